using System.Numerics;

namespace Engine;

/// <summary>
/// The input of the current frame, read once at the frame's start from <see cref="Source"/>:
/// mouse buttons (held, and whether they went down or up this frame), pointer position
/// (pixels, bottom-left origin), touches, keys and typed text.
/// </summary>
public static class Input
{
    public const int MouseButtonCount = 3;
    private const int TextInputCapacity = 128;

    private static readonly KeyCode[] s_keys = Enum.GetValues<KeyCode>();
    private static readonly bool[] s_buttons = new bool[MouseButtonCount];
    private static readonly bool[] s_previousButtons = new bool[MouseButtonCount];
    private static readonly bool[] s_keysHeld = new bool[s_keys.Length];
    private static readonly bool[] s_previousKeys = new bool[s_keys.Length];
    private static readonly Touch[] s_touches = new Touch[10];
    private static readonly TextInput[] s_textInput = new TextInput[TextInputCapacity];
    private static IInputSource s_source = new ScriptedInputSource();
    private static int s_touchCount;
    private static int s_textInputCount;
    private static string? s_typedString;

    static Input()
    {
        EngineLoop.WorldReset += Reset;
    }

    /// <summary>The window sets its own source; tests set a <see cref="ScriptedInputSource"/>. Reset to an idle source with the world.</summary>
    public static IInputSource Source
    {
        get => s_source;
        set => s_source = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static Vector3 MousePosition { get; private set; }

    /// <summary>Always true: a mouse or a desktop pointer stands in for it.</summary>
    public static bool MousePresent => true;

    public static int TouchCount => s_touchCount;

    public static bool GetMouseButton(int button) => (uint)button < MouseButtonCount && s_buttons[button];

    public static bool GetMouseButtonDown(int button) => (uint)button < MouseButtonCount && s_buttons[button] && !s_previousButtons[button];

    public static bool GetMouseButtonUp(int button) => (uint)button < MouseButtonCount && !s_buttons[button] && s_previousButtons[button];

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)s_touchCount) throw new ArgumentOutOfRangeException(nameof(index), $"There are {s_touchCount} touches, not {index + 1}");
        return s_touches[index];
    }

    public static bool GetKey(KeyCode key) => s_keysHeld[(int)key];

    public static bool GetKeyDown(KeyCode key) => s_keysHeld[(int)key] && !s_previousKeys[(int)key];

    public static bool GetKeyUp(KeyCode key) => !s_keysHeld[(int)key] && s_previousKeys[(int)key];

    /// <summary>The characters typed this frame (empty in most frames).</summary>
    public static string InputString => s_typedString ??= TypedCharacters();

    /// <summary>This frame's characters and editing keys, in the order they were typed.</summary>
    internal static ReadOnlySpan<TextInput> TextInputThisFrame => s_textInput.AsSpan(0, s_textInputCount);

    /// <summary>Takes this frame's state from the source; the frame loop's input stage calls it.</summary>
    internal static void ReadFrame()
    {
        var source = s_source;
        Array.Copy(s_buttons, s_previousButtons, MouseButtonCount);
        for (var b = 0; b < MouseButtonCount; b++) s_buttons[b] = source.IsMouseButtonHeld(b);
        Array.Copy(s_keysHeld, s_previousKeys, s_keysHeld.Length);
        for (var k = 1; k < s_keys.Length; k++) s_keysHeld[k] = source.IsKeyHeld(s_keys[k]);
        MousePosition = new Vector3(source.MousePosition, 0f);
        s_touchCount = Math.Min(source.TouchCount, s_touches.Length);
        for (var t = 0; t < s_touchCount; t++) s_touches[t] = source.GetTouch(t);
        s_textInputCount = source.ReadTextInput(s_textInput);
        s_typedString = null;
    }

    private static string TypedCharacters()
    {
        var count = 0;
        foreach (var step in TextInputThisFrame)
            if (step.IsCharacter) count++;
        if (count == 0) return "";
        return string.Create(count, 0, static (chars, _) =>
        {
            var i = 0;
            foreach (var step in TextInputThisFrame)
                if (step.IsCharacter) chars[i++] = step.Character;
        });
    }

    private static void Reset()
    {
        s_source = new ScriptedInputSource();
        Array.Clear(s_buttons);
        Array.Clear(s_previousButtons);
        Array.Clear(s_keysHeld);
        Array.Clear(s_previousKeys);
        s_touchCount = 0;
        s_textInputCount = 0;
        s_typedString = null;
        MousePosition = default;
    }
}
