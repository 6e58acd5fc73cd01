using Engine;
using Platform.Channel;
using Platform.GameBackend;
using Cloud = CloudPlayerData.CloudPlayerData;

namespace CloudPlayerData.Tests;

public sealed class CloudPlayerDataTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();
    private readonly FakeBackend _backend = new();

    public CloudPlayerDataTests()
    {
        GameBackendClient.Transport = _backend;
    }

    public void Dispose() => _host.Dispose();

    private void LogIn()
    {
        var done = false;
        Cloud.Start("open-1", _ => done = true);
        Assert.True(_host.RunUntil(() => done && Cloud.GetTitleData("motd") != ""));
    }

    [Fact]
    public void A_login_answers_false_once_the_player_and_entity_are_stored_so_a_file_call_from_inside_carries_them()
    {
        File.WriteAllText(Path.Combine(_host.DataPath, "out.bin"), "save");
        (bool Value, string PlayerId, string EntityId, bool LoggedIn)? seen = null;
        Cloud.Start("open-1", value =>
        {
            seen = (value, Cloud.PlayerId, Cloud.entityId, GameBackendClient.IsLoggedIn);
            Cloud.UploadFile_Data("save.bin", Path.Combine(_host.DataPath, "out.bin"), _ => { });
        });
        Assert.Null(seen);
        Assert.True(_host.RunUntil(() => Cloud.GetTitleData("motd") == "hi" && _backend.Paths.Contains("files/initiate-uploads"), 200));
        Assert.Equal((false, "P123", "E1", true), seen);
        Assert.Equal(("E1", "title_player_account"), (Cloud.entityId, Cloud.entityType));
        var initiate = _backend.Sent.Single(s => s.Path == "files/initiate-uploads");
        Assert.Contains("\"entity\":{\"id\":\"E1\",\"type\":\"title_player_account\"}", initiate.Body);
        Assert.Equal("et", initiate.Headers[GameBackendClient.EntityHeader]);
        Assert.Equal("", Cloud.GetTitleData("unknown"));
        Assert.True(_host.Capture.Contains("Hello GameBackend\uFF01 P123"));
        Assert.Contains("\"customId\":\"open-1\"", _backend.Sent[0].Body);
    }

    [Fact]
    public void A_second_start_while_a_login_is_in_flight_is_refused_and_every_caller_gets_one_answer()
    {
        var answers = new List<string>();
        Cloud.Start("open-1", value => answers.Add("first " + value));
        Cloud.Start("open-2", value => answers.Add("second " + value));
        Assert.Empty(answers);
        Assert.True(_host.Capture.Contains(LogLevel.Error, Cloud.LoginInFlightRefusal));

        Assert.True(_host.RunUntil(() => answers.Count == 2 && Cloud.GetTitleData("motd") == "hi", 200));
        _host.Step(5);
        Assert.Equal(new[] { "second False", "first False" }, answers);
        Assert.Single(_backend.Sent, s => s.Path == "login/custom-id");

        // Once the login has answered, the next one is sent.
        Cloud.Start("open-2", value => answers.Add("third " + value));
        Assert.True(_host.RunUntil(() => answers.Count == 3, 200));
        Assert.Equal(2, _backend.Paths.Count(p => p == "login/custom-id"));
    }

    [Fact]
    public void Setting_data_after_a_login_sends_it_and_answers_true()
    {
        LogIn();
        bool? answer = null;
        Cloud.SetUserData(new Dictionary<string, string> { ["level"] = "4" }, value => answer = value);
        Assert.True(_host.RunUntil(() => answer is not null, 200));
        Assert.True(answer);
        var sent = _backend.Sent.Single(s => s.Path == "user-data/update");
        Assert.Equal("{\"data\":{\"level\":\"4\"}}", sent.Body);
        Assert.Equal("ticket", sent.Headers[GameBackendClient.SessionHeader]);
        Assert.True(_host.Capture.Contains("Successfully updated user data"));
    }

    public static TheoryData<int, int, bool> SessionAnswers => new()
    {
        // status, backend code, ends the session
        { 401, 1001, true },
        { 401, 1002, true },
        { 400, 1001, true },
        { 403, 1005, false },
        { 400, 1000, false },
    };

    [Theory]
    [MemberData(nameof(SessionAnswers))]
    public void An_answer_that_says_the_session_ended_logs_out_and_a_new_login_works(int status, int code, bool ends)
    {
        LogIn();
        _backend.Answers["user-data/get"] = FakeBackend.Error(status, code, "Refused", "refused");
        bool? answer = null;
        Cloud.GetUserData(value => answer = value);
        Assert.True(_host.RunUntil(() => answer is not null, 200));
        Assert.False(answer);
        Assert.Equal(!ends, GameBackendClient.IsLoggedIn);
        Assert.Equal(ends, _host.Capture.Contains(BackendError.SessionEndedNote));
        if (!ends) return;

        var loggedIn = false;
        Cloud.Start("open-1", _ => loggedIn = GameBackendClient.IsLoggedIn);
        Assert.True(_host.RunUntil(() => loggedIn, 200));
    }

    [Theory]
    [InlineData(400, "{\"errorCode\":1000,\"errorName\":\"InvalidRequest\",\"errorMessage\":\"bad\",\"errorReport\":\"/backend/login/custom-id: InvalidRequest (1000): bad\"}", "InvalidRequest (1000): bad")]
    [InlineData(200, "null", "")]
    [InlineData(200, "{\"playerId\":\"P2\"}", "")]
    public void A_failed_or_empty_login_still_answers_and_leaves_the_entity_empty(int status, string body, string errorLine)
    {
        _backend.Answers["login/custom-id"] = new BackendResponse(status, body);
        var answers = new List<bool>();
        Cloud.Start("open-1", answers.Add);
        Assert.True(_host.RunUntil(() => answers.Count == 1, 200));
        _host.Step(3);
        Assert.Equal(new[] { false }, answers);
        Assert.Equal("", Cloud.entityId);
        if (errorLine.Length > 0) Assert.True(_host.Capture.Contains(LogLevel.Error, errorLine));
        Assert.DoesNotContain(_host.Capture.Entries, e => e.Message.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void Setting_data_before_a_login_answers_false_at_once_and_sends_nothing()
    {
        bool? answer = null;
        Cloud.SetUserData(new Dictionary<string, string> { ["k"] = "v" }, value => answer = value);
        Assert.False(answer);
        Assert.Empty(_backend.Sent);
    }

    [Fact]
    public void A_user_data_read_without_data_says_no_ancestor_and_keeps_the_previous_map()
    {
        LogIn();
        _backend.Answers["user-data/get"] = new BackendResponse(200, "{\"data\":{\"level\":{\"value\":\"3\",\"permission\":\"Private\"}}}");
        bool? answer = null;
        Cloud.GetUserData(value => answer = value);
        Assert.True(_host.RunUntil(() => answer is not null, 200));
        Assert.True(answer);
        Assert.Equal("3", Cloud.userDataDic!["level"].Value);

        _backend.Answers["user-data/get"] = new BackendResponse(200, "{\"data\":null}");
        answer = null;
        Cloud.GetUserData(value => answer = value);
        Assert.True(_host.RunUntil(() => answer is not null, 200));
        Assert.False(answer);
        Assert.True(_host.Capture.Contains("No Ancestor"));
        Assert.Equal("3", Cloud.userDataDic!["level"].Value);
    }

    public static TheoryData<string, int, string, string> DataFailures => new()
    {
        // call, status, answer, expected log line
        { "title-data/get", 400, BackendFailure, "GetTitleData == " },
        { "title-data/get", 200, "", "GetTitleData == " },
        { "title-data/get", 200, "{}", "the title-data answer carries no data" },
        { "title-data/get", 200, "{\"data\":null}", "the title-data answer carries no data" },
        { "user-data/update", 400, BackendFailure, "Got error setting user data Ancestor to Orvand" },
        { "user-data/update", 200, "null", "Got error setting user data Ancestor to Orvand" },
        { "user-data/get", 400, BackendFailure, "Got error retrieving user data:" },
        { "user-data/get", 200, "", "Got error retrieving user data:" },
    };

    private const string BackendFailure = "{\"errorCode\":1000,\"errorName\":\"InvalidRequest\",\"errorMessage\":\"bad\"}";

    [Theory]
    [MemberData(nameof(DataFailures))]
    public void A_failed_data_call_completes_once_with_false_and_keeps_what_was_there(string path, int status, string answer, string logLine)
    {
        LogIn();
        _backend.Answers[path] = new BackendResponse(status, answer);
        var answers = new List<bool>();
        switch (path)
        {
            case "title-data/get": Cloud.GetTitleData(() => answers.Add(false)); break;
            case "user-data/update": Cloud.SetUserData(new Dictionary<string, string> { ["k"] = "v" }, answers.Add); break;
            default: Cloud.GetUserData(answers.Add); break;
        }

        Assert.True(_host.RunUntil(() => answers.Count > 0));
        _host.Step(3);
        Assert.Equal(new[] { false }, answers);
        Assert.True(_host.Capture.Contains(logLine), logLine);
        Assert.Equal("hi", Cloud.GetTitleData("motd"));
        Assert.Null(Cloud.userDataDic);
        Assert.False(_host.Capture.Contains("Successfully updated user data"));
    }

    [Fact]
    public void Events_carry_the_channel_identity_and_a_clashing_state_is_refused_with_a_warning()
    {
        ChannelIdentity.UserId = "open-1";
        ChannelIdentity.UserName = "Ann";
        ChannelIdentity.Channel = "store";
        Cloud.SendEvent("level_up", "version", "2");
        Assert.True(_host.Capture.Contains(LogLevel.Warning, "WritePlayerEvent error:"));

        Cloud.SendEvent("level_up", "level", "2");
        Assert.True(_host.RunUntil(() => _host.Capture.Contains("Event logged successfully"), 200));
        var body = _backend.Sent.Single(s => s.Path == "events/write").Body;
        Assert.Contains("\"level\":\"2\"", body);
        Assert.Contains("\"openid\":\"open-1\"", body);
        Assert.Contains("\"channel\":\"store\"", body);
        Assert.Contains("\"playfabid\":\"\"", body);
        using var sent = System.Text.Json.JsonDocument.Parse(body);
        Assert.Equal(DeviceInfo.DeviceModel + "|" + DeviceInfo.DeviceName + "|" + DeviceInfo.OperatingSystemDescription,
            sent.RootElement.GetProperty("body").GetProperty("dev").GetString());
        Assert.NotEqual(DeviceInfo.DeviceName, DeviceInfo.OperatingSystemDescription);
    }
}
