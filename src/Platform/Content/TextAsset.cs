using System.Text;
using Engine;

namespace Platform.Content;

/// <summary>A loaded asset of raw bytes, readable as UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    private string? _text;

    public TextAsset(string name, byte[] bytes) : base(name)
    {
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    public string Text => _text ??= Encoding.UTF8.GetString(Bytes);
}
