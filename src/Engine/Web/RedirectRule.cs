namespace Engine;

/// <summary>
/// How every HTTP client of the process follows a redirect: only 301, 302, 303, 307 and 308 with a
/// Location; only to absolute http or https addresses, and never from https down to plain http;
/// 303, and 301 or 302 after a POST, go on as a GET without the body, while 307 and 308 resend
/// method and body as they were. Past a client's limit the request fails and says so.
/// </summary>
public static class RedirectRule
{
    /// <summary>Whether an answer of this status is a redirect to follow (when it has a Location).</summary>
    public static bool IsFollowed(int status) => status is 301 or 302 or 303 or 307 or 308;

    /// <summary>
    /// The address a redirect from <paramref name="from"/> leads to; null, with the reason in
    /// <paramref name="refusal"/>, when it must not be followed.
    /// </summary>
    public static Uri? Target(Uri from, string location, out string refusal)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(location);
        if (!Uri.TryCreate(from, location.Trim(), out var target))
        {
            refusal = "Refused to follow a redirect whose Location is not an address";
            return null;
        }

        if (!HttpRules.IsHttpUri(target))
        {
            refusal = $"Refused to follow a redirect to \"{target.Scheme}:\": only http and https are requested";
            return null;
        }

        if (from.Scheme == Uri.UriSchemeHttps && target.Scheme == Uri.UriSchemeHttp)
        {
            // The request's headers and body would travel in clear.
            refusal = "Refused to follow a redirect from https to plain http";
            return null;
        }

        refusal = "";
        return target;
    }

    /// <summary>Whether the redirected request goes on as a GET without the body.</summary>
    public static bool TurnsIntoGet(int status, string method) =>
        (status == 303 && !method.Equals("HEAD", StringComparison.OrdinalIgnoreCase))
        || (status is 301 or 302 && method.Equals("POST", StringComparison.OrdinalIgnoreCase));

    /// <summary>The failure of a request that met one redirect more than its limit allows.</summary>
    public static string LimitReached(int followed) =>
        $"Stopped at a further redirect after following {followed}: the redirect limit was reached";
}
