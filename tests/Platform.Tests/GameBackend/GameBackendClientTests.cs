using System.Text;
using Engine;
using Platform.GameBackend;

namespace Platform.Tests.GameBackend;

/// <summary>The backend client against a loopback server that answers badly: every call ends once, on the main thread, with its error.</summary>
public sealed class GameBackendClientTests : IDisposable
{
    private const string Never = "(never answers)";
    private const string Login = "login";
    private const string TitleData = "title data";

    private readonly HeadlessHost _host = HeadlessHost.Create();

    public void Dispose()
    {
        (GameBackendClient.Transport as IDisposable)?.Dispose();
        GameBackendClient.Transport = null;
        _host.Dispose();
    }

    private static string Answer(string status, string body, string contentType = "application/json") =>
        $"HTTP/1.1 {status}\r\nContent-Type: {contentType}\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    private static string LoginAnswer(string ticket, string entityToken) =>
        Answer("200 OK", $"{{\"playerId\":\"P1\",\"sessionTicket\":\"{ticket}\",\"entityToken\":{{\"token\":\"{entityToken}\",\"entity\":{{\"id\":\"E1\",\"type\":\"title_player_account\"}}}}}}");

    public static TheoryData<string, string, string, string, int> BadAnswers => new()
    {
        // call, raw answer, expected error name, text in its message, expected HTTP status
        { TitleData, Answer("503 Service Unavailable", "{\"errorCode\":1123,\"errorName\":\"ServiceUnavailable\",\"errorMessage\":\"down\"}"), "ServiceUnavailable", "down", 503 },
        { TitleData, Answer("500 Internal Server Error", "<html>oops</html>", "text/html"), "HttpError", "HTTP 500", 500 },
        { TitleData, Answer("400 Bad Request", "not json"), "HttpError", "HTTP 400", 400 },
        { TitleData, Answer("200 OK", ""), BackendError.UnreadableAnswer, "not a JSON object", 200 },
        { TitleData, Answer("200 OK", "null"), BackendError.UnreadableAnswer, "not a JSON object", 200 },
        { TitleData, Answer("200 OK", "{\"data\":"), BackendError.UnreadableAnswer, "not a JSON object", 200 },
        { TitleData, Answer("200 OK", "{\"data\":{}}", "application/json; charset=gbk"), BackendError.UnreadableAnswer, "gbk", 0 },
        { TitleData, Answer("200 OK", "{\"data\":{}}", "application/json; charset=\"latin-9000\""), BackendError.UnreadableAnswer, "latin-9000", 0 },
        { TitleData, Answer("200 OK", "{\"data\":{\"k\":\"" + new string('x', HttpGameBackendTransport.MaxAnswerBytes) + "\"}}"), "ServiceUnavailable", "", 0 },
        { TitleData, Never, "ServiceUnavailable", "timed out", 0 },
        { Login, Answer("200 OK", "null"), BackendError.UnreadableAnswer, "not a JSON object", 200 },
        { Login, Answer("200 OK", "{\"playerId\":\"P1\"}"), BackendError.UnreadableAnswer, "no session ticket", 200 },
        { Login, LoginAnswer("abc\\r\\nX-Injected: 1", "e"), BackendError.UnreadableAnswer, "session ticket", 200 },
        { Login, LoginAnswer("abc", "e\\nX-Injected: 1"), BackendError.UnreadableAnswer, "entity token", 200 },
        { Login, LoginAnswer("abc\\u0000X-Injected: 1", "e"), BackendError.UnreadableAnswer, "session ticket", 200 },
        { Login, LoginAnswer("caf\\u00e9", "e"), BackendError.UnreadableAnswer, "session ticket is not a valid header value", 200 },
        { Login, LoginAnswer("abc\\u0001", "e"), BackendError.UnreadableAnswer, "session ticket is not a valid header value", 200 },
        { Login, LoginAnswer("abc ", "e"), BackendError.UnreadableAnswer, "session ticket is not a valid header value", 200 },
        { Login, LoginAnswer("abc", "\\u00e9t\\u00e9"), BackendError.UnreadableAnswer, "entity token is not a valid header value", 200 },
        { Login, LoginAnswer("abc", "e\\u007f"), BackendError.UnreadableAnswer, "entity token is not a valid header value", 200 },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_ends_the_call_once_on_the_main_thread_with_its_error(string call, string raw, string name, string messagePart, int status)
    {
        using var server = new LoopbackHttpServer(raw == Never
            ? async (_, _, _) => await Task.Delay(TimeSpan.FromSeconds(30))
            : LoopbackHttpServer.Always(raw));
        GameBackendClient.Transport = new HttpGameBackendTransport(new Uri(server.Url("/backend/")), TimeSpan.FromSeconds(1));

        var answers = new List<(BackendError? Error, bool OnMainThread)>();
        if (call == Login)
        {
            GameBackendClient.LoginWithCustomId(new CustomIdLoginRequest { CustomId = "c", CreateAccount = true },
                _ => answers.Add((null, MainThread.IsMainThread)), e => answers.Add((e, MainThread.IsMainThread)));
        }
        else
        {
            GameBackendClient.GetTitleData(new TitleDataRequest(),
                _ => answers.Add((null, MainThread.IsMainThread)), e => answers.Add((e, MainThread.IsMainThread)));
        }

        Assert.Empty(answers);
        Assert.True(_host.RunUntil(() => answers.Count > 0, 100_000, TimeSpan.FromSeconds(15)), "the call never ended");
        _host.Step(5);
        var (error, onMainThread) = Assert.Single(answers);
        Assert.True(onMainThread);
        Assert.NotNull(error);
        Assert.Equal(name, error.Name);
        Assert.Contains(messagePart, error.Message, StringComparison.Ordinal);
        Assert.Equal(status, error.HttpStatus);
        Assert.False(GameBackendClient.IsLoggedIn);
    }

    [Theory]
    [InlineData("utf8")]
    [InlineData("\"utf-8\"")]
    [InlineData("UTF-8")]
    [InlineData("\"Utf8\"")]
    [InlineData("unicode-1-1-utf-8")]
    [InlineData(null)]
    public void An_answer_in_utf8_under_any_of_its_names_is_read(string? charset)
    {
        var body = "{\"data\":{\"motd\":\"caf\u00e9\"}}";
        var raw = $"HTTP/1.1 200 OK\r\nContent-Type: application/json{(charset is null ? "" : "; charset=" + charset)}\r\n"
            + $"Content-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n";
        using var server = new LoopbackHttpServer((_, _, stream) => stream.WriteAsync(Encoding.ASCII.GetBytes(raw).Concat(Encoding.UTF8.GetBytes(body)).ToArray()).AsTask());
        GameBackendClient.Transport = new HttpGameBackendTransport(new Uri(server.Url("/backend/")), TimeSpan.FromSeconds(5));

        TitleDataResult? result = null;
        GameBackendClient.GetTitleData(new TitleDataRequest(), r => result = r, e => Assert.Fail(e.GenerateErrorReport()));
        Assert.True(_host.RunUntil(() => result is not null, 100_000, TimeSpan.FromSeconds(15)));
        Assert.Equal("caf\u00e9", result!.Data!["motd"]);
    }

    [Fact]
    public void A_refused_login_keeps_the_working_session_and_no_answer_reaches_a_header()
    {
        var logins = 0;
        using var server = new LoopbackHttpServer((_, request, stream) =>
        {
            var raw = request!.RequestLine.Contains("login", StringComparison.Ordinal)
                ? Interlocked.Increment(ref logins) == 1 ? LoginAnswer("good", "e") : LoginAnswer("bad\\r\\nX-Injected: 1", "e")
                : Answer("200 OK", "{\"data\":{}}");
            return stream.WriteAsync(Encoding.UTF8.GetBytes(raw)).AsTask();
        });
        GameBackendClient.Transport = new HttpGameBackendTransport(new Uri(server.Url("/backend/")), TimeSpan.FromSeconds(5));

        var ended = 0;
        void LogIn() => GameBackendClient.LoginWithCustomId(new CustomIdLoginRequest { CustomId = "c" }, _ => ended++, _ => ended++);
        LogIn();
        Assert.True(_host.RunUntil(() => ended == 1));
        LogIn();
        Assert.True(_host.RunUntil(() => ended == 2));
        Assert.True(GameBackendClient.IsLoggedIn);

        GameBackendClient.GetTitleData(new TitleDataRequest(), _ => ended++, _ => ended++);
        Assert.True(_host.RunUntil(() => ended == 3));
        var last = server.Received[^1];
        Assert.Equal("good", last.Header(GameBackendClient.SessionHeader));
        Assert.Null(last.Header("X-Injected"));
    }
}
