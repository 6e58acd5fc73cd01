namespace Engine;

/// <summary>
/// Runs the engine without a window, on a fake clock: tests step frames with a chosen delta and
/// read what was logged. Each host gets a fresh world and its own private data folder.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultDelta = 1f / 30f;

    private HeadlessHost(string dataPath, bool echoToConsole)
    {
        DataPath = dataPath;
        EngineLoop.Reset();
        AppInfo.PersistentDataPath = dataPath;
        EngineLoop.Start();
        Capture = new CaptureLogSink();
        if (echoToConsole) Engine.Log.SetSinks(Capture, new ConsoleLogSink());
        else Engine.Log.SetSinks(Capture);
        Started?.Invoke(this);
    }

    /// <summary>Raised for each new host, so other subsystems can point their paths at <see cref="DataPath"/>.</summary>
    public static event Action<HeadlessHost>? Started;

    /// <summary>This host's private data folder (deleted on dispose).</summary>
    public string DataPath { get; }

    public CaptureLogSink Capture { get; }

    /// <summary>Starts a host with a new private data folder under the system's temporary folder.</summary>
    public static HeadlessHost Create(bool echoToConsole = false)
    {
        var path = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return new HeadlessHost(path, echoToConsole);
    }

    public void Step(float delta = DefaultDelta) => EngineLoop.RunFrame(delta);

    public void Step(int frames, float delta = DefaultDelta)
    {
        for (var i = 0; i < frames; i++) EngineLoop.RunFrame(delta);
    }

    /// <summary>
    /// Steps frames until the condition holds; false when the frame limit or the real-time limit
    /// (default 10 s, for work on other threads) runs out first.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000, TimeSpan? realTimeout = null, float delta = DefaultDelta)
    {
        var deadline = DateTime.UtcNow + (realTimeout ?? TimeSpan.FromSeconds(10));
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            EngineLoop.RunFrame(delta);
            if (DateTime.UtcNow > deadline) return condition();
            if (i > 100) Thread.Sleep(1); // give worker threads room once the quick path is spent
        }

        return condition();
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        Engine.Log.SetSinks(new ConsoleLogSink());
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
