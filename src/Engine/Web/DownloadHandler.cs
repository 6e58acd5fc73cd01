using System.Text;

namespace Engine;

/// <summary>
/// Receives the body of a web request: <see cref="BufferedDownloadHandler"/> keeps it whole in
/// memory; a <see cref="ScriptDownloadHandler"/> gets it chunk by chunk on the main thread.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private protected DownloadHandler()
    {
    }

    /// <summary>True once the request that feeds this handler has finished.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>The body's bytes, where the handler keeps them.</summary>
    public byte[]? Data => GetData();

    /// <summary>The body as UTF-8 text; "" when the handler keeps no bytes.</summary>
    public string Text => GetText();

    /// <summary>0 to 1, as far as the handler can tell.</summary>
    public float Progress => GetProgress();

    protected virtual byte[]? GetData() => null;

    protected virtual string GetText()
    {
        var data = GetData();
        if (data is null || data.Length == 0) return "";
        var span = data.AsSpan();
        // A byte-order mark is not part of the text.
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    protected virtual float GetProgress() => IsDone ? 1f : 0f;

    public virtual void Dispose()
    {
    }
}
