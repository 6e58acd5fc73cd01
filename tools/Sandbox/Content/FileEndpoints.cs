using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Sandbox.Hosting;
using Sandbox.Materials;

namespace Sandbox.Content;

/// <summary>Ad material under /material/ and the content build's output under /content/, as plain files.</summary>
internal sealed class FileEndpoints(SandboxOptions options, MaterialStore materials, StaticFileSender sender)
{
    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapMethods(SandboxPaths.Material + "{**path}", [HttpMethods.Get, HttpMethods.Head],
            (HttpContext context, string? path) => sender.SendAsync(context, materials.Resolve(path ?? "")));
        routes.MapMethods(SandboxPaths.Content + "{**path}", [HttpMethods.Get, HttpMethods.Head],
            (HttpContext context, string? path) => sender.SendAsync(context,
                options.ContentRoot is null ? null : SafePath.Resolve(options.ContentRoot, path)));
    }
}
