namespace Engine;

/// <summary>A clickable control; its saved calls run on each click.</summary>
public sealed class Button : Component
{
    public List<PersistentCall> OnClick = new();

    public void Click() => PersistentCall.InvokeAll(OnClick);
}
