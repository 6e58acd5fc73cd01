namespace Platform.HotUpdate;

/// <summary>How a registered metadata module relates to the ahead-of-time compiled image.</summary>
public enum MetadataMode
{
    Consistent = 0,
    SuperSet = 1,
}
