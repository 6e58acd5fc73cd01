namespace Platform.Content;

/// <summary>Checks of names that come from a downloaded catalogue before they touch a path or a URL.</summary>
public static class ContentPaths
{
    /// <summary>A relative path of plain segments: no root, no "..", no backslash, no empty segment.</summary>
    public static bool IsSafeRelativePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 512) return false;
        if (path.Contains('\\') || path.Contains('\0') || path.StartsWith('/') || path.Contains(':')) return false;
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        }

        return true;
    }

    public static bool IsSha256Hex(string? text)
    {
        if (text is null || text.Length != 64) return false;
        foreach (var c in text)
        {
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        }

        return true;
    }
}
