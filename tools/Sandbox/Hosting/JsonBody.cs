using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Sandbox.Hosting;

/// <summary>Reads request bodies as JSON records without letting bad input become a server error.</summary>
internal static class JsonBody
{
    private static readonly JsonSerializerOptions Options = new() { MaxDepth = 32 };

    /// <summary>The body as <typeparamref name="T"/>, or null when it is empty, not JSON or of the wrong shape.</summary>
    public static async Task<T?> TryReadAsync<T>(HttpRequest request) where T : class
    {
        try
        {
            return await JsonSerializer.DeserializeAsync<T>(request.Body, Options, request.HttpContext.RequestAborted);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The body as a JSON document, or null when it is not JSON.</summary>
    public static async Task<JsonDocument?> TryParseAsync(HttpRequest request)
    {
        try
        {
            return await JsonDocument.ParseAsync(request.Body, new JsonDocumentOptions { MaxDepth = 32 },
                request.HttpContext.RequestAborted);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
