using System.Numerics;
using Rl = Raylib_cs;

namespace Engine.Desktop;

/// <summary>Window input for the engine: the pointer with its y turned to a bottom-left origin; no touches on the desktop.</summary>
internal sealed class RaylibInputSource : IInputSource
{
    private static readonly Rl.MouseButton[] s_buttons = [Rl.MouseButton.Left, Rl.MouseButton.Right, Rl.MouseButton.Middle];

    public Vector2 MousePosition
    {
        get
        {
            var p = Rl.Raylib.GetMousePosition();
            return new Vector2(p.X, Rl.Raylib.GetScreenHeight() - p.Y);
        }
    }

    public int TouchCount => 0;

    public bool IsMouseButtonHeld(int button) => (uint)button < (uint)s_buttons.Length && Rl.Raylib.IsMouseButtonDown(s_buttons[button]);

    public bool IsKeyHeld(KeyCode key)
    {
        var mapped = KeyMap.ToRaylib(key);
        return mapped != Rl.KeyboardKey.Null && Rl.Raylib.IsKeyDown(mapped);
    }

    public Touch GetTouch(int index) => throw new ArgumentOutOfRangeException(nameof(index), "There are no touches on the desktop");

    public int ReadTypedCharacters(Span<char> destination)
    {
        var count = 0;
        while (count < destination.Length)
        {
            var codepoint = Rl.Raylib.GetCharPressed();
            if (codepoint <= 0) break;
            if (codepoint < 0x10000)
            {
                destination[count++] = (char)codepoint;
                continue;
            }

            if (count + 2 > destination.Length) break;
            // Characters beyond the basic plane take a surrogate pair.
            var v = codepoint - 0x10000;
            destination[count++] = (char)(0xD800 + (v >> 10));
            destination[count++] = (char)(0xDC00 + (v & 0x3FF));
        }

        return count;
    }
}
