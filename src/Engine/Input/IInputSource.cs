using System.Numerics;

namespace Engine;

/// <summary>
/// Where input comes from: the window, or a script in tests. The engine asks it once per frame
/// for the current state and works out what went down and up since the last frame.
/// </summary>
public interface IInputSource
{
    /// <summary>Pixels, bottom-left origin.</summary>
    Vector2 MousePosition { get; }

    /// <summary>0 primary (left), 1 secondary (right), 2 middle.</summary>
    bool IsMouseButtonHeld(int button);

    bool IsKeyHeld(KeyCode key);

    int TouchCount { get; }

    Touch GetTouch(int index);

    /// <summary>
    /// Characters and editing keys typed since the last call, in the order they came, into
    /// <paramref name="destination"/>; returns how many were written. What does not fit is kept
    /// for the next call.
    /// </summary>
    int ReadTextInput(Span<TextInput> destination);
}
