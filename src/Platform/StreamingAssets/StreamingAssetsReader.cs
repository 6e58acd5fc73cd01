using Engine;

namespace Platform.StreamingAssets;

/// <summary>
/// Reads the packaged streaming-assets folder beside the executable. Paths are relative to its
/// root with "/" between folder names; a path that would leave the root is refused.
/// </summary>
public static class StreamingAssetsReader
{
    private static string? s_root;
    private static string[] s_index = Array.Empty<string>();

    static StreamingAssetsReader()
    {
        EngineLoop.WorldReset += () =>
        {
            s_root = null;
            s_index = Array.Empty<string>();
            IsInitialized = false;
        };
    }

    /// <summary>The packaged folder; by default "StreamingAssets" beside the executable.</summary>
    public static string Root
    {
        get => s_root ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        set => s_root = Path.GetFullPath(value);
    }

    public static bool IsInitialized { get; private set; }

    /// <summary>Indexes every packaged file.</summary>
    public static void Init()
    {
        var root = Path.GetFullPath(Root);
        s_index = Directory.Exists(root)
            ? Directory.GetFiles(root, "*", SearchOption.AllDirectories).Select(f => ToRelative(root, f)).OrderBy(f => f, StringComparer.Ordinal).ToArray()
            : Array.Empty<string>();
        IsInitialized = true;
    }

    /// <summary>Every file under the folder, at any depth, as "folder/sub/name"; a missing folder fails.</summary>
    public static string[] ListFiles(string folder, string pattern = "*")
    {
        var root = Path.GetFullPath(Root);
        var full = Resolve(folder);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"Could not find the streaming-assets folder '{folder}'");
        return Directory.GetFiles(full, pattern, SearchOption.AllDirectories)
            .Select(f => ToRelative(root, f))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToArray();
    }

    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(Resolve(path));

    private static string Resolve(string relative)
    {
        var root = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var rootWithSeparator = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (full != root && !full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
            throw new UnauthorizedAccessException($"'{relative}' lies outside the streaming assets");
        return full;
    }

    private static string ToRelative(string root, string full) =>
        Path.GetRelativePath(root, full).Replace(Path.DirectorySeparatorChar, '/');
}
