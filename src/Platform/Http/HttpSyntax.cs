namespace Platform.Http;

// Checks on the text that goes onto the wire: a name or value that carried CR, LF or NUL
// could end the header early and smuggle a header or a second request.
internal static class HttpSyntax
{
    public static bool IsToken(string text)
    {
        if (text.Length == 0)
        {
            return false;
        }
        foreach (char c in text)
        {
            if (!IsTokenChar(c))
            {
                return false;
            }
        }
        return true;
    }

    public static bool IsFieldValue(string text)
    {
        foreach (char c in text)
        {
            if (c == '\r' || c == '\n' || c == '\0')
            {
                return false;
            }
        }
        return true;
    }

    private static bool IsTokenChar(char c) =>
        c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9')
            or '!' or '#' or '$' or '%' or '&' or '\'' or '*' or '+' or '-' or '.' or '^' or '_' or '`' or '|' or '~';
}
