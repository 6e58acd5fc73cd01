using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Brivanta.Foundation;
using Brivanta.Http;
using Brivanta.Protocol;
using Brivanta.Tracking;
using Brivanta.Utility;

namespace Brivanta.SDK;

/// <summary>
/// The ad SDK's process-wide core: wakes the SDK's services, initialises the SDK against the ad
/// service and then serves the authorisation it handed out. Main thread only.
/// </summary>
public sealed class BrivantaCore : Singleton<BrivantaCore>
{
    public delegate bool CallbackInitSDK(string init_json);

    /// <summary>Answers a NUL-terminated 8-bit text owned by the native library, or zero.</summary>
    public delegate IntPtr CallbackGetReportMD5(string report_json, int instance_id);

    public delegate void CallbackDestroy();

    public delegate void CallbackFreeMemory(IntPtr ptr);

    private const string DefaultUserId = "user";
    private const int DefaultReportInterval = 30;

    public static string Version => "1.0.2";

    public static string? AppId { get; private set; } = "";

    public static string? UserId { get; private set; } = "";

    public static string? IosIdfa { get; private set; } = "";

    public static string? AndroidImei { get; private set; } = "";

    public static string? AndroidOaid { get; private set; } = "";

    public static string? MobileNumber { get; private set; } = "";

    internal AuthResponse? authResponse;
    internal CallbackInitSDK? callbackInitSDK;
    internal CallbackGetReportMD5? callbackGetReportMD5;
    internal CallbackDestroy? callbackDestroy;
    internal CallbackFreeMemory? freeMemoryCallback;
    internal InitRequest? initRequest;

    internal bool IsInitialized => authResponse is not null;

    // The core lives for the process; a reset world starts it unauthorised, without native entry points or identity.
    // Subscribed once for the type, not per instance: the type is first touched when the instance is made.
    static BrivantaCore() => Engine.EngineLoop.WorldReset += () => Instance.Forget();

    private void Forget()
    {
        authResponse = null;
        initRequest = null;
        RegisterCallback(null, null, null, null);
        AppId = UserId = IosIdfa = AndroidImei = AndroidOaid = MobileNumber = "";
    }

    /// <summary>Wakes the request manager, the routine scheduler (on the facade component) and the attribution reporter.</summary>
    public new void Awake(object sdk_instance)
    {
        HttpRequestManager.Instance.Awake();
        RoutineScheduler.Instance.Awake(sdk_instance);
        AdAttributionReporter.Instance.Awake();
    }

    public void RegisterCallback(CallbackInitSDK? callbackInitSDK, CallbackGetReportMD5? callbackGetReportMD5,
        CallbackDestroy? callbackDestroy, CallbackFreeMemory? freeMemoryCallback)
    {
        this.callbackInitSDK = callbackInitSDK;
        this.callbackGetReportMD5 = callbackGetReportMD5;
        this.callbackDestroy = callbackDestroy;
        this.freeMemoryCallback = freeMemoryCallback;
    }

    public void InitSDK(string? appid, string? secret, string? ios_idfa, string? android_oaid, string? android_imei,
        string? user_id, string? mobile_number)
    {
        var request = new InitRequest
        {
            appid = appid,
            secret = secret,
            userOs = DeviceInfoUtil.GetPlatform(),
            userDevice = DeviceInfoUtil.GetDeviceId(),
            userId = user_id ?? DefaultUserId,
            userOsVersion = DeviceInfoUtil.GetOsVersion(),
            userDeviceType = DeviceInfoUtil.GetDeviceType(),
            userDeviceModel = DeviceInfoUtil.GetDeviceModel(),
            idfa = ios_idfa,
            imei = android_imei,
            oaid = android_oaid,
            mobileId = mobile_number,
            appVersion = DeviceInfoUtil.GetAppVersion(),
            appBundle = DeviceInfoUtil.GetAppBundle(),
            networkType = DeviceInfoUtil.GetNetworkType(),
            screenHeight = DeviceInfoUtil.GetScreenHeight(),
            screenWidth = DeviceInfoUtil.GetScreenWidth(),
        };

        IosIdfa = ios_idfa;
        AndroidImei = android_imei;
        AppId = appid;
        UserId = user_id;
        AndroidOaid = android_oaid;
        MobileNumber = mobile_number;
        initRequest = request;

        var initSdk = callbackInitSDK
            ?? throw new InvalidOperationException("BrivantaCore.InitSDK was called before RegisterCallback handed it the native entry points.");

        // The credentials text carries the secret: it goes to the native library only, never to a log.
        var initJson = string.Concat(request.appid, request.secret, request.userOs, request.userDevice, request.userId, request.mobileId);
        if (!initSdk(initJson))
        {
            SdkLogger.LogInfo("SDK initialization failure");
            return;
        }

        SendInitRequest();
    }

    public void OnNativeInitFinished(bool success)
    {
        if (!success)
        {
            SdkLogger.LogInfo("initSDK 异步初始化  失败");
            return;
        }

        SdkLogger.LogInfo("initSDK 异步初始化  成功");
        if (!TryDecipherEndpoint(out var endpoint)) return;
        SdkLogger.LogInfo("initSDK 异步初始化  成功" + endpoint);
        PostInitRequest(endpoint);
    }

    /// <summary>The native library's signature of <paramref name="report_json"/>; "" without a signature entry point.</summary>
    public string? GetReportSign(string report_json, int instance_id)
    {
        var getReportMd5 = callbackGetReportMD5;
        if (getReportMd5 is null)
        {
            SdkLogger.LogInfo("获取 reportMD5 ");
            return "";
        }

        var pointer = getReportMd5(report_json, instance_id);
        string? sign;
        try
        {
            // Copied before the pointer goes back: the library may reuse that memory at once.
            sign = pointer == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(pointer);
        }
        finally
        {
            freeMemoryCallback?.Invoke(pointer);
        }

        SdkLogger.LogInfo("获取 reportMD5 " + sign);
        return sign;
    }

    public void Destroy()
    {
        SdkLogger.LogInfo("Destroy");
        HttpRequestManager.Instance.Destory();
        RoutineScheduler.Instance.Destory();
        AdAttributionReporter.Instance.Destory();
        callbackDestroy?.Invoke();
    }

    internal string GetAssetPrefix() => authResponse?.data?.assetPrefix ?? "";

    internal string GetToken() => authResponse?.data?.token ?? "";

    internal string GetSpaceDataUrl() => authResponse?.data?.spaceDataUrl ?? "";

    internal string GetReportUrl() => authResponse?.data?.reportUrl ?? "";

    internal int GetReportInterval() => authResponse?.data?.reportInterval ?? DefaultReportInterval;

    internal Dictionary<string, string> GetJsonHeaders() => new() { ["Content-Type"] = "application/json" };

    internal Dictionary<string, string> GetAuthHeaders()
    {
        var headers = new Dictionary<string, string>();
        if (!IsInitialized) return headers;
        headers.Add("Content-Type", "application/json");
        headers.Add("x-token", GetToken());
        return headers;
    }

    private void SendInitRequest()
    {
        if (TryDecipherEndpoint(out var endpoint)) PostInitRequest(endpoint);
    }

    private static bool TryDecipherEndpoint(out string endpoint)
    {
        try
        {
            endpoint = CryptoUtil.Decrypt(SdkConstants.EncryptedAuthUrl);
            return true;
        }
        catch (Exception e) when (e is CryptographicException or FormatException or InvalidOperationException)
        {
            // A cipher key or endpoint setting that does not fit: the SDK stays uninitialised.
            SdkLogger.LogError("SDK initialization failed, message:the authentication endpoint could not be deciphered (" + e.GetType().Name + ")");
            endpoint = "";
            return false;
        }
    }

    private void PostInitRequest(string endpoint)
    {
        try
        {
            HttpRequestManager.Instance.DoPostRequest<AuthResponse>(endpoint, initRequest, GetJsonHeaders(), OnInitResponse, OnInitRequestFailed);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException)
        {
            SdkLogger.LogError("SDK initialization failed, message:the authentication endpoint is not an absolute http or https address");
        }
    }

    private void OnInitResponse(AuthResponse? response)
    {
        if (response is null)
        {
            SdkLogger.LogError("SDK initialization failed");
            return;
        }

        if (response.code != 0)
        {
            SdkLogger.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "SDK initialization failed, msg:{0} ,code:{1}", response.msg, response.code));
            return;
        }

        if (response.data is null)
        {
            // Nothing to authorise with: keep whatever authorisation there was.
            SdkLogger.LogError("SDK initialization failed, msg:the answer holds no data ,code:0");
            return;
        }

        authResponse = response;
        Notifier.Notify(SdkConstants.SdkInitSucceedEvent);
        SdkLogger.LogInfo("SDK initialization succeed");
    }

    private void OnInitRequestFailed(string? message) => SdkLogger.LogError("SDK initialization failed, message:" + message);
}
