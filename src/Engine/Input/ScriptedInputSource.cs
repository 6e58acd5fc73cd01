using System.Numerics;

namespace Engine;

/// <summary>Input that tests set by hand: pointer, buttons, keys, touches and typed text.</summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly HashSet<KeyCode> _keys = new();
    private readonly bool[] _buttons = new bool[Input.MouseButtonCount];
    private readonly Queue<TextInput> _typed = new();

    public Vector2 MousePosition { get; set; }

    /// <summary>The touches of the coming frames; the script sets their phases.</summary>
    public List<Touch> Touches { get; } = new();

    public int TouchCount => Touches.Count;

    public Touch GetTouch(int index) => Touches[index];

    public bool IsMouseButtonHeld(int button) => (uint)button < (uint)_buttons.Length && _buttons[button];

    public void SetMouseButton(int button, bool held) => _buttons[button] = held;

    public bool IsKeyHeld(KeyCode key) => _keys.Contains(key);

    /// <summary>Holds or releases a key; an editing key that goes down is also typed, as on a keyboard.</summary>
    public void SetKey(KeyCode key, bool held)
    {
        if (!held) _keys.Remove(key);
        else if (_keys.Add(key) && TextInput.IsEditingKey(key)) _typed.Enqueue(TextInput.Pressed(key));
    }

    /// <summary>Queues text to arrive as typed characters in the next frame.</summary>
    public void Type(string text)
    {
        foreach (var c in text) _typed.Enqueue(TextInput.Typed(c));
    }

    /// <summary>Queues editing keys, each pressed and released, to arrive with the typed text in the next frame, in this order.</summary>
    public void Tap(KeyCode key, int times = 1)
    {
        for (var i = 0; i < times; i++) _typed.Enqueue(TextInput.Pressed(key));
    }

    public int ReadTextInput(Span<TextInput> destination)
    {
        var count = 0;
        while (count < destination.Length && _typed.TryDequeue(out var c)) destination[count++] = c;
        return count;
    }
}
