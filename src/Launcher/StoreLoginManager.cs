using System.Globalization;
using Engine;
using Platform.StoreLogin;

namespace Launcher;

/// <summary>
/// Front of the store login SDK and its play-time compliance module: starts both, logs the
/// player in (the remembered account, else the store's login screen) and reports the result.
/// </summary>
public class StoreLoginManager : ScriptComponent
{
    public static StoreLoginManager? Instance;

    public SceneObject? StoreLoginBtn;

    public Action<bool, string, string, string>? CompleteFunc;

    /// <summary>One callback for the compliance module, shared by every instance.</summary>
    private static readonly Action<int, string> ComplianceCallback = OnComplianceResult;

    static StoreLoginManager()
    {
        EngineLoop.WorldReset += () => Instance = null;
    }

    protected override void OnCreate()
    {
        Instance = this;
    }

    public void Init()
    {
        var settings = LauncherSettings.Current;
        var coreOptions = new StoreLoginOptions(settings.StoreClientId, settings.StoreClientToken);
        var complianceOptions = new ComplianceOptions(ShowSwitchAccount: false, UseAgeRange: true);
        StoreLoginSdk.Init(coreOptions, new object[] { complianceOptions });
        StoreCompliance.RegisterCallback(ComplianceCallback);
    }

    public void Login(Action<bool, string, string, string>? completeFunc)
    {
        CompleteFunc = completeFunc;
        StartStoreLogin();
    }

    /// <summary>Starts the login; its steps continue on the main thread and end in <see cref="CompleteFunc"/>.</summary>
    public async void StartStoreLogin()
    {
        StoreAccount? account;
        try
        {
            account = await StoreLoginSdk.GetCurrentAccountAsync();
            if (account is not null)
            {
                Log.Info($"当前账号 OpenId：{IdentifierMask.Mask(account.OpenId)}，名称：{account.Name}");
            }
            else
            {
                Log.Info("当前没有已登录的账号");
                try
                {
                    account = await StoreLoginSdk.LoginAsync(new[] { "public_profile" });
                    Log.Info("登录成功，当前用户 ID：" + IdentifierMask.Mask(account.UnionId));
                }
                catch (OperationCanceledException)
                {
                    Log.Info("用户取消登录");
                    account = null;
                }
                catch (Exception e)
                {
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "登录失败，出现异常：{0}", e));
                    account = null;
                }
            }
        }
        catch (Exception e)
        {
            Log.Error("获取用户信息失败 " + e.Message);
            account = null;
        }

        // The completion runs outside the guarded steps: a fault in it is not a login failure.
        if (account is null)
        {
            CompleteFunc?.Invoke(false, "", "", "");
            return;
        }

        StoreCompliance.Startup(account.UnionId);
        CompleteFunc?.Invoke(true, account.OpenId, account.Name, account.UnionId + "|" + account.Avatar);
    }

    public void Logout() => StoreLoginSdk.Logout();

    private static void OnComplianceResult(int code, string errorMsg)
    {
        var line = "ComplianceCallback - code: " + code.ToString(CultureInfo.InvariantCulture) + " errorMsg: " + errorMsg;
        switch (code)
        {
            case 1000 or 1001 or 9002:
                StoreLoginSdk.Logout();
                Instance?.CompleteFunc?.Invoke(false, "", "", "");
                Log.Info(line);
                break;
            case 500 or 1100 or 1200:
                Log.Info(line);
                break;
            default:
                Log.Info("其他可选回调");
                Log.Info(line);
                break;
        }
    }
}
