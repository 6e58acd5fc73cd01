using System.Globalization;
using Engine;

namespace Platform.GameBackend;

/// <summary>
/// The plain HTTP legs of a player-file operation: a GET of a pre-signed download address, a PUT
/// of the bytes to a pre-signed upload address. Sent through the engine's web requests; the answer
/// arrives on the main thread, never inside the call.
/// </summary>
internal static class PlayerFileTransfer
{
    /// <summary>Seconds a transfer may go without a byte arriving; a large file over a slow but steady link still arrives.</summary>
    public const int IdleTimeoutSeconds = 60;

    public static void Send(string method, string? address, byte[]? body, int maxAnswerBytes, Action<byte[]> onResult, Action<string> onError)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        ArgumentNullException.ThrowIfNull(onError);
        // The address comes from the backend's answer: only an absolute http or https address is fetched.
        if (!HttpRules.TryParseHttpUrl(address, out var uri))
        {
            MainThread.Post(() => onError($"{method} refused: the file address is not an absolute http or https address"));
            return;
        }

        var handler = new BoundedDownloadHandler(maxAnswerBytes);
        var request = new WebRequest(uri, method) { UploadData = body, DownloadHandler = handler, IdleTimeoutSeconds = IdleTimeoutSeconds };
        request.Send().Completed += _ =>
        {
            using (request)
            {
                if (request.Result != WebRequestResult.Success)
                {
                    onError(handler.Exceeded
                        ? $"{method} failed: the file is larger than {maxAnswerBytes.ToString(CultureInfo.InvariantCulture)} bytes"
                        : $"{method} failed: {request.Error}");
                }
                else if (!Delivered(method, request.ResponseCode))
                {
                    // A 204, a redirect that was not followed to its end (a loop, or to plain http) or a partial
                    // answer is not the file: the transfer failed, whatever the web request's result class says.
                    onError($"{method} failed: the address answered HTTP {request.ResponseCode.ToString(CultureInfo.InvariantCulture)}");
                }
                else
                {
                    onResult(handler.ToArray());
                }
            }
        };
    }

    /// <summary>A GET carries the file only in a 200; a PUT has stored it on any 2xx.</summary>
    private static bool Delivered(string method, long status) =>
        method == "GET" ? status == 200 : status is >= 200 and < 300;

    /// <summary>The address without its query, whose signature must stay out of log lines.</summary>
    public static string Printable(string? address) =>
        HttpRules.TryParseHttpUrl(address, out var uri) ? HttpRules.ForLog(uri) : "(not an absolute http or https address)";
}
