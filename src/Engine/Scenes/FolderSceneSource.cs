namespace Engine;

/// <summary>Scene documents as files "&lt;name&gt;.scene.json" in one folder.</summary>
public sealed class FolderSceneSource : ISceneSource
{
    public const string Extension = ".scene.json";

    public FolderSceneSource(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
    }

    public string Folder { get; }

    public bool Contains(string sceneName) => PathOf(sceneName) is { } path && File.Exists(path);

    public bool TryRead(string sceneName, out string documentName, out string json)
    {
        documentName = "";
        json = "";
        var path = PathOf(sceneName);
        if (path is null || !File.Exists(path)) return false;
        documentName = path;
        json = File.ReadAllText(path);
        return true;
    }

    /// <summary>The file of a scene; null when the name is not a plain file name (it must not lead out of the folder).</summary>
    private string? PathOf(string sceneName)
    {
        if (string.IsNullOrWhiteSpace(sceneName) || sceneName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 ||
            sceneName.Contains('/') || sceneName.Contains('\\') || sceneName is "." or "..")
            return null;
        var path = Path.GetFullPath(Path.Combine(Folder, sceneName + Extension));
        return path.StartsWith(Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? path : null;
    }
}
