using Microsoft.AspNetCore.Http;
using Sandbox.Ads;
using Sandbox.Backend;
using Sandbox.Hosting;

namespace Sandbox.Logging;

/// <summary>
/// Records every request a client sends before anything else sees it (so faulted requests are recorded too),
/// and its status as the answer starts, so a client that has its answer finds the status logged.
/// </summary>
internal sealed class RequestLogMiddleware(RequestDelegate next, RequestLog log, SandboxOptions options, StartWarmUp warmUp)
{
    internal const string RequestIdKey = "sandbox.request-id";
    internal const string Redacted = "[redacted]";

    // Credentials of the game backend: kept out of the log like the authentication body's secret.
    // Every header that carries a credential, the SDK's token and the backend's tickets among them.
    private static readonly string[] CredentialHeaders =
        ["Authorization", "Cookie", "Proxy-Authorization", AdServiceEndpoints.TokenHeader, BackendEndpoints.SessionHeader, BackendEndpoints.EntityHeader];

    public async Task InvokeAsync(HttpContext context)
    {
        var request = context.Request;
        if (warmUp.Sent(request))
        {
            await next(context);
            return;
        }

        request.EnableBuffering();
        var (body, tooLarge) = await ReadBodyAsync(request, options.MaxLoggedBodyBytes, context.RequestAborted);

        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var header in request.Headers)
        {
            headers[header.Key] = header.Value.ToString();
        }
        foreach (var name in CredentialHeaders)
        {
            if (headers.ContainsKey(name))
            {
                headers[name] = Redacted;
            }
        }

        var path = request.Path.Value ?? "";
        // The authentication body carries the app secret: it is kept only once the endpoint has
        // taken the secret out, so a request that a fault switch answers first keeps no body at all.
        var kept = string.Equals(path, SandboxPaths.AdAuth, StringComparison.OrdinalIgnoreCase) ? Array.Empty<byte>() : body;
        var id = log.AddRequest(SandboxPaths.Classify(path), request.Method, path, RedactQuery(request.QueryString.Value ?? ""),
            headers, kept, context.Connection.RemoteIpAddress?.ToString() ?? "");
        context.Items[RequestIdKey] = id;
        context.Response.OnStarting(() =>
        {
            log.SetStatus(id, context.Response.StatusCode);
            return Task.CompletedTask;
        });
        try
        {
            if (tooLarge)
            {
                await RefuseTooLargeAsync(context, path);
            }
            else
            {
                request.Body.Position = 0;
                await next(context);
            }
        }
        finally
        {
            // An answer that never started (an aborted connection) still gets its row's status.
            if (!context.Response.HasStarted)
            {
                log.SetStatus(id, context.Response.StatusCode);
            }
        }
    }

    internal static long RequestId(HttpContext context) => context.Items[RequestIdKey] is long id ? id : 0;

    /// <summary>The query with the value of each "sig" parameter (a storage address's signature) replaced.</summary>
    internal static string RedactQuery(string query)
    {
        if (query.Length == 0) return query;
        var parts = query[1..].Split('&');
        for (var i = 0; i < parts.Length; i++)
        {
            if (parts[i].StartsWith("sig=", StringComparison.OrdinalIgnoreCase))
            {
                parts[i] = parts[i][..4] + Redacted;
            }
        }
        return query[0] + string.Join('&', parts);
    }

    private static async Task RefuseTooLargeAsync(HttpContext context, string path)
    {
        if (SandboxPaths.Classify(path) == SandboxService.Backend)
        {
            await BackendError.TooLarge().ToResult(path).ExecuteAsync(context);
            return;
        }
        context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync("the body is larger than the sandbox accepts");
    }

    /// <summary>The body's first bytes up to the limit; true when the body is over the server's own limit.</summary>
    private static async Task<(byte[] Body, bool TooLarge)> ReadBodyAsync(HttpRequest request, int limit, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        try
        {
            int read;
            while ((read = await request.Body.ReadAsync(chunk, cancel)) > 0)
            {
                var keep = Math.Min(read, limit - (int)buffer.Length);
                if (keep > 0)
                {
                    buffer.Write(chunk, 0, keep);
                }
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (buffer.ToArray(), true);
        }
        return (buffer.ToArray(), false);
    }
}
