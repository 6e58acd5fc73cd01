using Microsoft.AspNetCore.Http;
using Sandbox.Hosting;

namespace Sandbox.Logging;

/// <summary>
/// Records every request before anything else sees it (so faulted requests are recorded too),
/// and its status once answered.
/// </summary>
internal sealed class RequestLogMiddleware(RequestDelegate next, RequestLog log, SandboxOptions options)
{
    internal const string RequestIdKey = "sandbox.request-id";

    public async Task InvokeAsync(HttpContext context)
    {
        var request = context.Request;
        request.EnableBuffering();
        var body = await ReadBodyAsync(request, options.MaxLoggedBodyBytes, context.RequestAborted);
        request.Body.Position = 0;

        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var header in request.Headers)
            headers[header.Key] = header.Value.ToString();

        var path = request.Path.Value ?? "";
        // The authentication body carries the app secret: it is kept only once the endpoint has
        // taken the secret out, so a request that a fault switch answers first keeps no body at all.
        var kept = string.Equals(path, SandboxPaths.AdAuth, StringComparison.OrdinalIgnoreCase) ? Array.Empty<byte>() : body;
        var id = log.AddRequest(SandboxPaths.Classify(path), request.Method, path, request.QueryString.Value ?? "",
            headers, kept, context.Connection.RemoteIpAddress?.ToString() ?? "");
        context.Items[RequestIdKey] = id;
        try
        {
            await next(context);
        }
        finally
        {
            log.SetStatus(id, context.Response.StatusCode);
        }
    }

    internal static long RequestId(HttpContext context) => context.Items[RequestIdKey] is long id ? id : 0;

    private static async Task<byte[]> ReadBodyAsync(HttpRequest request, int limit, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, cancel)) > 0)
        {
            var keep = Math.Min(read, limit - (int)buffer.Length);
            if (keep > 0)
                buffer.Write(chunk, 0, keep);
        }
        return buffer.ToArray();
    }
}
