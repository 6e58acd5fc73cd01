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

    private static string playerId = "";
    private static Action<PlayerEventResult>? s_onEventLogged;
    private static Action<BackendError>? s_onEventFailed;

    static CloudPlayerData()
    {
        EngineLoop.WorldReset += () =>
        {
            userDataDic = null;
            titleDataDic = null;
            ActionFunc = null;
            playerId = entityId = entityType = entityToken = "";
            ResetFiles();
        };
    }

    public static string PlayerId => playerId;

    /// <summary>Logs the player in with a custom id; <paramref name="_actionFunc"/> runs after the answer, success or not.</summary>
    public static void Start(string CustomIdValue, Action<bool> _actionFunc)
    {
        var request = new CustomIdLoginRequest { CustomId = CustomIdValue, CreateAccount = true };
        GameBackendClient.LoginWithCustomId(request, OnLoginSuccess, OnLoginFailure);
        ActionFunc = _actionFunc;
    }

    public static void GetTitleData(Action? completeFunc)
    {
        GameBackendClient.GetTitleData(new TitleDataRequest(), result =>
        {
            titleDataDic = result.Data ?? new Dictionary<string, string>();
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
        Log.Info("Hello " + BackendName + "\uFF01 " + playerId);
        ActionFunc?.Invoke(false);
        GetTitleData((Action?)null);
        // An answer without an entity leaves the entity empty: file calls then fail at the backend, not here.
        entityId = result.EntityToken?.Entity?.Id ?? "";
        entityType = result.EntityToken?.Entity?.Type ?? "";
    }

    private static void OnLoginFailure(BackendError error)
    {
        Log.Error(error.GenerateErrorReport());
        ActionFunc?.Invoke(false);
    }
}
