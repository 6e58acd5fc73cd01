using System.Numerics;

namespace Engine;

/// <summary>
/// A UI element's rectangle, laid out in its parent's rectangle (the nearest parent with a rect
/// transform, else the screen). Anchors are fractions of the parent rectangle; the pivot is a
/// fraction of this rectangle; positions are pixels with the origin at the bottom-left.
/// The object's transform still gives the hierarchy; its position, rotation and scale are not
/// used by UI layout.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size beyond the span of the anchors.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>This rectangle relative to its own pivot (what its width and height are read from).</summary>
    public Rect Rect
    {
        get
        {
            var size = ComputeSize(ParentScreenRect());
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The size in pixels; setting it keeps the anchors and changes <see cref="SizeDelta"/>.</summary>
    public Vector2 Size
    {
        get => ComputeSize(ParentScreenRect());
        set
        {
            var parent = ParentScreenRect();
            SizeDelta = value - (AnchorMax - AnchorMin) * parent.Size;
        }
    }

    /// <summary>The rect transform of the nearest parent that has one, or null.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var rect = t.SceneObject.GetComponent<RectTransform>();
                if (rect is not null) return rect;
            }

            return null;
        }
    }

    /// <summary>The rectangle on screen in pixels, bottom-left origin. A root canvas covers the whole screen.</summary>
    public Rect GetScreenRect()
    {
        if (IsRootCanvas()) return new Rect(0f, 0f, Screen.Width, Screen.Height);
        var parent = ParentScreenRect();
        var size = ComputeSize(parent);
        var anchorMin = parent.Position + parent.Size * AnchorMin;
        var anchorMax = parent.Position + parent.Size * AnchorMax;
        var pivotPoint = Vector2.Lerp(anchorMin, anchorMax, Pivot) + AnchoredPosition;
        var min = pivotPoint - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Stretches to fill the parent rectangle exactly.</summary>
    public void FillParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    private bool IsRootCanvas() => SceneObject.GetComponent<Canvas>() is not null && ParentRect is null;

    private Rect ParentScreenRect() => IsRootCanvas() ? new Rect(0f, 0f, Screen.Width, Screen.Height)
        : ParentRect?.GetScreenRect() ?? new Rect(0f, 0f, Screen.Width, Screen.Height);

    private Vector2 ComputeSize(Rect parent)
    {
        if (IsRootCanvas()) return new Vector2(Screen.Width, Screen.Height);
        return (AnchorMax - AnchorMin) * parent.Size + SizeDelta;
    }
}
