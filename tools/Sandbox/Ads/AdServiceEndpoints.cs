using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Sandbox.Ads.Wire;
using Sandbox.Hosting;
using Sandbox.Logging;
using Sandbox.Materials;

namespace Sandbox.Ads;

/// <summary>The ad service as the SDK speaks to it: authentication, space data, area and event reports.</summary>
internal sealed class AdServiceEndpoints(
    SandboxOptions options,
    SandboxUrls urls,
    AdTokenStore tokens,
    AdInventory inventory,
    MaterialStore materials,
    RequestLog log)
{
    internal const string TokenHeader = "x-token";

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost(SandboxPaths.AdAuth, (Func<HttpContext, Task<IResult>>)AuthenticateAsync);
        routes.MapPost(SandboxPaths.AdSpaceData, (Func<HttpContext, Task<IResult>>)SpaceDataAsync);
        routes.MapPost(SandboxPaths.AdAreaReport, (Func<HttpContext, Task<IResult>>)AreaReportAsync);
        routes.MapPost(SandboxPaths.AdEventReport, (Func<HttpContext, Task<IResult>>)EventReportAsync);
    }

    private async Task<IResult> AuthenticateAsync(HttpContext context)
    {
        var request = await JsonBody.TryReadAsync<InitRequest>(context.Request);
        if (request is null)
        {
            // The body may carry the secret; a body we cannot read is not kept.
            log.SetBody(RequestLogMiddleware.RequestId(context), []);
            return Malformed("the body is not an InitRequest");
        }
        await KeepBodyWithoutSecretAsync(context, log);

        if (!SameText(request.AppId, options.AppId) || !SameText(request.Secret, options.AppSecret))
        {
            return Refuse(StatusCodes.Status200OK, AdErrorCodes.InvalidCredentials, "invalid appid or secret");
        }

        var (token, grant) = tokens.IssueSdkToken(request, TimeSpan.FromSeconds(options.TokenLifetimeSeconds));
        return Results.Json(new AuthResponse
        {
            Code = 0,
            Msg = "success",
            Data = new AuthData
            {
                AssetPrefix = urls.Absolute(SandboxPaths.Material),
                Token = token,
                ExpiredAt = grant.ExpiresAt.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
                ReportInterval = options.ReportIntervalSeconds,
                SpaceDataUrl = urls.Absolute(SandboxPaths.AdSpaceData),
                ReportUrl = urls.Absolute(SandboxPaths.AdAreaReport),
            },
        });
    }

    private async Task<IResult> SpaceDataAsync(HttpContext context)
    {
        var sdkToken = context.Request.Headers[TokenHeader].ToString();
        if (tokens.FindSdkGrant(sdkToken) is null) return Unauthorised();
        var request = await JsonBody.TryReadAsync<SpaceDataRequest>(context.Request);
        if (request is null) return Malformed("the body is not a SpaceDataRequest");

        var ad = inventory.Next(request.PlacementId, request.AssetType, candidate => materials.Exists(candidate.AssetPath));
        if (ad is null)
        {
            return Refuse(StatusCodes.Status200OK, AdErrorCodes.NoAdForPlacement,
                $"no ad for placement {request.PlacementId} and asset type {request.AssetType}");
        }

        return Results.Json(new SpaceDataResponse
        {
            Code = 0,
            Msg = "success",
            Data = new SpaceData
            {
                AssetPath = ad.AssetPath,
                AssetToken = tokens.IssueAssetToken(sdkToken),
                Click = WithBase(ad.Click),
                AssetDuration = ad.AssetDuration,
                Attribution = WithBase(ad.Attribution),
                AdRequestId = Guid.NewGuid().ToString("N"),
                AdTriggerId = Guid.NewGuid().ToString("N"),
                PlacementId = request.PlacementId.ToString(CultureInfo.InvariantCulture),
            },
        });
    }

    private async Task<IResult> AreaReportAsync(HttpContext context)
    {
        var assetToken = context.Request.Headers[TokenHeader].ToString();
        var grant = tokens.FindAssetGrant(assetToken);
        if (grant is null) return Unauthorised();
        var request = await JsonBody.TryReadAsync<AreaReportRequest>(context.Request);
        if (request?.EventList is not { Count: > 0 } events || events.Any(e => e is null))
        {
            return Malformed("the body is not an AreaReportRequest with events");
        }

        var requestId = RequestLogMiddleware.RequestId(context);
        var allValid = true;
        foreach (var report in events)
        {
            var valid = ReportSignature.Verify(grant.InitJson, report.Areas ?? "", report.Session ?? "",
                report.UserDeviceId ?? "", report.Sign ?? "");
            allValid &= valid;
            log.AddAreaReport(new AreaReportEntry(requestId, assetToken, report.UserDeviceId ?? "", report.Areas ?? "",
                report.Session ?? "", report.Sign ?? "", valid));
        }
        return allValid
            ? Results.Json(new ReportResponse { Code = 0, Msg = "success" })
            : Refuse(StatusCodes.Status200OK, AdErrorCodes.SignatureMismatch, "signature mismatch");
    }

    private async Task<IResult> EventReportAsync(HttpContext context)
    {
        using var document = await JsonBody.TryParseAsync(context.Request);
        if (document is null
            || document.RootElement.ValueKind != JsonValueKind.Object
            || !document.RootElement.TryGetProperty("event", out var eventName)
            || eventName.ValueKind != JsonValueKind.String
            || !document.RootElement.TryGetProperty("params", out var parameters)
            || parameters.ValueKind != JsonValueKind.Object)
        {
            return Malformed("the body is not an event with params");
        }

        log.AddEventReport(new EventReportEntry(RequestLogMiddleware.RequestId(context), eventName.GetString()!,
            parameters.GetRawText()));
        return Results.Json(new ReportResponse { Code = 0, Msg = "success" });
    }

    private static async Task KeepBodyWithoutSecretAsync(HttpContext context, RequestLog log)
    {
        // The request log keeps what the client sent, key order and unknown keys included, but not the secret.
        context.Request.Body.Position = 0;
        var node = await JsonNode.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted);
        if (node is JsonObject body && body["secret"] is JsonValue secret && secret.TryGetValue<string>(out var text) && text.Length > 0)
        {
            body["secret"] = "[redacted]";
        }
        log.SetBody(RequestLogMiddleware.RequestId(context), Encoding.UTF8.GetBytes(node?.ToJsonString() ?? ""));
    }

    private string WithBase(string text) => text.Replace("{base}", urls.Base, StringComparison.Ordinal);

    private AdAttributionConfig? WithBase(AdAttributionConfig? attribution)
    {
        if (attribution is null) return null;
        var copy = JsonSerializer.Deserialize<AdAttributionConfig>(JsonSerializer.Serialize(attribution))!;
        copy.MonitorUrls = WithBase(copy.MonitorUrls);
        return copy;
    }

    private static bool SameText(string? given, string expected) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given ?? ""), Encoding.UTF8.GetBytes(expected));

    private static IResult Unauthorised() =>
        Refuse(StatusCodes.Status403Forbidden, AdErrorCodes.InvalidToken, "missing, unknown or expired x-token");

    private static IResult Malformed(string why) =>
        Refuse(StatusCodes.Status400BadRequest, AdErrorCodes.MalformedRequest, "malformed request: " + why);

    private static IResult Refuse(int status, int code, string message) =>
        Results.Json(new ErrorAnswer(code, message), statusCode: status);
}
