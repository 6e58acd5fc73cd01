namespace Engine;

/// <summary>A one-line text entry.</summary>
public sealed class InputField : Component
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }
}
