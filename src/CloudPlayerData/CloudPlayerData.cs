using Engine;
using Platform.Channel;
using Platform.GameBackend;

namespace CloudPlayerData;

/// <summary>
/// Cloud player data over the game backend: the custom-id login at start-up, title data, the
/// player's key/value data and player events that carry the channel identity and the device.
/// Every answer arrives on the main thread on a later frame. The player-file chains are in
/// CloudPlayerData.Files.cs.
/// </summary>
public partial class CloudPlayerData
{
    public const string BackendName = "GameBackend";

    public static Dictionary<string, UserDataRecord>? userDataDic;
    public static Dictionary<string, string>? titleDataDic;
    public static Action<bool>? ActionFunc;
    public static string entityId = "";
    public static string entityType = "";
    public static string entityToken = "";

    /// <summary>Logged when <see cref="Start"/> is called while a login is in flight; that call answers false on the next frame.</summary>
    public const string LoginInFlightRefusal = "Start refused: a login is already in flight; wait for its answer before logging in again";

    private static string playerId = "";

    // The login in flight (0: none). Each Start takes a new number, so an answer to an earlier login
    // (one still travelling when the world was reset) never answers a later caller.
    private static int s_loginInFlight;
    private static int s_lastLogin;
    private static Action<PlayerEventResult>? s_onEventLogged;
    private static Action<BackendError>? s_onEventFailed;

    static CloudPlayerData()
    {
        EngineLoop.WorldReset += () =>
        {
            userDataDic = null;
            titleDataDic = null;
            ActionFunc = null;
            s_loginInFlight = 0;
            playerId = entityId = entityType = entityToken = "";
            ResetFiles();
        };
    }

    public static string PlayerId => playerId;

    /// <summary>
    /// Logs the player in with a custom id; <paramref name="_actionFunc"/> runs once, after the answer, success or not,
    /// with the player id and entity already stored. While a login is in flight a further call is refused: it logs
    /// <see cref="LoginInFlightRefusal"/>, sends nothing and answers false on the next frame.
    /// </summary>
    public static void Start(string CustomIdValue, Action<bool> _actionFunc)
    {
        if (s_loginInFlight != 0)
        {
            Log.Error(LoginInFlightRefusal);
            if (_actionFunc is not null) MainThread.Post(() => _actionFunc(false));
            return;
        }

        var login = s_loginInFlight = ++s_lastLogin;
        ActionFunc = _actionFunc;
        var request = new CustomIdLoginRequest { CustomId = CustomIdValue, CreateAccount = true };
        GameBackendClient.LoginWithCustomId(request,
            result => { if (EndLogin(login)) OnLoginSuccess(result); },
            error => { if (EndLogin(login)) OnLoginFailure(error); });
    }

    /// <summary>Whether the answer belongs to the login in flight; if so, that login has ended.</summary>
    private static bool EndLogin(int login)
    {
        if (login != s_loginInFlight) return false;
        s_loginInFlight = 0;
        return true;
    }

    public static void GetTitleData(Action? completeFunc)
    {
        GameBackendClient.GetTitleData(new TitleDataRequest(), result =>
        {
            // The client refuses an answer without data, so a success always carries the map.
            titleDataDic = result.Data;
            completeFunc?.Invoke();
        }, error =>
        {
            Log.Error("GetTitleData == " + error.GenerateErrorReport());
            completeFunc?.Invoke();
        });
    }

    public static string GetTitleData(string key) =>
        titleDataDic is not null && titleDataDic.TryGetValue(key, out var value) ? value : "";

    public static void SetUserData(Dictionary<string, string> dataDic, Action<bool>? completeFunc)
    {
        if (string.IsNullOrEmpty(playerId))
        {
            completeFunc?.Invoke(false);
            return;
        }

        GameBackendClient.UpdateUserData(new UpdateUserDataRequest { Data = dataDic }, _ =>
        {
            completeFunc?.Invoke(true);
            Log.Info("Successfully updated user data");
        }, error =>
        {
            completeFunc?.Invoke(false);
            Log.Info("Got error setting user data Ancestor to Orvand");
            Log.Info(error.GenerateErrorReport());
        });
    }

    public static void GetUserData(Action<bool>? completeFunc)
    {
        GameBackendClient.GetUserData(new GetUserDataRequest { PlayerId = playerId }, result =>
        {
            Log.Info("Got user data:");
            if (result.Data is not null)
            {
                userDataDic = result.Data;
                completeFunc?.Invoke(true);
                Log.Info("result.Data.Count: " + result.Data.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return;
            }

            Log.Info("No Ancestor");
            completeFunc?.Invoke(false);
        }, error =>
        {
            completeFunc?.Invoke(false);
            Log.Info("Got error retrieving user data:");
            Log.Info(error.GenerateErrorReport());
        });
    }

    /// <summary>Sends a player event with the channel identity and the device; a bad argument only logs a warning.</summary>
    public static void SendEvent(string eventName, string state, string parma)
    {
        try
        {
            var body = new Dictionary<string, object?>
            {
                { state, parma },
                { "version", AppInfo.Version },
                { "username", ChannelIdentity.UserName },
                { "openid", ChannelIdentity.UserId },
                { "channel", ChannelIdentity.Channel },
                { "playfabid", playerId },
                { "dev", DeviceInfo.DeviceModel + "|" + DeviceInfo.DeviceName + "|" + DeviceInfo.OperatingSystemDescription },
            };
            SendCustomEvent(eventName, body);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Warning("WritePlayerEvent error:" + e.Message);
        }
    }

    private static void SendCustomEvent(string eventName, Dictionary<string, object?> eventData)
    {
        s_onEventLogged ??= _ => Log.Info("Event logged successfully");
        s_onEventFailed ??= error => Log.Error("Error logging event: " + error.Message);
        GameBackendClient.WritePlayerEvent(new PlayerEventRequest { EventName = eventName, Body = eventData }, s_onEventLogged, s_onEventFailed);
    }

    private static void OnLoginSuccess(LoginResult result)
    {
        playerId = result.PlayerId ?? "";
        // Stored before the result action runs, so a call made from inside it carries the entity.
        // An answer without an entity leaves the entity empty: file calls then fail at the backend, not here.
        entityId = result.EntityToken?.Entity?.Id ?? "";
        entityType = result.EntityToken?.Entity?.Type ?? "";
        Log.Info("Hello " + BackendName + "\uFF01 " + playerId);
        ActionFunc?.Invoke(false);
        GetTitleData((Action?)null);
    }

    private static void OnLoginFailure(BackendError error)
    {
        Log.Error(error.GenerateErrorReport());
        ActionFunc?.Invoke(false);
    }
}
