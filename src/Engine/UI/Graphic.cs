namespace Engine;

/// <summary>Something a canvas draws in its rect transform's rectangle, and that pointer events can hit.</summary>
[RequiresComponent(typeof(RectTransform))]
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer events can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>()!;

    /// <summary>The canvas the graphic draws on: the nearest one among its object and parents.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();
}
