namespace Engine;

/// <summary>Draws a texture (or, without one, a plain rectangle of its colour) over its rectangle.</summary>
public sealed class RawImage : Graphic
{
    private Texture2D? _texture;

    public Texture2D? Texture
    {
        get => IsAlive(_texture) ? _texture : null;
        set => _texture = value;
    }

    /// <summary>The part of the texture shown, in UV units (v = 0 at the bottom).</summary>
    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);
}
