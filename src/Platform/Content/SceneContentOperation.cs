using Engine;

namespace Platform.Content;

/// <summary>A scene load through the content system: the document's fetch, then the engine's own load.</summary>
public sealed class SceneContentOperation : ContentOperation
{
    private AsyncOperation? _sceneLoad;

    /// <summary>The engine's load, once the document has arrived.</summary>
    public AsyncOperation? SceneLoad => _sceneLoad;

    public override float PercentComplete => IsDone ? 1f : _sceneLoad?.Progress ?? 0f;

    /// <summary>Follows the engine's load to its end; main thread only.</summary>
    public void Follow(AsyncOperation sceneLoad)
    {
        _sceneLoad = sceneLoad;
        // The engine's load can fail after the document arrived (a document it cannot build).
        sceneLoad.Completed += done =>
        {
            if (done is SceneLoadOperation { Error: { } error }) Fail(error);
            else Succeed();
        };
    }
}
