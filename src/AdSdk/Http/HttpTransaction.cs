using System.Collections;
using Brivanta.Foundation;
using Brivanta.Utility;
using Engine;

namespace Brivanta.Http;

/// <summary>
/// Carries one request of the request manager from start to finish: an optional start delay, the
/// engine attempt, for text the socket fallback when the answer came back empty, for downloads the
/// on-disk cache, then the success callback once and the record back to its pool.
/// </summary>
public static class HttpTransaction
{
    private const int MinimumDelaySeconds = 2;

    public static IEnumerator Request(HttpDownloaderConfig<string> data)
    {
        if (data.WaitBeforeFiring >= MinimumDelaySeconds) yield return new WaitSeconds(data.WaitBeforeFiring);

        yield return EngineWebTransport.Request(data);
        // Sent once more through the fallback client: after any failed attempt and after an empty answer.
        if (string.IsNullOrEmpty(data.DownloadedContent)) yield return SocketHttpTransport.Request(data);

        Finish(data, data.DownloadedContent, 0);
    }

    public static IEnumerator Request(HttpDownloaderConfig<byte[]> data)
    {
        if (data.WaitBeforeFiring >= MinimumDelaySeconds) yield return new WaitSeconds(data.WaitBeforeFiring);

        var cachePath = CachePathOf(data.Uri!);
        // A zero-length file is no hit; it also keeps the path from being cached again.
        if (FileUtil.GetFileSize(cachePath) >= 1) data.Uri = new Uri(cachePath, UriKind.Absolute);

        yield return EngineWebTransport.Request(data);

        var content = data.DownloadedContent;
        var count = data.DownloadSize;
        if (content is not null && count > 0 && !File.Exists(cachePath))
        {
            // Exactly the bytes received: the buffer past them holds earlier downloads.
            FileUtil.WriteFile(cachePath, content, count);
        }

        Finish(data, content, count);
    }

    /// <summary>The cache file of a material URL: named by its path alone, so hosts and queries share it.</summary>
    internal static string CachePathOf(Uri uri) =>
        Path.Combine(AppInfo.PersistentDataPath, SdkConstants.CacheFolderName, CryptoUtil.ToUrlSafeBase64(uri.AbsolutePath));

    private static void Finish<T>(HttpDownloaderConfig<T> data, T? content, int count) where T : class
    {
        try
        {
            data.SuccessCallback?.Invoke(content, count);
        }
        finally
        {
            // Also when the callback throws: the record must not be lost to its pool.
            data.Release();
        }
    }
}
