namespace TestSupport.Http;

/// <summary>
/// Answers a request with the file its path names under a folder (404 when there is none, or it lies
/// outside), able to hand out altered bytes or to stall; the script of <see cref="LoopbackHttpServer.Serving"/>.
/// </summary>
public sealed class ServedFolder(string root)
{
    private readonly string _root = Path.GetFullPath(root);
    private readonly Dictionary<string, int> _stalls = new(StringComparer.Ordinal);

    /// <summary>When set, every file is sent at this steady rate (bytes per second), as over a slow link.</summary>
    public int? BytesPerSecond { get; set; }

    /// <summary>Paths whose answer is replaced by these bytes (a tampered or broken file).</summary>
    public Dictionary<string, byte[]> Overrides { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The next <paramref name="times"/> answers for the path send their head (with the whole
    /// length) and half the body, then hold the connection open without sending more.
    /// </summary>
    public void StallAfterHeaders(string path, int times = int.MaxValue)
    {
        lock (_stalls) _stalls[path] = times;
    }

    /// <summary>Each stalled answer's path and the time stamp (<see cref="System.Diagnostics.Stopwatch"/>) its request came at.</summary>
    public List<(string Path, long Timestamp)> StallsStarted { get; } = new();

    public Answer Answer(ReceivedRequest request, int number)
    {
        var query = request.Target.IndexOf('?');
        var path = Uri.UnescapeDataString((query < 0 ? request.Target : request.Target[..query]).TrimStart('/'));
        byte[]? bytes;
        lock (Overrides) Overrides.TryGetValue(path, out bytes);
        if (bytes is null)
        {
            var full = Path.GetFullPath(Path.Combine(_root, path));
            if (full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full)) bytes = File.ReadAllBytes(full);
        }

        if (bytes is null) return new Answer(404, [], "Not Found");
        var stalls = TakeStall(path);
        if (stalls) lock (_stalls) StallsStarted.Add((path, System.Diagnostics.Stopwatch.GetTimestamp()));
        return new Answer(200, bytes, "OK", StallAfter: stalls ? bytes.Length / 2 : null, BytesPerSecond: BytesPerSecond);
    }

    private bool TakeStall(string path)
    {
        lock (_stalls)
        {
            if (!_stalls.TryGetValue(path, out var left) || left <= 0) return false;
            _stalls[path] = left - 1;
            return true;
        }
    }
}
