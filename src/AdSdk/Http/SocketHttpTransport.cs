using System.Collections;
using Brivanta.Foundation;
using Engine;
using Platform.Http;

namespace Brivanta.Http;

/// <summary>
/// The second attempt of a text request whose engine attempt came back empty: the same request
/// through the socket HTTP/1.1 client, polled once per frame from the main thread.
/// </summary>
public static class SocketHttpTransport
{
    private const string ClientName = "SocketHttpTransport";

    /// <summary>Sets <c>DownloadedContent</c> to the body text of a 200 answer, otherwise to "".</summary>
    public static IEnumerator Request(HttpDownloaderConfig<string> data)
    {
        var request = Start(data, data.RequestData);
        if (request is null)
        {
            data.DownloadedContent = "";
            yield break;
        }

        while (!request.IsDone) yield return null;

        var response = request.Response;
        if (response is null)
        {
            data.DownloadedContent = "";
            LogMissingResponse(request);
        }
        else if (response.StatusCode == 200)
        {
            data.DownloadedContent = response.DataAsText;
        }
        else
        {
            data.DownloadedContent = "";
            LogHttpError(data.Uri, response);
        }
    }

    /// <summary>Sets <c>DownloadedContent</c> and <c>DownloadSize</c> to the body of a 200 answer, otherwise null and 0.</summary>
    public static IEnumerator Request(HttpDownloaderConfig<byte[]> data)
    {
        var request = Start(data, null);
        if (request is null)
        {
            data.DownloadedContent = null;
            yield break;
        }

        while (!request.IsDone) yield return null;

        var response = request.Response;
        if (response is null)
        {
            data.DownloadedContent = null;
            LogMissingResponse(request);
        }
        else if (response.StatusCode == 200)
        {
            data.DownloadedContent = response.Data;
            data.DownloadSize = response.Data.Length;
        }
        else
        {
            data.DownloadedContent = null;
            LogHttpError(data.Uri, response);
        }
    }

    /// <summary>The sent client request, or null (logged) when the record describes no request the client can make.</summary>
    private static SocketHttpRequest? Start<T>(HttpDownloaderConfig<T> data, byte[]? body) where T : class
    {
        SocketHttpRequest request;
        try
        {
            var uri = data.Uri ?? throw new ArgumentException("The request has no URI.");
            request = new SocketHttpRequest(data.Method, uri, body);
            foreach (var header in data.RequestHeaders) request.AddHeader(header.Key, header.Value ?? "");
        }
        catch (ArgumentException e)
        {
            // The client refuses what it cannot send; the transfer then ends as a failed one.
            SdkLogger.LogError($"{ClientName} could not build the request: {e.Message}");
            return null;
        }

        request.synchronous = false;
        // The client's own limit, not the record's retries: a failed engine attempt has already spent
        // those, and the second send must still get a connection with its own redirects and retries.
        request.attemptLimit = SocketHttpRequest.DefaultAttemptLimit;
        // The record's time-out, so a server that accepts and never answers cannot hold the record forever.
        if (data.Timeout > 0) request.Timeout = TimeSpan.FromSeconds(data.Timeout);
        request.Send();
        return request;
    }

    private static void LogMissingResponse(SocketHttpRequest request) =>
        SdkLogger.LogError($"{ClientName} response is null: {request.Error}");

    private static void LogHttpError(Uri? uri, SocketHttpResponse response) =>
        SdkLogger.LogError($"{ClientName} http error\nResponse code {response.StatusCode}\nUrl {HttpRules.ForLog(uri)}\nMessage {response.ReasonPhrase}");
}
