using Brivanta.Json;

namespace Brivanta.Tracking;

/// <summary>
/// The parameters of one ad event. Each property's name is its wire key, and the property order
/// is the order of the entries in <see cref="ToDictionary"/> and of the keys in <see cref="ToJson"/>.
/// A new record has every text absent and every number 0.
/// </summary>
internal sealed class AdTrackingFields
{
    /// <summary>How many values the record carries; every map and JSON form holds all of them.</summary>
    public const int FieldCount = 39;

    public string? appid { get; set; }

    public string? secret { get; set; }

    public string? userOs { get; set; }

    public string? sdkVersion { get; set; }

    public string? userDevice { get; set; }

    public string? userId { get; set; }

    public string? userOsVersion { get; set; }

    public string? userDeviceType { get; set; }

    public string? userDeviceModel { get; set; }

    public string? idfa { get; set; }

    public string? imei { get; set; }

    public string? oaid { get; set; }

    public string? androidId { get; set; }

    public string? appVersion { get; set; }

    public string? appBundle { get; set; }

    public string? eventTs { get; set; }

    public string? networkType { get; set; }

    public int screenHeight { get; set; }

    public int screenWidth { get; set; }

    public string? codeSeatId { get; set; }

    public string? adType { get; set; }

    public string? adSeatType { get; set; }

    public string? isTestRequest { get; set; }

    public int adCount { get; set; }

    public string? adTriggerId { get; set; }

    public int adTriggerStatus { get; set; }

    public string? adRequestId { get; set; }

    public string? requestTs { get; set; }

    public double networkSpeed { get; set; }

    public string? errorCode { get; set; }

    public string? errorMessage { get; set; }

    public double timeConsuming { get; set; }

    public string? fillingSource { get; set; }

    public string? showId { get; set; }

    public int showTimes { get; set; }

    public int showUrl { get; set; }

    public string? parentUiComponent { get; set; }

    public string? screenPosition { get; set; }

    public string? clickUrls { get; set; }

    /// <summary>A new map of all values, keyed by wire key in field order; absent texts keep their key with a null value.</summary>
    public JsonMap ToDictionary()
    {
        var map = new JsonMap(FieldCount);
        map["appid"] = appid;
        map["secret"] = secret;
        map["userOs"] = userOs;
        map["sdkVersion"] = sdkVersion;
        map["userDevice"] = userDevice;
        map["userId"] = userId;
        map["userOsVersion"] = userOsVersion;
        map["userDeviceType"] = userDeviceType;
        map["userDeviceModel"] = userDeviceModel;
        map["idfa"] = idfa;
        map["imei"] = imei;
        map["oaid"] = oaid;
        map["androidId"] = androidId;
        map["appVersion"] = appVersion;
        map["appBundle"] = appBundle;
        map["eventTs"] = eventTs;
        map["networkType"] = networkType;
        map["screenHeight"] = screenHeight;
        map["screenWidth"] = screenWidth;
        map["codeSeatId"] = codeSeatId;
        map["adType"] = adType;
        map["adSeatType"] = adSeatType;
        map["isTestRequest"] = isTestRequest;
        map["adCount"] = adCount;
        map["adTriggerId"] = adTriggerId;
        map["adTriggerStatus"] = adTriggerStatus;
        map["adRequestId"] = adRequestId;
        map["requestTs"] = requestTs;
        map["networkSpeed"] = networkSpeed;
        map["errorCode"] = errorCode;
        map["errorMessage"] = errorMessage;
        map["timeConsuming"] = timeConsuming;
        map["fillingSource"] = fillingSource;
        map["showId"] = showId;
        map["showTimes"] = showTimes;
        map["showUrl"] = showUrl;
        map["parentUiComponent"] = parentUiComponent;
        map["screenPosition"] = screenPosition;
        map["clickUrls"] = clickUrls;
        return map;
    }

    /// <summary>The JSON object of <see cref="ToDictionary"/>; every value the record holds is one the codec writes.</summary>
    public string ToJson() =>
        JsonCodec.Encode(ToDictionary()) ?? throw new InvalidOperationException("The tracking record could not be written as JSON");

    /// <summary>A record rebuilt from JSON object text; null for absent or malformed text and for any JSON value but an object.</summary>
    public static AdTrackingFields? FromJson(string? json) =>
        JsonCodec.Decode(json) is JsonMap map ? new AdTrackingFields().FromDictionary(map) : null;

    /// <summary>
    /// A new record filled from <paramref name="dict"/> by wire key; this record is left as it is.
    /// A missing key or a value of another type than the field's leaves the field at its default.
    /// </summary>
    internal AdTrackingFields FromDictionary(IReadOnlyDictionary<string, object?> dict)
    {
        ArgumentNullException.ThrowIfNull(dict);
        return new AdTrackingFields
        {
            appid = GetValue<string>(dict, "appid"),
            secret = GetValue<string>(dict, "secret"),
            userOs = GetValue<string>(dict, "userOs"),
            sdkVersion = GetValue<string>(dict, "sdkVersion"),
            userDevice = GetValue<string>(dict, "userDevice"),
            userId = GetValue<string>(dict, "userId"),
            userOsVersion = GetValue<string>(dict, "userOsVersion"),
            userDeviceType = GetValue<string>(dict, "userDeviceType"),
            userDeviceModel = GetValue<string>(dict, "userDeviceModel"),
            idfa = GetValue<string>(dict, "idfa"),
            imei = GetValue<string>(dict, "imei"),
            oaid = GetValue<string>(dict, "oaid"),
            androidId = GetValue<string>(dict, "androidId"),
            appVersion = GetValue<string>(dict, "appVersion"),
            appBundle = GetValue<string>(dict, "appBundle"),
            eventTs = GetValue<string>(dict, "eventTs"),
            networkType = GetValue<string>(dict, "networkType"),
            screenHeight = GetValue<int>(dict, "screenHeight"),
            screenWidth = GetValue<int>(dict, "screenWidth"),
            codeSeatId = GetValue<string>(dict, "codeSeatId"),
            adType = GetValue<string>(dict, "adType"),
            adSeatType = GetValue<string>(dict, "adSeatType"),
            isTestRequest = GetValue<string>(dict, "isTestRequest"),
            adCount = GetValue<int>(dict, "adCount"),
            adTriggerId = GetValue<string>(dict, "adTriggerId"),
            adTriggerStatus = GetValue<int>(dict, "adTriggerStatus"),
            adRequestId = GetValue<string>(dict, "adRequestId"),
            requestTs = GetValue<string>(dict, "requestTs"),
            networkSpeed = GetValue<double>(dict, "networkSpeed"),
            errorCode = GetValue<string>(dict, "errorCode"),
            errorMessage = GetValue<string>(dict, "errorMessage"),
            timeConsuming = GetValue<double>(dict, "timeConsuming"),
            fillingSource = GetValue<string>(dict, "fillingSource"),
            showId = GetValue<string>(dict, "showId"),
            showTimes = GetValue<int>(dict, "showTimes"),
            showUrl = GetValue<int>(dict, "showUrl"),
            parentUiComponent = GetValue<string>(dict, "parentUiComponent"),
            screenPosition = GetValue<string>(dict, "screenPosition"),
            clickUrls = GetValue<string>(dict, "clickUrls"),
        };
    }

    // Takes a value only when it has exactly the field's type: a long, a float or a numeric text
    // is not converted, so a foreign map cannot slip a different kind of value into a field.
    private static T? GetValue<T>(IReadOnlyDictionary<string, object?> dict, string key, T? defaultValue = default) =>
        dict.TryGetValue(key, out var value) && value is T typed ? typed : defaultValue;
}
