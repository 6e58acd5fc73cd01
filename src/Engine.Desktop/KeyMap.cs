using Rl = Raylib_cs;

namespace Engine.Desktop;

/// <summary>The window library's key for each engine key.</summary>
internal static class KeyMap
{
    internal static Rl.KeyboardKey ToRaylib(KeyCode key) => key switch
    {
        KeyCode.Backspace => Rl.KeyboardKey.Backspace,
        KeyCode.Delete => Rl.KeyboardKey.Delete,
        KeyCode.Tab => Rl.KeyboardKey.Tab,
        KeyCode.Return => Rl.KeyboardKey.Enter,
        KeyCode.Escape => Rl.KeyboardKey.Escape,
        KeyCode.Space => Rl.KeyboardKey.Space,
        KeyCode.LeftArrow => Rl.KeyboardKey.Left,
        KeyCode.RightArrow => Rl.KeyboardKey.Right,
        KeyCode.UpArrow => Rl.KeyboardKey.Up,
        KeyCode.DownArrow => Rl.KeyboardKey.Down,
        KeyCode.Home => Rl.KeyboardKey.Home,
        KeyCode.End => Rl.KeyboardKey.End,
        KeyCode.LeftShift => Rl.KeyboardKey.LeftShift,
        KeyCode.RightShift => Rl.KeyboardKey.RightShift,
        KeyCode.LeftControl => Rl.KeyboardKey.LeftControl,
        KeyCode.RightControl => Rl.KeyboardKey.RightControl,
        >= KeyCode.A and <= KeyCode.Z => Rl.KeyboardKey.A + (key - KeyCode.A),
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => Rl.KeyboardKey.Zero + (key - KeyCode.Alpha0),
        >= KeyCode.F1 and <= KeyCode.F12 => Rl.KeyboardKey.F1 + (key - KeyCode.F1),
        _ => Rl.KeyboardKey.Null,
    };
}
