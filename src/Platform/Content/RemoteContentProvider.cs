using Engine;

namespace Platform.Content;

/// <summary>
/// The content system over a remote catalogue served as plain static files: "catalog.json" and
/// "group/file" under the content-delivery address. Files are fetched on worker threads, checked
/// against their SHA-256 and only then cached; results reach their operations on the main thread.
/// Answers that the cache can give at once (sizes, cached assets, cached labels) are done when created.
/// </summary>
public sealed class RemoteContentProvider : IContentProvider, IDisposable
{
    public const string CatalogId = "catalog";

    /// <summary>A single file larger than this is refused, whatever the catalogue says.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    private readonly RemoteContentOptions _options;
    private readonly HttpClient _http;
    private ContentCatalog? _catalog;
    private ContentCatalog? _newerCatalog;
    private string _baseAddress = "";

    public RemoteContentProvider(RemoteContentOptions options)
    {
        _options = options;
        Cache = new ContentCache(options.CacheFolder);
        // The client's own time-out bounds the wait for an answer's head; the body is bounded by silence (see GetBytesAsync).
        _http = HttpClientFactory.Create(options.IdleTimeout, transport: options.Handler);
    }

    public ContentCache Cache { get; }

    /// <summary>The catalogue in use; null before a successful initialisation.</summary>
    public ContentCatalog? Catalog => _catalog;

    public ContentOperation Initialize()
    {
        var operation = new ContentOperation();
        var address = _options.RemoteAddress();
        _baseAddress = HttpRules.IsHttpUrl(address) ? address.TrimEnd('/') : "";
        if (_baseAddress.Length == 0) Log.Error("Content: the content-delivery address is not an absolute http or https address; only cached content is available");

        if (_catalog is not null || TryLoadCachedCatalog())
        {
            operation.Succeed();
            return operation;
        }

        if (_baseAddress.Length == 0)
        {
            operation.Fail("no catalogue in the cache and no content-delivery address");
            return operation;
        }

        RunOnWorker(operation, FetchCatalogAsync, catalog =>
        {
            StoreCatalog(catalog);
            operation.Succeed();
        });
        return operation;
    }

    public ContentOperation<List<string>> CheckForCatalogUpdates()
    {
        var operation = new ContentOperation<List<string>>();
        if (_baseAddress.Length == 0)
        {
            operation.Fail("no content-delivery address");
            return operation;
        }

        RunOnWorker(operation, FetchCatalogAsync, remote =>
        {
            // The same version with other contents means a damaged cached catalogue: the server's wins.
            if (_catalog is not null && remote.Version == _catalog.Version && remote.ToJson().AsSpan().SequenceEqual(_catalog.ToJson()))
            {
                _newerCatalog = null;
                operation.Succeed(new List<string>());
                return;
            }

            _newerCatalog = remote;
            operation.Succeed(new List<string> { CatalogId });
        });
        return operation;
    }

    public ContentOperation<List<ResourceLocator>> UpdateCatalogs(IReadOnlyList<string> catalogIds)
    {
        var operation = new ContentOperation<List<ResourceLocator>>();
        if (!catalogIds.Contains(CatalogId))
        {
            operation.Succeed(new List<ResourceLocator>());
            return operation;
        }

        if (_newerCatalog is not null)
        {
            StoreCatalog(_newerCatalog);
            _newerCatalog = null;
            operation.Succeed(new List<ResourceLocator> { new(CatalogId, _baseAddress) });
            return operation;
        }

        if (_baseAddress.Length == 0)
        {
            operation.Fail("no content-delivery address");
            return operation;
        }

        RunOnWorker(operation, FetchCatalogAsync, catalog =>
        {
            StoreCatalog(catalog);
            operation.Succeed(new List<ResourceLocator> { new(CatalogId, _baseAddress) });
        });
        return operation;
    }

    public ContentOperation<long> GetDownloadSize(string key)
    {
        var operation = new ContentOperation<long>();
        if (!TryMissingFiles(key, out var missing, out var error))
        {
            operation.Fail(error);
            return operation;
        }

        long total = 0;
        foreach (var (_, file) in missing) total += file.Size;
        operation.Succeed(total);
        return operation;
    }

    public ContentOperation DownloadDependencies(string key)
    {
        var operation = new ContentOperation();
        if (!TryMissingFiles(key, out var missing, out var error))
        {
            operation.Fail(error);
            return operation;
        }

        if (missing.Count == 0)
        {
            operation.Succeed();
            return operation;
        }

        long total = 0;
        foreach (var (_, file) in missing) total += file.Size;
        operation.SetTotalBytes(total);
        RunOnWorker(operation, async () =>
        {
            foreach (var (group, file) in missing) await DownloadFileAsync(group, file, operation);
            return true;
        }, _ => operation.Succeed());
        return operation;
    }

    public ContentOperation<TextAsset> LoadTextAsset(string key)
    {
        var operation = new ContentOperation<TextAsset>();
        FetchAsset(key, operation, bytes => operation.Succeed(new TextAsset(key, bytes)));
        return operation;
    }

    public ContentOperation LoadScene(string key, bool activateOnLoad, int priority)
    {
        var operation = new SceneContentOperation { Priority = priority };
        FetchAsset(key, operation, bytes =>
        {
            var sceneLoad = (_options.SceneLoader ?? OpenWithEngine)(key, bytes);
            if (sceneLoad is null)
            {
                operation.Fail($"the scene '{key}' could not be opened");
                return;
            }

            operation.Follow(sceneLoad);
        });
        return operation;
    }

    /// <summary>Hands the document to the engine's scene loader under the content key, in single mode.</summary>
    public static AsyncOperation? OpenWithEngine(string key, byte[] document)
    {
        Scenes.Register(key, System.Text.Encoding.UTF8.GetString(document));
        return Scenes.LoadAsync(key, SceneLoadMode.Single);
    }

    public void Release(ContentOperation operation)
    {
        // Results are plain managed objects; releasing only ends the caller's hold on them.
    }

    public void Dispose() => _http.Dispose();

    /// <summary>Reads an asset from the cache at once when it is there, else downloads it first.</summary>
    private void FetchAsset(string key, ContentOperation operation, Action<byte[]> onBytes)
    {
        if (_catalog is null || !_catalog.Assets.TryGetValue(key, out var asset))
        {
            operation.Fail($"Invalid key: '{key}'");
            return;
        }

        var file = _catalog.Groups[asset.Group].Find(asset.File)!;
        if (Cache.TryRead(file, out var cached))
        {
            onBytes(cached);
            return;
        }

        operation.SetTotalBytes(file.Size);
        RunOnWorker(operation, () => DownloadFileAsync(asset.Group, file, operation), onBytes);
    }

    private bool TryMissingFiles(string key, out List<(string Group, CatalogFile File)> missing, out string error)
    {
        missing = new List<(string, CatalogFile)>();
        error = "";
        if (_catalog is null)
        {
            error = "the content system has no catalogue";
            return false;
        }

        var groups = _catalog.GroupsOf(key);
        if (groups is null)
        {
            error = $"Invalid key: '{key}'";
            return false;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var group in groups)
        {
            foreach (var file in _catalog.Groups[group].Files)
            {
                if (seen.Add(file.Sha256) && !Cache.Has(file)) missing.Add((group, file));
            }
        }

        return true;
    }

    private bool TryLoadCachedCatalog()
    {
        try
        {
            if (!File.Exists(Cache.CatalogPath)) return false;
            if (!ContentCatalog.TryParse(File.ReadAllBytes(Cache.CatalogPath), out var catalog, out var error))
            {
                Log.Warning("Content: the cached catalogue is unreadable and is fetched again: " + error);
                return false;
            }

            _catalog = catalog;
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private void StoreCatalog(ContentCatalog catalog)
    {
        _catalog = catalog;
        try
        {
            ContentCache.WriteAtomically(Cache.CatalogPath, catalog.ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full or read-only disk: this run goes on with the catalogue in memory.
            Log.Warning("Content: the catalogue could not be cached and is used from memory for this run: " + e.Message);
        }
    }

    private async Task<ContentCatalog> FetchCatalogAsync()
    {
        var bytes = await GetBytesAsync(ContentCatalog.FileName, ContentCatalog.MaxBytes, null);
        if (!ContentCatalog.TryParse(bytes, out var catalog, out var error)) throw new ContentDownloadException(error!);
        return catalog;
    }

    private async Task<byte[]> DownloadFileAsync(string group, CatalogFile file, ContentOperation progress)
    {
        if (file.Size > MaxFileBytes) throw new ContentDownloadException($"'{group}/{file.Name}' is larger than {MaxFileBytes} bytes");
        var bytes = await GetBytesAsync(group + "/" + file.Name, file.Size, progress);
        bool matches;
        try
        {
            matches = Cache.TryStore(file, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The bytes are checked before they are written, so these are good: they serve this run, and the next start fetches them again.
            Cache.KeepInMemory(file, bytes);
            var reason = e.Message;
            MainThread.Post(() => Log.Warning($"Content: '{group}/{file.Name}' could not be cached and is kept in memory for this run: {reason}"));
            return bytes;
        }

        if (!matches) throw new ContentDownloadException($"'{group}/{file.Name}' does not match its size and SHA-256 in the catalogue");
        return bytes;
    }

    /// <summary>
    /// GETs a path under the content address, refusing more than <paramref name="limit"/> bytes.
    /// The time-out is one of silence: it starts again with every read that brings bytes, so a
    /// slow but steady link gets every file however large, while a server that sends its head
    /// and then stalls, or stops mid-body, fails the transfer instead of holding it open.
    /// </summary>
    private async Task<byte[]> GetBytesAsync(string relativePath, long limit, ContentOperation? progress)
    {
        if (_baseAddress.Length == 0) throw new ContentDownloadException("no content-delivery address");
        var url = _baseAddress + "/" + string.Join('/', relativePath.Split('/').Select(Uri.EscapeDataString));
        using var idle = new IdleDeadline(_options.IdleTimeout);
        try
        {
            using var response = await _http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new ContentDownloadException($"'{relativePath}' answered HTTP {(int)response.StatusCode}");
            idle.Restart();
            await using var stream = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(chunk, idle.Token).ConfigureAwait(false)) > 0)
            {
                idle.Restart();
                if (buffer.Length + read > limit) throw new ContentDownloadException($"'{relativePath}' is larger than the catalogue says");
                buffer.Write(chunk, 0, read);
                progress?.AddDownloadedBytes(read);
            }

            return buffer.ToArray();
        }
        catch (OperationCanceledException) when (idle.IsExpired)
        {
            throw new ContentDownloadException($"'{relativePath}' stalled: nothing arrived for {_options.IdleTimeout.TotalSeconds:0.###} s");
        }
        catch (InvalidDataException e)
        {
            // A compressed answer cut off or corrupt on the way.
            throw new ContentDownloadException($"'{relativePath}': {e.Message}");
        }
    }

    /// <summary>
    /// Runs the transfer on a worker and its completion on the main thread. The operation always
    /// finishes: any error on either side fails it, so a caller waiting on it can never hang.
    /// </summary>
    private static void RunOnWorker<T>(ContentOperation operation, Func<Task<T>> work, Action<T> onMainThread)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                var result = await work().ConfigureAwait(false);
                MainThread.Post(() =>
                {
                    try
                    {
                        onMainThread(result);
                    }
                    catch (Exception e)
                    {
                        operation.Fail(Describe(e));
                    }
                });
            }
            catch (Exception e)
            {
                var message = Describe(e);
                MainThread.Post(() => operation.Fail(message));
            }
        });
    }

    private static string Describe(Exception e) =>
        e switch
        {
            TaskCanceledException => "the request timed out",
            HttpRequestException or IOException or ContentDownloadException or UnauthorizedAccessException => e.Message,
            _ => e.GetType().Name + ": " + e.Message,
        };
}
