namespace EndToEnd.Tests.Support;

/// <summary>Waiting, with a deadline, for something the game or the sandbox does.</summary>
public static class Eventually
{
    /// <summary>Polls <paramref name="condition"/> until it holds; throws, naming <paramref name="what"/>, when it does not within <paramref name="limit"/>.</summary>
    public static void Holds(Func<bool> condition, TimeSpan limit, string what)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{what} did not happen within {limit.TotalSeconds:F0} s");
            Thread.Sleep(50);
        }
    }
}
