using Engine;
using Platform.Aggregator;

namespace Launcher;

/// <summary>
/// A login path through the channel-aggregator SDK: registers itself as the SDK's listener on its
/// first frame and turns login results into the store login's four-value completion (success,
/// user id, user name, token). Every other result is only logged.
/// </summary>
public class AggregatorSDKManager : AggregatorListener
{
    public static AggregatorSDKManager? Instance;

    /// <summary>The last login completion; kept after use, so later results (a new login) reach it too.</summary>
    public Action<bool, string, string, string>? completeFunc;

    static AggregatorSDKManager()
    {
        EngineLoop.WorldReset += () => Instance = null;
    }

    protected override void OnCreate() => Instance = this;

    protected override void OnFirstFrame() => AggregatorSdk.Instance.SetListener(this);

    public void Init() => AggregatorSdk.Instance.Init();

    public void Login(Action<bool, string, string, string>? _completeFunc)
    {
        completeFunc = _completeFunc;
        AggregatorSdk.Instance.Login();
    }

    public override void onInitSuccess() => Say("onInitSuccess");

    public override void onInitFailed(AggregatorError error) => Say("onInitFailed:" + error.Message);

    public override void onLoginSuccess(AggregatorUserInfo userInfo)
    {
        Say("onLoginSuccess:" + userInfo.UserName);
        completeFunc?.Invoke(true, userInfo.UserId, userInfo.UserName, userInfo.Token);
    }

    // The user id doubles as the cloud login's custom id, so the log shows only its start.
    public override void onSwitchAccountSuccess(AggregatorUserInfo userInfo) =>
        Say("onSwitchAccountSuccess uid: " + IdentifierMask.Mask(userInfo.UserId) + " userName: " + userInfo.UserName);

    public override void onLoginFailed(AggregatorError error)
    {
        Say("onLoginFailed:" + error.Message);
        completeFunc?.Invoke(false, "", "", "");
    }

    public override void onLogoutSuccess() => Say("onLogoutSuccess");

    public override void onSucceed(string result) => Say("onSucceed: " + result);

    public override void onFailed(string result) => Say("onFailed: " + result);

    public override void onPaySuccess(AggregatorPayResult payResult) => Say("payResult: " + payResult.OrderId);

    public override void onPayFailed(AggregatorPayResult payResult) => Say("onPayFailed: " + payResult.OrderId);

    public override void onPayCancel(AggregatorPayResult payResult) => Say("onPayCancel: " + payResult.OrderId);

    public override void onExitSuccess() => Say("onExitSuccess");

    public override void onPrivaceAgree() => Say("onPrivaceAgree");

    public override void onPrivaceRefuse() => Say("onPrivaceRefuse");

    private static void Say(string text) => Log.Info(AggregatorSdk.Name + " " + text);
}
