namespace Engine;

/// <summary>
/// One step of what was typed, in the order it came: a character, or an editing key (Backspace,
/// Delete, an arrow, Home or End; a held key adds one for each of its repeats).
/// </summary>
public readonly record struct TextInput
{
    private TextInput(char character, KeyCode key)
    {
        Character = character;
        Key = key;
    }

    /// <summary>The character typed; '\0' for an editing key.</summary>
    public char Character { get; }

    /// <summary>The editing key pressed; <see cref="KeyCode.None"/> for a character.</summary>
    public KeyCode Key { get; }

    public bool IsCharacter => Key == KeyCode.None;

    public static TextInput Typed(char character) => new(character, KeyCode.None);

    /// <exception cref="ArgumentException">The key is not an editing key.</exception>
    public static TextInput Pressed(KeyCode key) =>
        IsEditingKey(key) ? new('\0', key) : throw new ArgumentException($"{key} is not an editing key", nameof(key));

    /// <summary>The keys that take part in text input besides characters.</summary>
    public static bool IsEditingKey(KeyCode key) =>
        key is KeyCode.Backspace or KeyCode.Delete or KeyCode.LeftArrow or KeyCode.RightArrow or KeyCode.Home or KeyCode.End;
}
