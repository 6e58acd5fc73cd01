namespace Engine;

/// <summary>
/// The root of a screen-space UI: its rectangle is the whole screen, and the graphics below it
/// draw in hierarchy order (later ones on top). Canvases draw in increasing <see cref="SortingOrder"/>.
/// </summary>
[RequiresComponent(typeof(RectTransform))]
public sealed class Canvas : Component
{
    private static readonly List<Canvas> s_canvases = new(4);

    public int SortingOrder { get; set; }

    internal static List<Canvas> All => s_canvases;

    internal override void OnAttached() => s_canvases.Add(this);

    internal override void OnDetaching() => s_canvases.Remove(this);
}
