using System.Text;

namespace Engine;

/// <summary>A line of text in the default font, drawn in its colour and aligned in its rectangle.</summary>
public sealed class Text : Graphic
{
    private string _content = "";
    private byte[] _utf8 = [0];

    public Text()
    {
        RaycastTarget = false;
    }

    public string Content
    {
        get => _content;
        set
        {
            value ??= "";
            if (value == _content) return;
            _content = value;
            _utf8 = [];
        }
    }

    /// <summary>Glyph height in pixels.</summary>
    public int FontSize { get; set; } = 14;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>The content as zero-terminated UTF-8, re-encoded only when the content changes (the window draws from it).</summary>
    internal byte[] Utf8Content
    {
        get
        {
            if (_utf8.Length == 0)
            {
                var bytes = new byte[Encoding.UTF8.GetByteCount(_content) + 1];
                Encoding.UTF8.GetBytes(_content, bytes);
                _utf8 = bytes;
            }

            return _utf8;
        }
    }
}
