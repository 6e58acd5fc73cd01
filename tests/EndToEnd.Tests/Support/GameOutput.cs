namespace EndToEnd.Tests.Support;

/// <summary>The lines a running game has printed so far, for an action beside it that waits for one.</summary>
public sealed class GameOutput
{
    private readonly List<string> _lines = new();

    public void Add(string line)
    {
        lock (_lines)
        {
            _lines.Add(line);
            Monitor.PulseAll(_lines);
        }
    }

    /// <summary>Waits until the game has printed a line starting with <paramref name="prefix"/>; fails with what it printed when it has not within <paramref name="limit"/>.</summary>
    public void WaitFor(string prefix, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        lock (_lines)
        {
            while (!_lines.Exists(l => l.StartsWith(prefix, StringComparison.Ordinal)))
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) throw new TimeoutException($"the game printed no line starting with '{prefix}' within {limit.TotalSeconds:F0} s");
                Monitor.Wait(_lines, left);
            }
        }
    }
}
