using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Strokeguard.Backend.Events;

namespace Strokeguard.Backend;

/// <summary>Builds the backend, either for its own program or inside another process (the game's embedded default).</summary>
public static class BackendServer
{
    /// <summary>An application with every route mapped, not yet started.</summary>
    public static WebApplication Build(BackendOptions options, string[]? args = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!File.Exists(options.RemoteConfigFile))
        {
            throw new FileNotFoundException($"remote configuration document '{options.RemoteConfigFile}' not found", options.RemoteConfigFile);
        }
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            // inside the game no settings file is edited while it runs: no watcher thread over the program's folder
            Args = options.InProcess ? [.. args ?? [], "--hostBuilder:reloadConfigOnChange=false"] : args ?? [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(options.Url);
        if (options.Quiet)
        {
            builder.Logging.ClearProviders();
        }
        if (options.InProcess)
        {
            builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, InProcessLifetime>();
        }
        IEventStore store = OpenStore(options);
        builder.Services.AddSingleton(_ => store);
        builder.Services.AddSingleton(options.Time);
        // request bodies are read through the compiled shapes (the native game has no reflection-made serializers)
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, BackendJson.Default));
        WebApplication app = builder.Build();
        app.MapRemoteConfig(options.RemoteConfigFile);
        app.MapPartner(options.Partner);
        app.MapTracking();
        app.MapAnalytics();
        app.MapDashboard();
        app.MapAdServer(options.AdServer);
        app.MapRemoteSettings(options.RemoteSettingsFile);
        app.MapCloudMarket(options);
        return app;
    }

    /// <summary>The configured event store, its tables made.</summary>
    public static IEventStore OpenStore(BackendOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        IEventStore store = string.IsNullOrWhiteSpace(options.PostgresConnectionString)
            ? new SqliteEventStore(Path.Combine(options.DataDirectory, SqliteEventStore.FileName))
            : new PostgresEventStore(options.PostgresConnectionString);
        try
        {
            store.InitializeAsync().GetAwaiter().GetResult();
        }
        catch
        {
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        return store;
    }

    /// <summary>Builds and starts a backend; dispose the result to stop it.</summary>
    public static async Task<RunningBackend> StartAsync(BackendOptions options, CancellationToken cancellation = default)
    {
        WebApplication app = Build(options);
        await app.StartAsync(cancellation).ConfigureAwait(false);
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? options.Url;
        return new RunningBackend(app, address.TrimEnd('/'));
    }
}
