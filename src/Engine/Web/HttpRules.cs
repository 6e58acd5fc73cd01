namespace Engine;

/// <summary>
/// The rules every HTTP path of the process applies to what it puts on the wire and where it
/// goes: absolute http or https addresses only, methods and header names that are HTTP tokens,
/// header values without CR, LF or NUL (which could end a header early and smuggle another),
/// and the headers that carry credentials, which never travel to another origin.
/// </summary>
public static class HttpRules
{
    /// <summary>Headers that carry credentials, compared without regard to case.</summary>
    public static readonly IReadOnlyList<string> CredentialHeaders =
        ["Authorization", "Cookie", "Proxy-Authorization", "x-token", "X-Session-Ticket", "X-Entity-Token"];

    /// <summary>Whether the address is absolute http or https.</summary>
    public static bool IsHttpUri(Uri? uri) =>
        uri is not null && uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Whether the text is an absolute http or https address.</summary>
    public static bool IsHttpUrl(string? text) => TryParseHttpUrl(text, out _);

    /// <summary>The text as an absolute http or https address; false (and null) otherwise.</summary>
    public static bool TryParseHttpUrl(string? text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        if (Uri.TryCreate(text, UriKind.Absolute, out var parsed) && IsHttpUri(parsed))
        {
            uri = parsed;
            return true;
        }

        uri = null;
        return false;
    }

    /// <summary>An HTTP token: letters, digits and !#$%&amp;'*+-.^_`|~, at least one.</summary>
    public static bool IsToken(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var c in text)
        {
            if (!IsTokenChar(c)) return false;
        }

        return true;
    }

    /// <summary>Whether a header value holds no CR, LF or NUL.</summary>
    public static bool IsFieldValue(string? text) => text is null || text.AsSpan().IndexOfAny('\r', '\n', '\0') < 0;

    /// <summary>
    /// Whether a value can travel in a header and arrive exactly as it is, as a ticket or token must:
    /// at least one character, visible ASCII, spaces and tabs only inside. Beyond <see cref="IsFieldValue"/>,
    /// any control character could end the header early, anything beyond ASCII is refused when a request
    /// is sent, and whitespace at either end is stripped by the receiver.
    /// </summary>
    public static bool IsExactFieldValue(string? text)
    {
        if (string.IsNullOrEmpty(text) || text[0] is ' ' or '\t' || text[^1] is ' ' or '\t') return false;
        foreach (var c in text)
        {
            if (c is not ((>= '!' and <= '~') or ' ' or '\t')) return false;
        }

        return true;
    }

    /// <summary>Whether the header carries a credential.</summary>
    public static bool IsCredentialHeader(string name)
    {
        foreach (var credential in CredentialHeaders)
        {
            if (string.Equals(credential, name, StringComparison.OrdinalIgnoreCase)) return true;
        }

        return false;
    }

    /// <summary>Same scheme, host and port.</summary>
    public static bool IsSameOrigin(Uri a, Uri b) =>
        Uri.Compare(a, b, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;

    /// <summary>
    /// The address for a log line: scheme, host and port only. User information, query and fragment
    /// can carry identifiers, and so can a path filled from a template (a monitoring link with the
    /// device's id in it), so none of them is shown.
    /// </summary>
    public static string ForLog(Uri? uri)
    {
        if (uri is null) return "";
        return uri.IsAbsoluteUri ? uri.GetComponents(UriComponents.SchemeAndServer, UriFormat.UriEscaped) : NoAddress;
    }

    /// <summary>An address text for a log line, as <see cref="ForLog(Uri?)"/>; a text that is no absolute address shows none of itself.</summary>
    public static string ForLog(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? ForLog(uri) : NoAddress;

    private const string NoAddress = "(not an absolute address)";

    private static bool IsTokenChar(char c) =>
        c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9')
            or '!' or '#' or '$' or '%' or '&' or '\'' or '*' or '+' or '-' or '.' or '^' or '_' or '`' or '|' or '~';
}
