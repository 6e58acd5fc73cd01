namespace Platform.Content;

/// <summary>A file or catalogue could not be fetched, or what arrived did not match the catalogue.</summary>
public sealed class ContentDownloadException : Exception
{
    public ContentDownloadException(string message) : base(message)
    {
    }
}
