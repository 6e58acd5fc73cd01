namespace Engine;

/// <summary>The pixel format a texture was made with. Pixels are held as RGBA bytes either way.</summary>
public enum TextureFormat
{
    Rgba32,
    Rgb24,
}
