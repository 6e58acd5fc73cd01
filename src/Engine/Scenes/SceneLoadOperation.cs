namespace Engine;

/// <summary>
/// An asynchronous scene load. The document is read and parsed on a worker thread; progress then
/// stands at 0.9 until <see cref="AllowActivation"/> is true, and the scene is built on the main
/// thread during a frame's pump. Done (progress 1) once the scene is built or the load failed.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    /// <summary>Where progress waits while activation is held back.</summary>
    public const float ReadyProgress = 0.9f;

    private readonly Action _tryActivate;
    private Func<Scene?>? _activate;

    internal SceneLoadOperation(string sceneName, SceneLoadMode mode)
    {
        SceneName = sceneName;
        Mode = mode;
        _tryActivate = TryActivate;
    }

    public string SceneName { get; }

    public SceneLoadMode Mode { get; }

    /// <summary>False holds the loaded scene back (at progress 0.9) until it is set to true.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>The scene once it is built; null before, or when the load failed.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Why the load failed; null while loading and after a success.</summary>
    public string? Error { get; private set; }

    /// <summary>Main thread: the document is ready; the scene is built as soon as activation is allowed.</summary>
    internal void Ready(Func<Scene?> activate)
    {
        _activate = activate;
        Progress = ReadyProgress;
        TryActivate();
    }

    internal void Fail(string error)
    {
        Error = error;
        Complete();
    }

    private void TryActivate()
    {
        if (IsDone) return;
        if (!AllowActivation)
        {
            // Looked at again in the next frame's pump.
            MainThread.Post(_tryActivate);
            return;
        }

        var scene = _activate!();
        if (scene is null)
        {
            Fail($"The scene '{SceneName}' could not be built");
            return;
        }

        Scene = scene;
        Complete();
    }
}
