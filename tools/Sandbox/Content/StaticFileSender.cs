using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Sandbox.Faults;
using Sandbox.Hosting;

namespace Sandbox.Content;

/// <summary>Sends one file with its length and type; the truncation fault sends its first half.</summary>
internal sealed class StaticFileSender(FaultSwitches faults)
{
    private readonly FileExtensionContentTypeProvider _types = new();

    public async Task SendAsync(HttpContext context, string? fullPath)
    {
        var response = context.Response;
        if (fullPath is null || !File.Exists(fullPath))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            response.ContentType = "text/plain";
            await response.WriteAsync("not found", context.RequestAborted);
            return;
        }

        response.ContentType = _types.TryGetContentType(fullPath, out var type) ? type : "application/octet-stream";
        await using var file = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
        var length = file.Length;
        // Like every fault, truncation keeps to the services the switches are limited to.
        if (faults.TruncatedMaterial && faults.AppliesTo(SandboxPaths.Classify(context.Request.Path.Value ?? "")))
            length /= 2;
        response.ContentLength = length;
        if (HttpMethods.IsHead(context.Request.Method))
            return;

        var buffer = new byte[1 << 16];
        var left = length;
        while (left > 0)
        {
            var read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), context.RequestAborted);
            if (read == 0)
                break;
            await response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted);
            left -= read;
        }
    }
}
