namespace Sandbox.Logging;

/// <summary>One area-report event and whether its signature checked out.</summary>
public sealed record AreaReportEntry(
    long RequestId,
    string AssetToken,
    string UserDeviceId,
    string Areas,
    string Session,
    string Sign,
    bool SignatureValid);
