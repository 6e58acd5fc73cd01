namespace Engine;

/// <summary>A line of text shown on the canvas.</summary>
public sealed class Text : Component
{
    private string _content = "";

    public string Content
    {
        get => _content;
        set => _content = value ?? "";
    }
}
