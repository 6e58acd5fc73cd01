namespace Launcher;

/// <summary>Shows only the start of an identifier that doubles as a credential, for log lines.</summary>
public static class IdentifierMask
{
    public const int VisibleCharacters = 4;

    public static string Mask(string? id)
    {
        if (string.IsNullOrEmpty(id)) return "";
        return id.Length <= VisibleCharacters ? new string('*', id.Length) : id[..VisibleCharacters] + "***";
    }
}
