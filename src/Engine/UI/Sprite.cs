using System.Numerics;

namespace Engine;

/// <summary>A region of a texture (pixels, bottom-left origin) with a pivot (fraction of the region).</summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot) : base(texture.Name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
    }

    public Texture2D Texture { get; }

    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    /// <summary>A sprite over <paramref name="rect"/> of the texture; the rectangle must lie inside the texture.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!IsAlive(texture)) throw new ArgumentException("Cannot make a sprite from a destroyed texture", nameof(texture));
        if (rect.X < 0f || rect.Y < 0f || rect.Width <= 0f || rect.Height <= 0f || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentException($"The sprite rectangle {rect} is not inside the {texture.Width} x {texture.Height} texture", nameof(rect));
        return new Sprite(texture, rect, pivot);
    }
}
