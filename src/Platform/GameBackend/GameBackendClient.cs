using System.Text.Json;
using Engine;

namespace Platform.GameBackend;

/// <summary>
/// Client of the game backend: custom-id login, title data, player data, player events and the
/// entity's files (with the plain GET and PUT of their pre-signed addresses). Each
/// call sends its request on a worker and answers on the main thread on a later frame, with the
/// result or with an error that carries the backend's code and report; never inside the call.
/// </summary>
public static class GameBackendClient
{
    public const string SessionHeader = "X-Session-Ticket";
    public const string EntityHeader = "X-Entity-Token";

    /// <summary>Player files larger than this are refused on download rather than held in memory.</summary>
    public const int MaxPlayerFileBytes = 64 * 1024 * 1024;

    private const string LoginPath = "login/custom-id";

    private static readonly JsonSerializerOptions s_json = new() { MaxDepth = 32 };
    private static string? s_sessionTicket;
    private static string? s_entityToken;

    static GameBackendClient()
    {
        EngineLoop.WorldReset += () =>
        {
            s_sessionTicket = null;
            s_entityToken = null;
            // A reset world names no backend until the program configures one again.
            (Transport as IDisposable)?.Dispose();
            Transport = null;
        };
    }

    /// <summary>The transport in use; the program sets one for the backend's address.</summary>
    public static IGameBackendTransport? Transport { get; set; }

    public static bool IsLoggedIn => s_sessionTicket is not null;

    /// <summary>Points the client at the backend's address (absolute http or https).</summary>
    public static void Configure(string baseAddress)
    {
        (Transport as IDisposable)?.Dispose();
        Transport = new HttpGameBackendTransport(new Uri(baseAddress, UriKind.Absolute));
    }

    public static void LoginWithCustomId(CustomIdLoginRequest request, Action<LoginResult> onResult, Action<BackendError> onError) =>
        Send<CustomIdLoginRequest, LoginResult>(LoginPath, request, result =>
        {
            s_sessionTicket = result.SessionTicket;
            s_entityToken = result.EntityToken?.Token;
            onResult(result);
        }, onError, UnusableLogin);

    public static void GetTitleData(TitleDataRequest request, Action<TitleDataResult> onResult, Action<BackendError> onError) =>
        Send("title-data/get", request, onResult, onError, result => result.Data is null ? "the title-data answer carries no data" : null);

    public static void UpdateUserData(UpdateUserDataRequest request, Action<UpdateUserDataResult> onResult, Action<BackendError> onError) =>
        Send("user-data/update", request, onResult, onError);

    public static void GetUserData(GetUserDataRequest request, Action<GetUserDataResult> onResult, Action<BackendError> onError) =>
        Send("user-data/get", request, onResult, onError);

    public static void WritePlayerEvent(PlayerEventRequest request, Action<PlayerEventResult> onResult, Action<BackendError> onError) =>
        Send("events/write", request, onResult, onError);

    public static void ListFiles(ListFilesRequest request, Action<ListFilesResult> onResult, Action<BackendError> onError) =>
        Send("files/list", request, onResult, onError);

    public static void InitiateFileUploads(FileUploadsRequest request, Action<InitiateFileUploadsResult> onResult, Action<BackendError> onError) =>
        Send("files/initiate-uploads", request, onResult, onError);

    public static void FinalizeFileUploads(FileUploadsRequest request, Action<FinalizeFileUploadsResult> onResult, Action<BackendError> onError) =>
        Send("files/finalize-uploads", request, onResult, onError);

    public static void AbortFileUploads(FileUploadsRequest request, Action<AbortFileUploadsResult> onResult, Action<BackendError> onError) =>
        Send("files/abort-uploads", request, onResult, onError);

    /// <summary>GETs a file's pre-signed download address (absolute http or https only); answers its bytes or an error text.</summary>
    public static void DownloadFileBytes(string? downloadAddress, Action<byte[]> onResult, Action<string> onError) =>
        PlayerFileTransfer.Send("GET", downloadAddress, null, MaxPlayerFileBytes, onResult, onError);

    /// <summary>PUTs the bytes to a pre-signed upload address (absolute http or https only); answers the response bytes or an error text.</summary>
    public static void UploadFileBytes(string? uploadAddress, byte[]? data, Action<byte[]> onResult, Action<string> onError) =>
        PlayerFileTransfer.Send("PUT", uploadAddress, data, MaxPlayerFileBytes, onResult, onError);

    /// <summary>A file address for log lines: without the query, which carries the address's signature.</summary>
    public static string PrintableFileAddress(string? address) => PlayerFileTransfer.Printable(address);

    private static void Send<TRequest, TResult>(string path, TRequest request, Action<TResult> onResult, Action<BackendError> onError,
        Func<TResult, string?>? unusable = null)
        where TResult : class
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onResult);
        ArgumentNullException.ThrowIfNull(onError);
        var transport = Transport;
        var ticket = s_sessionTicket;
        var headers = new Dictionary<string, string>(2);
        if (ticket is not null) headers[SessionHeader] = ticket;
        if (s_entityToken is not null) headers[EntityHeader] = s_entityToken;
        var endsSession = path != LoginPath;

        _ = Task.Run(async () =>
        {
            // Whatever goes wrong on the worker ends the call with an error: a call that never answers would stall its caller for good.
            BackendError error;
            try
            {
                if (transport is null)
                {
                    error = new BackendError(0, BackendError.ServiceUnavailable, "ServiceUnavailable", "the game backend's address is not configured");
                }
                else
                {
                    var body = JsonSerializer.Serialize(request, s_json);
                    var response = await transport.PostAsync(path, body, headers, CancellationToken.None).ConfigureAwait(false);
                    if (response.StatusCode is < 200 or >= 300)
                    {
                        error = ParseError(response);
                        if (endsSession && SaysSessionEnded(error))
                        {
                            MainThread.Post(() => EndSession(ticket, error, onError));
                            return;
                        }
                    }
                    else if (Parse<TResult>(response.Body) is not { } result)
                    {
                        error = Unreadable(response.StatusCode, "the backend's answer is not a JSON object");
                    }
                    else if (unusable?.Invoke(result) is { } reason)
                    {
                        error = Unreadable(response.StatusCode, reason);
                    }
                    else
                    {
                        Answer(onResult, result);
                        return;
                    }
                }
            }
            catch (Exception e)
            {
                error = Failure(e);
            }

            Answer(onError, error);
        });
    }

    /// <summary>The parsed answer, or null when it is empty, "null" or not the expected JSON.</summary>
    private static T? Parse<T>(string? body) where T : class
    {
        if (string.IsNullOrWhiteSpace(body)) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(body, s_json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Why a login answer cannot be used: tokens go into later requests' headers, so they must be valid header values.</summary>
    private static string? UnusableLogin(LoginResult result)
    {
        if (string.IsNullOrEmpty(result.SessionTicket)) return "the login answer carries no session ticket";
        if (!HttpRules.IsExactFieldValue(result.SessionTicket)) return "the session ticket is not a valid header value (visible ASCII characters only)";
        if (result.EntityToken?.Token is { } token && !HttpRules.IsExactFieldValue(token)) return "the entity token is not a valid header value (visible ASCII characters only)";
        return null;
    }

    /// <summary>Whether the backend's answer says the session is over: 401, or its not-authenticated code.</summary>
    private static bool SaysSessionEnded(BackendError error) =>
        error.HttpStatus == 401 || error.Code == BackendError.NotAuthenticated;

    /// <summary>
    /// Forgets the session the refused call carried (unless a login has replaced it since), so the game sees
    /// <see cref="IsLoggedIn"/> false and can log in again; the caller's error says the session has ended.
    /// </summary>
    private static void EndSession(string? ticket, BackendError error, Action<BackendError> onError)
    {
        if (ticket == s_sessionTicket)
        {
            s_sessionTicket = null;
            s_entityToken = null;
        }

        onError(error.WithSessionEnded());
    }

    private static BackendError Unreadable(int status, string message) =>
        new(status, BackendError.ServiceUnavailable, BackendError.UnreadableAnswer, message);

    private static BackendError Failure(Exception e) => e switch
    {
        OperationCanceledException or TimeoutException => new(0, BackendError.ServiceUnavailable, "ServiceUnavailable", "the request timed out"),
        HttpRequestException or IOException => new(0, BackendError.ServiceUnavailable, "ServiceUnavailable", e.Message),
        InvalidDataException => Unreadable(0, e.Message),
        _ => new(0, BackendError.ServiceUnavailable, "ServiceUnavailable", "the call failed: " + e.Message),
    };

    private static BackendError ParseError(BackendResponse response)
    {
        try
        {
            using var document = JsonDocument.Parse(response.Body, new JsonDocumentOptions { MaxDepth = 8 });
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Object)
            {
                var code = root.TryGetProperty("errorCode", out var c) && c.TryGetInt32(out var n) ? n : response.StatusCode;
                var name = Text(root, "errorName") ?? "HttpError";
                var message = Text(root, "errorMessage") ?? $"HTTP {response.StatusCode}";
                return new BackendError(response.StatusCode, code, name, message, Text(root, "errorReport"));
            }
        }
        catch (JsonException)
        {
        }

        return new BackendError(response.StatusCode, response.StatusCode, "HttpError", $"the backend answered HTTP {response.StatusCode}");
    }

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static void Answer<T>(Action<T> callback, T value) => MainThread.Post(() => callback(value));
}
