using System.Text;
using Platform.Content;

namespace Launcher.Tests.Support;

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

    /// <summary>The scene load the test drives; null succeeds at once.</summary>
    public ContentOperation? SceneLoad { get; set; }

    public int Released { get; private set; }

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
        Calls.Add("initialize");
        return Done(new ContentOperation());
    }

    public ContentOperation<List<string>> CheckForCatalogUpdates()
    {
        Calls.Add("check");
        var operation = new ContentOperation<List<string>>();
        if (CatalogUpdates is null) operation.Fail("offline");
        else operation.Succeed(CatalogUpdates);
        return operation;
    }

    public ContentOperation<List<ResourceLocator>> UpdateCatalogs(IReadOnlyList<string> catalogIds)
    {
        Calls.Add("update");
        var operation = new ContentOperation<List<ResourceLocator>>();
        operation.Succeed(Enumerable.Range(0, UpdatedLocators).Select(i => new ResourceLocator("c" + i, "http://127.0.0.1/")).ToList());
        return operation;
    }

    public ContentOperation<long> GetDownloadSize(string key)
    {
        Calls.Add("size " + key);
        var operation = new ContentOperation<long>();
        if (Sizes.TryGetValue(key, out var size)) operation.Succeed(size);
        else operation.Fail("no size");
        return operation;
    }

    public ContentOperation DownloadDependencies(string key)
    {
        Calls.Add("download " + key);
        if (Downloads.TryGetValue(key, out var scripted)) return scripted;
        var operation = new ContentOperation();
        if (FailingDownloads.Contains(key)) operation.Fail("download failed");
        else operation.Succeed();
        return operation;
    }

    public ContentOperation<TextAsset> LoadTextAsset(string key)
    {
        Calls.Add("load " + key);
        var operation = new ContentOperation<TextAsset>();
        if (Assets.TryGetValue(key, out var bytes)) operation.Succeed(new TextAsset(key, bytes));
        else operation.Fail("Invalid key");
        return operation;
    }

    public ContentOperation LoadScene(string key, bool activateOnLoad, int priority)
    {
        Calls.Add("scene " + key);
        return SceneLoad ?? Done(new ContentOperation());
    }

    public void Release(ContentOperation operation) => Released++;

    private static ContentOperation Done(ContentOperation operation)
    {
        operation.Succeed();
        return operation;
    }
}
