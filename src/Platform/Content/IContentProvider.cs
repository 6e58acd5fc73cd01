namespace Platform.Content;

/// <summary>
/// What serves the content system's operations: the remote catalogue with its local cache, or a
/// scripted stand-in in tests. Every answer is an operation that completes on the main thread.
/// </summary>
public interface IContentProvider
{
    ContentOperation Initialize();

    /// <summary>Result: ids of the catalogues that have a newer version (may be empty).</summary>
    ContentOperation<List<string>> CheckForCatalogUpdates();

    ContentOperation<List<ResourceLocator>> UpdateCatalogs(IReadOnlyList<string> catalogIds);

    /// <summary>Result: the bytes of the key (a label, an asset key or a group) still to fetch; 0 when cached.</summary>
    ContentOperation<long> GetDownloadSize(string key);

    ContentOperation DownloadDependencies(string key);

    ContentOperation<TextAsset> LoadTextAsset(string key);

    /// <summary>Fetches the scene's document and hands it to the engine's scene loader.</summary>
    ContentOperation LoadScene(string key, bool activateOnLoad, int priority);

    void Release(ContentOperation operation);
}
