using System.Net;
using Engine;

namespace Platform.Http;

/// <summary>
/// The fallback client's process-wide, in-memory cookie store. Cookies are kept per domain
/// and path, so a cookie goes back only to the hosts and paths it was set for.
/// </summary>
public static class SocketHttpCookies
{
    private static readonly Lock s_gate = new();
    private static CookieContainer s_container = new();

    static SocketHttpCookies()
    {
        EngineLoop.WorldReset += Clear;
    }

    /// <summary>The cookie header value for <paramref name="uri"/>; empty when no cookie matches.</summary>
    public static string GetCookieHeader(Uri uri)
    {
        lock (s_gate)
        {
            return s_container.GetCookieHeader(uri);
        }
    }

    /// <summary>Stores the cookie of one Set-Cookie header received from <paramref name="uri"/>; a malformed one is ignored.</summary>
    public static void SetCookie(Uri uri, string setCookieHeader)
    {
        lock (s_gate)
        {
            try
            {
                s_container.SetCookies(uri, setCookieHeader);
            }
            catch (CookieException)
            {
                // A cookie the server got wrong (bad domain, bad syntax) is dropped, as a browser would.
            }
        }
    }

    /// <summary>Forgets every cookie.</summary>
    public static void Clear()
    {
        lock (s_gate)
        {
            s_container = new CookieContainer();
        }
    }
}
