namespace Brivanta.Tracking;

/// <summary>
/// The result codes that ad events carry. Events send a member's name (see <see cref="GetName"/>),
/// never its number or message; the messages are there for people reading the codes.
/// </summary>
public static class AdTrackingErrorCodes
{
    /// <summary>The text given for a code number that has no entry.</summary>
    public const string UnknownErrorMessage = "未知错误码";

    // Built once by the type initializer, which the runtime runs exactly once even when two
    // first uses race; read-only afterwards, so any thread may look codes up.
    private static readonly Dictionary<int, string> s_messages = new()
    {
        [(int)ErrorCodeEnum.UNKNOWN_CODE] = "未知 code码",
        [(int)ErrorCodeEnum.SUCCESS_CODE] = "成功 code 码",
        [(int)ErrorCodeEnum.NO_AD] = "无广告",
        [(int)ErrorCodeEnum.GATEWAY_LIMIT] = "网关限流",
        [(int)ErrorCodeEnum.NETWORK_REQUEST_ERROR] = "网络请求错误码",
        [(int)ErrorCodeEnum.SERVER_REQUEST_FAILED] = "请求服务器失败",
        [(int)ErrorCodeEnum.DOMAIN_RESOLUTION_FAILED] = "域名解析失败",
        [(int)ErrorCodeEnum.RESPONSE_PARSE_ERROR] = "Response 解析错误",
        [(int)ErrorCodeEnum.RESPONSE_NULL] = "Response 返回 null",
        [(int)ErrorCodeEnum.NETWORK_REQUEST_TIMEOUT] = "网络请求超时（用于优化数据）",
        [(int)ErrorCodeEnum.NO_NETWORK_AVAILABLE] = "无网络可用",
        [(int)ErrorCodeEnum.REQUEST_INTERVAL_NOT_REACHED] = "请求间隔未达到",
        [(int)ErrorCodeEnum.ASSET_DOWNLOAD_FAILED] = "素材下载失败",
        [(int)ErrorCodeEnum.ASSET_DOWNLOAD_FAILED_EMPTY] = "素材下载失败 - 广告必要素材为空",
        [(int)ErrorCodeEnum.MEDIA_AD_REQUEST_TIMEOUT] = "媒体请求广告返回超时",
        [(int)ErrorCodeEnum.AD_REQUEST_SUCCESS_BUT_DATA_EMPTY] = "广告请求成功-返回广告数据为空",
        [(int)ErrorCodeEnum.AD_SLOT_ID_MISMATCH] = "返回广告广告位ID 与请求的不匹配",
        [(int)ErrorCodeEnum.AD_TYPE_MISMATCH] = "返回广告的广告类型与返回的不匹配",
        [(int)ErrorCodeEnum.AD_FILTERED] = "返回广告成功，但广告被过滤",
        [(int)ErrorCodeEnum.NO_AVAILABLE_AD] = "当前没有可用的广告",
        [(int)ErrorCodeEnum.AD_INFO_NOT_FOUND] = "根据代码位Id找不到对应广告信息",
        [(int)ErrorCodeEnum.AD_DISPLAY_LIMIT_REACHED] = "当前代码位已经达到展示上限",
        [(int)ErrorCodeEnum.AD_DISPLAY_INTERVAL_NOT_REACHED] = "广告展示的间隔时间还没有达到",
        [(int)ErrorCodeEnum.AD_NOT_FILLED_BEFORE_DESTROY] = "媒体调用销毁，但广告还没有填充",
        [(int)ErrorCodeEnum.FILLING_FAILED] = "填充失败",
        [(int)ErrorCodeEnum.FAILED_CLICK] = "点击失败",
        [(int)ErrorCodeEnum.FAILED_CLICK_URL_EMPTY] = "无点击链接",
        [(int)ErrorCodeEnum.FAILED_CLICK_UNINTERACTION] = "不允许交互",
    };

    public enum ErrorCodeEnum
    {
        UNKNOWN_CODE = -1,
        SUCCESS_CODE = 0,
        NO_AD = 204,
        GATEWAY_LIMIT = 429,
        NETWORK_REQUEST_ERROR = 480,
        SERVER_REQUEST_FAILED = 483,
        DOMAIN_RESOLUTION_FAILED = 484,
        RESPONSE_PARSE_ERROR = 2001,
        RESPONSE_NULL = 2002,
        NETWORK_REQUEST_TIMEOUT = 2003,
        NO_NETWORK_AVAILABLE = 2004,
        REQUEST_INTERVAL_NOT_REACHED = 2005,
        ASSET_DOWNLOAD_FAILED = 3001,
        ASSET_DOWNLOAD_FAILED_EMPTY = 3002,
        MEDIA_AD_REQUEST_TIMEOUT = 4001,
        AD_REQUEST_SUCCESS_BUT_DATA_EMPTY = 4002,
        AD_SLOT_ID_MISMATCH = 4003,
        AD_TYPE_MISMATCH = 4004,
        AD_FILTERED = 4005,
        NO_AVAILABLE_AD = 4006,
        AD_INFO_NOT_FOUND = 4007,
        AD_DISPLAY_LIMIT_REACHED = 4008,
        AD_DISPLAY_INTERVAL_NOT_REACHED = 4009,
        AD_NOT_FILLED_BEFORE_DESTROY = 4010,
        FILLING_FAILED = 5001,
        FAILED_CLICK = 6001,
        FAILED_CLICK_URL_EMPTY = 6002,
        FAILED_CLICK_UNINTERACTION = 6003,
    }

    /// <summary>The message of <paramref name="errorCode"/>, or "未知错误码" when it has no entry.</summary>
    public static string GetErrorMessage(int errorCode) =>
        s_messages.TryGetValue(errorCode, out var message) ? message : UnknownErrorMessage;

    public static bool IsKnownErrorCode(int code) => s_messages.ContainsKey(code);

    /// <summary>
    /// The text an event carries for <paramref name="errorCode"/>: the member's name, or the
    /// number's invariant decimal digits when no member has that number.
    /// </summary>
    public static string GetName(ErrorCodeEnum errorCode) =>
        Enum.GetName(errorCode) ?? ((int)errorCode).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
