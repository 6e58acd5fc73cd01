namespace Engine;

/// <summary>Draws a sprite (or, without one, a plain rectangle of its colour), tinted by its colour.</summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;

    public Sprite? Sprite
    {
        get => IsAlive(_sprite) ? _sprite : null;
        set => _sprite = value;
    }
}
