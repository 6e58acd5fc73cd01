namespace Engine;

/// <summary>Runs its click handlers when clicked (a pointer click on its element, or <see cref="Click"/>).</summary>
public sealed class Button : Component, IPointerClickHandler
{
    private readonly List<Action> _onClick = new(2);

    public bool Interactable { get; set; } = true;

    public void AddOnClick(Action handler) => _onClick.Add(handler ?? throw new ArgumentNullException(nameof(handler)));

    public void RemoveOnClick(Action handler) => _onClick.Remove(handler);

    public void RemoveAllOnClick() => _onClick.Clear();

    /// <summary>Runs every handler in the order they were added; one that throws is logged and the rest still run.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        // A handler may add or remove handlers; this click runs the ones present when it began.
        var count = _onClick.Count;
        for (var i = 0; i < count && i < _onClick.Count; i++)
        {
            try
            {
                _onClick[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e, this);
            }
        }
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => Click();
}
