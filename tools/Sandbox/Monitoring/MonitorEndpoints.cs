using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Sandbox.Hosting;

namespace Sandbox.Monitoring;

/// <summary>
/// The monitoring-link sink (every hit is already in the request log with its full path and query)
/// and the public-IP echo, which answers the caller's address as plain text.
/// </summary>
internal static class MonitorEndpoints
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.Map(SandboxPaths.Monitor + "{**rest}", () => Results.Text("ok", "text/plain"));
        routes.MapGet(SandboxPaths.IpEcho, (HttpContext context) =>
            // A trailing line break, as echo services send, which callers strip.
            Results.Text((context.Connection.RemoteIpAddress?.MapToIPv4().ToString() ?? "") + "\n", "text/plain"));
    }
}
