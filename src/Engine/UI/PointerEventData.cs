using System.Numerics;

namespace Engine;

/// <summary>A pointer event: which pointer, where (pixels, bottom-left origin) and what it pressed.</summary>
public sealed class PointerEventData
{
    /// <summary>-1, -2, -3 for the mouse buttons (primary, secondary, middle); a finger id for touches.</summary>
    public int PointerId { get; internal set; }

    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object that received the pointer-down, or null.</summary>
    public SceneObject? PressTarget { get; internal set; }

    /// <summary>The graphic under the pointer when the event was raised.</summary>
    public Graphic? HitGraphic { get; internal set; }
}
