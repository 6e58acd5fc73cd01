namespace Engine;

/// <summary>
/// Supplies scene documents by scene name (a folder, the content system). May be asked from a
/// worker thread during an asynchronous load, so an implementation must be safe to call from any thread.
/// </summary>
public interface ISceneSource
{
    /// <summary>Whether the source has a scene of that name, without reading it.</summary>
    bool Contains(string sceneName);

    /// <summary>
    /// The JSON document of the scene and a name for it in error messages (a file path, a content key);
    /// false when this source has no scene of that name.
    /// </summary>
    bool TryRead(string sceneName, out string documentName, out string json);
}
