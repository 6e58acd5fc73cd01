namespace Engine;

/// <summary>
/// A horizontal bar showing a value from 0 to 1: its colour is the background, <see cref="FillColor"/>
/// fills the left part in proportion to the value. A pointer press or drag sets the value.
/// </summary>
public sealed class Slider : Graphic, IPointerDownHandler
{
    private float _value;

    public float Value
    {
        get => _value;
        set
        {
            var clamped = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (clamped == _value) return;
            _value = clamped;
            ValueChanged?.Invoke(clamped);
        }
    }

    public Color FillColor { get; set; } = new(0.2f, 0.6f, 1f);

    public bool Interactable { get; set; } = true;

    public event Action<float>? ValueChanged;

    /// <summary>The filled part of the bar on screen.</summary>
    public Rect FillScreenRect
    {
        get
        {
            var r = RectTransform.GetScreenRect();
            return new Rect(r.X, r.Y, r.Width * _value, r.Height);
        }
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => SetFromPointer(eventData.Position.X);

    internal void SetFromPointer(float x)
    {
        if (!Interactable) return;
        var r = RectTransform.GetScreenRect();
        if (r.Width > 0f) Value = (x - r.X) / r.Width;
    }
}
