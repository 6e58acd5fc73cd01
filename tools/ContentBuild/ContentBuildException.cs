namespace ContentBuild;

/// <summary>A content build that cannot go on: a missing input or a setting out of form.</summary>
public sealed class ContentBuildException : Exception
{
    public ContentBuildException(string message) : base(message)
    {
    }
}
