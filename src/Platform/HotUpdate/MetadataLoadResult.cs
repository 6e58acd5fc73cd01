namespace Platform.HotUpdate;

/// <summary>The hot-update runtime's answer to a metadata registration.</summary>
public enum MetadataLoadResult
{
    OK = 0,
    BadImageFormat = 1,
    AlreadyRegistered = 2,
    InvalidMode = 3,
}
