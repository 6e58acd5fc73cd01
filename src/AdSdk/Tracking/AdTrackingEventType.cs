namespace Brivanta.Tracking;

/// <summary>The texts that name each ad event type in the upload body's <c>event</c> entry.</summary>
public static class AdTrackingEventType
{
    public const string CallSspRequest = "callSspRequest";
    public const string AdSspRequest = "adSspRequest";
    public const string AdSspReturn = "adSspReturn";
    public const string AdFillingResult = "adFillingResult";
    public const string SspTriggerShow = "sspTriggerShow";
    public const string AdSspShow = "adSspShow";
    public const string AdClick = "adClick";
}
