using System.Text;
using Platform.Content;
using Launcher;

namespace TestSupport.Boot;

/// <summary>A content system whose every answer the test decides, and which records what it was asked.</summary>
public sealed class ScriptedContent : IContentProvider
{
    public List<string> Calls { get; } = new();

    /// <summary>The catalogue check's result; null makes the check fail.</summary>
    public List<string>? CatalogUpdates { get; set; } = new();

    public int UpdatedLocators { get; set; } = 1;

    /// <summary>Assets by key; a missing key fails its load.</summary>
    public Dictionary<string, byte[]> Assets { get; } = new(StringComparer.Ordinal);

    /// <summary>Sizes by label; a missing label fails its size query.</summary>
    public Dictionary<string, long> Sizes { get; } = new(StringComparer.Ordinal);

    /// <summary>Downloads the test drives by hand; a label without one succeeds at once.</summary>
    public Dictionary<string, ContentOperation> Downloads { get; } = new(StringComparer.Ordinal);

    public HashSet<string> FailingDownloads { get; } = new(StringComparer.Ordinal);

    /// <summary>Asset loads the test completes by hand, as a download that ends frames later does; other keys load at once.</summary>
    public Dictionary<string, ContentOperation<TextAsset>> AssetLoads { get; } = new(StringComparer.Ordinal);

    /// <summary>The scene load the test drives; null succeeds at once.</summary>
    public ContentOperation? SceneLoad { get; set; }

    /// <summary>The call that made each released operation, in the order of release.</summary>
    public List<string> ReleasedCalls { get; } = new();

    private readonly Dictionary<ContentOperation, string> _madeBy = new(ReferenceEqualityComparer.Instance);

    public string? LabelList
    {
        set
        {
            if (value is null) Assets.Remove(MainMenuManager.LabelListKey);
            else Assets[MainMenuManager.LabelListKey] = Encoding.UTF8.GetBytes(value);
        }
    }

    public ContentOperation Initialize()
    {
        return Made("initialize", Done(new ContentOperation()));
    }

    public ContentOperation<List<string>> CheckForCatalogUpdates()
    {
        var operation = Made("check", new ContentOperation<List<string>>());
        if (CatalogUpdates is null) operation.Fail("offline");
        else operation.Succeed(CatalogUpdates);
        return operation;
    }

    public ContentOperation<List<ResourceLocator>> UpdateCatalogs(IReadOnlyList<string> catalogIds)
    {
        var operation = Made("update", new ContentOperation<List<ResourceLocator>>());
        operation.Succeed(Enumerable.Range(0, UpdatedLocators).Select(i => new ResourceLocator("c" + i, "http://127.0.0.1/")).ToList());
        return operation;
    }

    public ContentOperation<long> GetDownloadSize(string key)
    {
        var operation = Made("size " + key, new ContentOperation<long>());
        if (Sizes.TryGetValue(key, out var size)) operation.Succeed(size);
        else operation.Fail("no size");
        return operation;
    }

    public ContentOperation DownloadDependencies(string key)
    {
        if (Downloads.TryGetValue(key, out var scripted)) return Made("download " + key, scripted);
        var operation = Made("download " + key, new ContentOperation());
        if (FailingDownloads.Contains(key)) operation.Fail("download failed");
        else operation.Succeed();
        return operation;
    }

    public ContentOperation<TextAsset> LoadTextAsset(string key)
    {
        if (AssetLoads.TryGetValue(key, out var scripted)) return Made("load " + key, scripted);
        var operation = Made("load " + key, new ContentOperation<TextAsset>());
        if (Assets.TryGetValue(key, out var bytes)) operation.Succeed(new TextAsset(key, bytes));
        else operation.Fail("Invalid key");
        return operation;
    }

    public ContentOperation LoadScene(string key, bool activateOnLoad, int priority)
    {
        return Made("scene " + key, SceneLoad ?? Done(new ContentOperation()));
    }

    public void Release(ContentOperation operation) => ReleasedCalls.Add(_madeBy.GetValueOrDefault(operation, "unknown"));

    private T Made<T>(string call, T operation) where T : ContentOperation
    {
        Calls.Add(call);
        _madeBy[operation] = call;
        return operation;
    }

    private static ContentOperation Done(ContentOperation operation)
    {
        operation.Succeed();
        return operation;
    }
}
