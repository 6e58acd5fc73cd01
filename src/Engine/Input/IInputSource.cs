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

    /// <summary>Characters typed since the last call, into <paramref name="destination"/>; returns how many were written.</summary>
    int ReadTypedCharacters(Span<char> destination);
}
