using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Sandbox.Admin;
using Sandbox.Ads;
using Sandbox.Backend;
using Sandbox.Content;
using Sandbox.Faults;
using Sandbox.Logging;
using Sandbox.Materials;
using Sandbox.Monitoring;

namespace Sandbox.Hosting;

/// <summary>Starts the sandbox services in this process, on 127.0.0.1.</summary>
public static class SandboxHost
{
    /// <summary>
    /// Starts listening and returns once the services answer; meanwhile they answer a first request
    /// of their own. Any failure to start is a <see cref="SandboxStartException"/>.
    /// </summary>
    public static async Task<RunningSandbox> StartAsync(SandboxOptions options, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        try
        {
            return await StartServicesAsync(options, cancel);
        }
        catch (Exception e) when (e is not OperationCanceledException and not SandboxStartException)
        {
            throw new SandboxStartException("the sandbox could not start: " + e.Message, e);
        }
    }

    private static async Task<RunningSandbox> StartServicesAsync(SandboxOptions options, CancellationToken cancel)
    {
        var inventoryPath = options.InventoryPath ?? Path.Combine(AppContext.BaseDirectory, "content", "inventory.json");
        var inventory = AdInventory.Load(inventoryPath);
        var (materials, temporaryMaterialDirectory) = OpenMaterials(options, inventoryPath);

        var log = new RequestLog(options.DatabasePath);
        var faults = new FaultSwitches();
        var urls = new SandboxUrls();
        var warmUp = new StartWarmUp();
        var clock = TimeProvider.System;

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(SandboxHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, options.Port);
            kestrel.Limits.MaxRequestBodySize = Math.Max(options.MaxPlayerFileBytes, options.MaxLoggedBodyBytes) + (1 << 20);
        });
        builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
        builder.Services.AddSingleton(options).AddSingleton(log).AddSingleton(faults).AddSingleton(urls).AddSingleton(clock).AddSingleton(warmUp)
            .AddSingleton(materials).AddSingleton(inventory)
            .AddSingleton<AdTokenStore>().AddSingleton<AdServiceEndpoints>()
            .AddSingleton<StaticFileSender>().AddSingleton<FileEndpoints>()
            .AddSingleton<BackendState>().AddSingleton<UrlSigner>().AddSingleton<BackendEndpoints>();

        var app = builder.Build();
        app.UseMiddleware<RequestLogMiddleware>();
        app.UseMiddleware<FaultMiddleware>();
        app.Services.GetRequiredService<AdServiceEndpoints>().Map(app);
        app.Services.GetRequiredService<FileEndpoints>().Map(app);
        app.Services.GetRequiredService<BackendEndpoints>().Map(app);
        MonitorEndpoints.Map(app);
        AdminEndpoints.Map(app, faults);

        try
        {
            await app.StartAsync(cancel);
        }
        catch
        {
            await app.DisposeAsync();
            log.Dispose();
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var baseUrl = new Uri(address.Replace("[::]", "127.0.0.1", StringComparison.Ordinal));
        urls.SetBase(baseUrl);
        // Not waited for: a host that needs the addresses goes on meanwhile, and a client's request arriving first is answered as ever.
        var warming = warmUp.SendAsync(baseUrl);
        return new RunningSandbox(app, baseUrl, log, faults, materials.HasAnimatedSamples,
            temporaryMaterialDirectory, warming);
    }

    /// <summary>
    /// The configured material folder, filled where files are missing; else the cached samples, or
    /// when the cache folder cannot be written, a temporary folder that is removed at stop.
    /// </summary>
    private static (MaterialStore Store, string? Temporary) OpenMaterials(SandboxOptions options, string inventoryPath)
    {
        if (options.MaterialDirectory is not null)
        {
            var configured = new MaterialStore(options.MaterialDirectory);
            configured.GenerateSamples();
            return (configured, null);
        }

        try
        {
            return (MaterialCache.Open(MaterialCache.DefaultRoot, inventoryPath, out _), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var temporary = new MaterialStore(Directory.CreateTempSubdirectory("sandbox-material-").FullName);
            temporary.GenerateSamples();
            return (temporary, temporary.Directory);
        }
    }
}
