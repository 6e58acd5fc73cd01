using System.Numerics;
using Rl = Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Window input for the engine: the pointer with its y turned to a bottom-left origin; no touches
/// on the desktop. Every press and release the window brings is kept until frames have read it
/// (<see cref="NextFrame"/> at each frame's input stage, one change per frame), so a quick click or
/// key tap is not lost, and typed text keeps its order. The presses, releases and characters come
/// one by one from the window's events (<see cref="Listen"/>); where those cannot be had, from the
/// library's state and queues after each poll (<see cref="Sample"/>).
/// </summary>
internal sealed class RaylibInputSource : IInputSource
{
    private const int TextInputCapacity = 256;

    private static readonly Rl.MouseButton[] s_buttons = [Rl.MouseButton.Left, Rl.MouseButton.Right, Rl.MouseButton.Middle];
    private static readonly KeyCode[] s_keyCodes = MappedKeys();
    private static readonly Rl.KeyboardKey[] s_rlKeys = Array.ConvertAll(s_keyCodes, KeyMap.ToRaylib);
    private static readonly KeyCode[] s_editingKeys = Array.FindAll(s_keyCodes, TextInput.IsEditingKey);
    private static readonly Rl.KeyboardKey[] s_rlEditingKeys = Array.ConvertAll(s_editingKeys, KeyMap.ToRaylib);

    private readonly LatchedSwitch[] _buttons = new LatchedSwitch[s_buttons.Length];
    private readonly LatchedSwitch[] _keys = new LatchedSwitch[s_keyCodes.Length];
    private readonly int[] _keyPresses = new int[s_keyCodes.Length];
    private readonly int[] _keyIndex = new int[(int)Enum.GetValues<KeyCode>().Max() + 1];
    private readonly int[] _libraryKeyIndex = new int[(int)Enum.GetValues<Rl.KeyboardKey>().Max() + 1];
    private readonly TextInput[] _textInput = new TextInput[TextInputCapacity];
    private int _textInputCount;
    private bool _listening;

    public RaylibInputSource()
    {
        Array.Fill(_keyIndex, -1);
        Array.Fill(_libraryKeyIndex, -1);
        for (var i = 0; i < s_keyCodes.Length; i++)
        {
            _keyIndex[(int)s_keyCodes[i]] = i;
            _libraryKeyIndex[(int)s_rlKeys[i]] = i;
        }
    }

    public Vector2 MousePosition
    {
        get
        {
            var p = Rl.Raylib.GetMousePosition();
            return new Vector2(p.X, Rl.Raylib.GetScreenHeight() - p.Y);
        }
    }

    public int TouchCount => 0;

    public bool IsMouseButtonHeld(int button) => (uint)button < (uint)_buttons.Length && _buttons[button].Reported;

    public bool IsKeyHeld(KeyCode key)
    {
        var index = (uint)key < (uint)_keyIndex.Length ? _keyIndex[(int)key] : -1;
        return index >= 0 && _keys[index].Reported;
    }

    public Touch GetTouch(int index) => throw new ArgumentOutOfRangeException(nameof(index), "There are no touches on the desktop");

    /// <summary>
    /// Takes what the window's last poll saw. The library keeps its key and character queues only
    /// until the next poll, so this must run after every poll.
    /// </summary>
    public void Sample()
    {
        // The window's events bring every press, release and character already.
        if (!_listening) SamplePolledInput();
    }

    /// <summary>Buttons, keys and typed text as the library's state and queues show them after a poll.</summary>
    private void SamplePolledInput()
    {
        // The library counts no button presses: a press and its release that both fall between two
        // polls leave no trace, which is why the window is polled often while a frame waits.
        for (var b = 0; b < s_buttons.Length; b++) _buttons[b].Observe(Rl.Raylib.IsMouseButtonDown(s_buttons[b]), 0);

        // Key presses it queues until the next poll, so a tap between two polls still counts. The
        // characters come in a queue of their own; each key that types one takes the next of them,
        // so characters and editing keys keep the order they were typed in within the poll too.
        Array.Clear(_keyPresses);
        for (var key = Rl.Raylib.GetKeyPressed(); key > 0; key = Rl.Raylib.GetKeyPressed())
        {
            var index = IndexOfLibraryKey(key);
            if (index >= 0) _keyPresses[index]++;
            if (index >= 0 && TextInput.IsEditingKey(s_keyCodes[index])) AddTextInput(TextInput.Pressed(s_keyCodes[index]));
            else if (TypesCharacter(key)) AddTypedCharacter(Rl.Raylib.GetCharPressed());
        }

        for (var k = 0; k < s_rlKeys.Length; k++) _keys[k].Observe(Rl.Raylib.IsKeyDown(s_rlKeys[k]), _keyPresses[k]);

        // Characters whose key the library does not name (or beyond its key queue) follow in their own order.
        for (var codepoint = Rl.Raylib.GetCharPressed(); codepoint > 0; codepoint = Rl.Raylib.GetCharPressed()) AddTypedCharacter(codepoint);

        // A held editing key repeats; the library flags a repeat once per poll.
        for (var k = 0; k < s_rlEditingKeys.Length; k++)
            if (Rl.Raylib.IsKeyPressedRepeat(s_rlEditingKeys[k])) AddTextInput(TextInput.Pressed(s_editingKeys[k]));
    }

    /// <summary>Takes input from the open window's events from now on; false when they cannot be had.</summary>
    public bool Listen() => _listening = WindowEvents.TryListen(this);

    /// <summary>After the window has closed.</summary>
    public void StopListening()
    {
        if (!_listening) return;
        WindowEvents.Stop();
        _listening = false;
    }

    /// <summary>One press or release of a mouse button, as the window saw it.</summary>
    internal void TakeButton(int button, bool down)
    {
        if ((uint)button < (uint)_buttons.Length) _buttons[button].Observe(down, 0);
    }

    /// <summary>One press, repeat or release of a key (the library's key number), as the window saw it.</summary>
    internal void TakeKey(int libraryKey, bool down, bool repeat)
    {
        var index = IndexOfLibraryKey(libraryKey);
        if (index < 0) return;
        if (!repeat) _keys[index].Observe(down, 0);
        if (down && TextInput.IsEditingKey(s_keyCodes[index])) AddTextInput(TextInput.Pressed(s_keyCodes[index]));
    }

    /// <summary>One typed character, as the window saw it.</summary>
    internal void TakeCharacter(uint codepoint)
    {
        if (codepoint <= 0x10FFFF) AddTypedCharacter((int)codepoint);
    }

    /// <summary>Hands the coming frame one pending change of each button and key.</summary>
    public void NextFrame()
    {
        for (var b = 0; b < _buttons.Length; b++) _buttons[b].Advance();
        for (var k = 0; k < _keys.Length; k++) _keys[k].Advance();
    }

    public int ReadTextInput(Span<TextInput> destination)
    {
        var count = Math.Min(destination.Length, _textInputCount);
        // A surrogate pair is never split between two reads.
        if (count > 0 && count < _textInputCount && char.IsHighSurrogate(_textInput[count - 1].Character)) count--;
        _textInput.AsSpan(0, count).CopyTo(destination);
        _textInput.AsSpan(count, _textInputCount - count).CopyTo(_textInput);
        _textInputCount -= count;
        return count;
    }

    /// <summary>Where the library's key number stands among the keys the engine names; -1 for one it does not name.</summary>
    private int IndexOfLibraryKey(int libraryKey) => (uint)libraryKey < (uint)_libraryKeyIndex.Length ? _libraryKeyIndex[libraryKey] : -1;

    /// <summary>Keys that type a character on a usual layout: the printable keys and the keypad's digits and signs.</summary>
    private static bool TypesCharacter(int key) =>
        key is >= (int)Rl.KeyboardKey.Space and <= (int)Rl.KeyboardKey.Grave or >= (int)Rl.KeyboardKey.Kp0 and <= (int)Rl.KeyboardKey.KpAdd
            or (int)Rl.KeyboardKey.KpEqual;

    private void AddTypedCharacter(int codepoint)
    {
        if (codepoint <= 0) return;
        if (codepoint < 0x10000)
        {
            AddTextInput(TextInput.Typed((char)codepoint));
            return;
        }

        if (_textInputCount + 2 > _textInput.Length) return;
        // Characters beyond the basic plane take a surrogate pair.
        var v = codepoint - 0x10000;
        AddTextInput(TextInput.Typed((char)(0xD800 + (v >> 10))));
        AddTextInput(TextInput.Typed((char)(0xDC00 + (v & 0x3FF))));
    }

    private void AddTextInput(TextInput step)
    {
        if (_textInputCount < _textInput.Length) _textInput[_textInputCount++] = step;
    }

    private static KeyCode[] MappedKeys() =>
        Enum.GetValues<KeyCode>().Where(k => KeyMap.ToRaylib(k) != Rl.KeyboardKey.Null).ToArray();
}
