using System.Text;

namespace Engine;

/// <summary>
/// An editable line of text. A click focuses it; while focused, typed characters go in at the
/// caret, Backspace and Delete remove, the arrows, Home and End move the caret, Return ends the
/// edit. A press anywhere else ends the edit too.
/// </summary>
public sealed class InputField : Graphic, IPointerClickHandler
{
    private readonly StringBuilder _content = new();
    private string? _contentText = "";

    private byte[] _utf8Display = [0];
    private string? _utf8DisplayOf;

    internal static InputField? Focused { get; private set; }

    /// <summary>The content, or the placeholder while empty, as zero-terminated UTF-8; re-encoded only after a change.</summary>
    internal byte[] Utf8Display
    {
        get
        {
            var shown = Content.Length == 0 ? Placeholder : Content;
            if (ReferenceEquals(shown, _utf8DisplayOf)) return _utf8Display;
            var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(shown) + 1];
            System.Text.Encoding.UTF8.GetBytes(shown, bytes);
            _utf8Display = bytes;
            _utf8DisplayOf = shown;
            return bytes;
        }
    }

    public string Content
    {
        get => _contentText ??= _content.ToString();
        set
        {
            value ??= "";
            if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
            if (value == Content) return;
            _content.Clear().Append(value);
            _contentText = value;
            CaretPosition = value.Length;
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Shown, greyed, while the field is empty.</summary>
    public string Placeholder { get; set; } = "";

    public Color TextColor { get; set; } = Color.Black;

    public int FontSize { get; set; } = 14;

    /// <summary>0 = no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool Interactable { get; set; } = true;

    public int CaretPosition { get; private set; }

    public bool IsFocused => ReferenceEquals(Focused, this);

    public event Action<string>? ValueChanged;

    public event Action<string>? EndEdit;

    public void Focus()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        if (Focused is not null && !ReferenceEquals(Focused, this)) Focused.Unfocus();
        Focused = this;
        CaretPosition = _content.Length;
    }

    public void Unfocus()
    {
        if (!IsFocused) return;
        Focused = null;
        EndEdit?.Invoke(Content);
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => Focus();

    /// <summary>Applies this frame's keys and typed text to the focused field.</summary>
    internal static void EditFocused()
    {
        var field = Focused;
        if (field is null) return;
        if (!IsAlive(field) || !field.IsActiveAndEnabled || !field.Interactable)
        {
            Focused = null;
            return;
        }

        field.ApplyKeys();
    }

    internal static void ResetFocus() => Focused = null;

    private void ApplyKeys()
    {
        var changed = false;
        // In the order typed: a Backspace after a character removes that character, however fast.
        foreach (var step in Input.TextInputThisFrame)
        {
            switch (step.Key)
            {
                case KeyCode.None when !char.IsControl(step.Character) && (CharacterLimit <= 0 || _content.Length < CharacterLimit):
                    _content.Insert(CaretPosition++, step.Character);
                    changed = true;
                    break;
                case KeyCode.Backspace when CaretPosition > 0:
                    _content.Remove(--CaretPosition, 1);
                    changed = true;
                    break;
                case KeyCode.Delete when CaretPosition < _content.Length:
                    _content.Remove(CaretPosition, 1);
                    changed = true;
                    break;
                case KeyCode.LeftArrow when CaretPosition > 0:
                    CaretPosition--;
                    break;
                case KeyCode.RightArrow when CaretPosition < _content.Length:
                    CaretPosition++;
                    break;
                case KeyCode.Home:
                    CaretPosition = 0;
                    break;
                case KeyCode.End:
                    CaretPosition = _content.Length;
                    break;
            }
        }

        if (changed)
        {
            _contentText = null;
            ValueChanged?.Invoke(Content);
        }

        if (Input.GetKeyDown(KeyCode.Return)) Unfocus();
    }
}
