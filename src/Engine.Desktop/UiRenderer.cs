using System.Numerics;
using Rl = Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Draws the UI in the window library's 2D mode, whose origin is the top-left: every rectangle's
/// y is turned over here, and texture regions are drawn with a negative height because engine
/// textures keep their bottom row first.
/// </summary>
internal sealed class UiRenderer
{
    private const float CaretWidth = 2f;
    private const float FieldPadding = 4f;

    private readonly GpuTextures _textures;
    private readonly List<Graphic> _graphics = new(64);
    private readonly Rl.Font _font;

    internal UiRenderer(GpuTextures textures)
    {
        _textures = textures;
        _font = Rl.Raylib.GetFontDefault();
    }

    internal void Render()
    {
        UiGraphics.Collect(_graphics);
        float screenHeight = Rl.Raylib.GetScreenHeight();
        foreach (var graphic in _graphics)
        {
            var r = graphic.RectTransform.GetScreenRect();
            var dest = new Rl.Rectangle(r.X, screenHeight - r.YMax, r.Width, r.Height);
            switch (graphic)
            {
                case Image image:
                    DrawImage(image, dest);
                    break;
                case RawImage raw:
                    DrawRawImage(raw, dest);
                    break;
                case Text text:
                    DrawText(text.Utf8Content, text.FontSize, text.Alignment, dest, ToRaylib(text.Color));
                    break;
                case Slider slider:
                    Rl.Raylib.DrawRectangleRec(dest, ToRaylib(slider.Color));
                    Rl.Raylib.DrawRectangleRec(dest with { Width = dest.Width * slider.Value }, ToRaylib(slider.FillColor));
                    break;
                case InputField field:
                    DrawField(field, dest);
                    break;
            }
        }

        _graphics.Clear();
    }

    private void DrawImage(Image image, Rl.Rectangle dest)
    {
        var sprite = image.Sprite;
        if (sprite is null || !EngineObject.IsAlive(sprite.Texture))
        {
            Rl.Raylib.DrawRectangleRec(dest, ToRaylib(image.Color));
            return;
        }

        var s = sprite.Rect;
        Rl.Raylib.DrawTexturePro(_textures.Get(sprite.Texture), new Rl.Rectangle(s.X, s.Y, s.Width, -s.Height), dest, Vector2.Zero, 0f, ToRaylib(image.Color));
    }

    private void DrawRawImage(RawImage raw, Rl.Rectangle dest)
    {
        var texture = raw.Texture;
        if (!EngineObject.IsAlive(texture))
        {
            Rl.Raylib.DrawRectangleRec(dest, ToRaylib(raw.Color));
            return;
        }

        var uv = raw.UvRect;
        var source = new Rl.Rectangle(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, -uv.Height * texture.Height);
        Rl.Raylib.DrawTexturePro(_textures.Get(texture), source, dest, Vector2.Zero, 0f, ToRaylib(raw.Color));
    }

    private void DrawField(InputField field, Rl.Rectangle dest)
    {
        Rl.Raylib.DrawRectangleRec(dest, ToRaylib(field.Color));
        var inner = new Rl.Rectangle(dest.X + FieldPadding, dest.Y, Math.Max(0f, dest.Width - 2 * FieldPadding), dest.Height);
        var empty = field.Content.Length == 0;
        var color = empty ? Color.Lerp(field.TextColor, field.Color, 0.5f) : field.TextColor;
        var width = DrawText(field.Utf8Display, field.FontSize, TextAnchor.MiddleLeft, inner, ToRaylib(color));
        if (!field.IsFocused) return;
        var caretX = inner.X + (empty ? 0f : width * field.CaretPosition / Math.Max(1, field.Content.Length));
        Rl.Raylib.DrawRectangleRec(new Rl.Rectangle(caretX, inner.Y + (inner.Height - field.FontSize) / 2f, CaretWidth, field.FontSize), ToRaylib(field.TextColor));
    }

    /// <summary>Draws zero-terminated UTF-8 text aligned in the rectangle; returns its width.</summary>
    private unsafe float DrawText(byte[] utf8, int fontSize, TextAnchor alignment, Rl.Rectangle box, Rl.Color color)
    {
        if (utf8.Length <= 1) return 0f;
        var spacing = Math.Max(1f, fontSize / 10f);
        fixed (byte* text = utf8)
        {
            var size = Rl.Raylib.MeasureTextEx(_font, (sbyte*)text, fontSize, spacing);
            var column = (int)alignment % 3;
            var row = (int)alignment / 3;
            var x = box.X + column * (box.Width - size.X) / 2f;
            var y = box.Y + row * (box.Height - size.Y) / 2f;
            Rl.Raylib.DrawTextEx(_font, (sbyte*)text, new Vector2(x, y), fontSize, spacing, color);
            return size.X;
        }
    }

    private static Rl.Color ToRaylib(Color color)
    {
        var c = (Color32)color;
        return new Rl.Color(c.R, c.G, c.B, c.A);
    }
}
