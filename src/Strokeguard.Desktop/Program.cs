using Strokeguard.Backend;
using Strokeguard.Desktop.Rendering;
using Strokeguard.Engine;
using Strokeguard.Game;
using Strokeguard.Sdk.Analytics;
using Strokeguard.Sdk.Device;
using Strokeguard.Sdk.Ads;

namespace Strokeguard.Desktop;

internal static class Program
{
    /// <summary>How the README says to start the game.</summary>
    internal const string PlayCommand = "dotnet run --project src/Strokeguard.Desktop -c Release";

    private static int Main(string[] args)
    {
        // before any other thread starts: the C library's environment is not safe to change beside them
        GameWindow.ChooseSoftwareGlThreads();
        StartupTrace.Mark("main");
        // before the window, the driver and the server allocate anything
        NativeHeap.Tune();
        LibrariesAhead.Start();
        using var quit = new QuitSignals();
        CommandLine cmd;
        try
        {
            cmd = CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"Strokeguard: {e.Message}");
            return 2;
        }
        if (cmd.ScriptFile is not null)
        {
            try
            {
                _ = InputScript.Load(cmd.ScriptFile);
            }
            catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Strokeguard: {e.Message}");
                return 2;
            }
        }
        if (cmd.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        string? content = ContentStore.FindContentRoot(Directory.GetCurrentDirectory(), AppContext.BaseDirectory);
        if (content is null)
        {
            Console.Error.WriteLine("Strokeguard: the content/ folder was not found above the working or program folder (or set STROKEGUARD_CONTENT).");
            return 2;
        }
        if (cmd.CheckContent)
        {
            return ContentCheck.Run(content, Console.Out);
        }
        // the component registry fills on a worker; the first scene is built only after the window is open
        Task types = Task.Run(() =>
        {
            ComponentTypes.Register(typeof(Component).Assembly);
            ComponentTypes.Register(GameAssembly.Assembly);
        });
        // one engine for the process: each scene's parsed tree goes once it is built, not kept for a load to come
        ContentStore.KeepParsedFiles = false;
        var store = new ContentStore(content);
        string scene = cmd.Scene ?? (store.SceneExists("Splash") ? "Splash" : "Sandbox");
        if (!store.SceneExists(scene))
        {
            Console.Error.WriteLine($"Strokeguard: there is no scene '{scene}' in {store.ScenesRoot}");
            return 2;
        }
        // the first scene's file is parsed while the window opens
        _ = ContentStore.ParseAhead(store.Resolve(store.ScenesRoot, scene, ".scene"));
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine("Strokeguard: " + noDisplay);
            return 3;
        }
        StartupTrace.Mark("arguments and content checked");
        HostSetup setup;
        try
        {
            // the folder's lock and the configuration now; the settings open on a worker
            setup = HostSetup.Prepare(cmd.DataDir, cmd.ConfigFile);
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine($"Strokeguard: {e.Message}. Close that one first, or give this one its own folder with --data-dir DIR.");
            return 4;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Strokeguard: the data folder could not be prepared: {e.Message}");
            return 2;
        }
        StartupTrace.Mark("data folder locked, configuration read");
        using (setup)
        {
            // the built-in server starts on a worker while the window opens; what it serves is handed to the game on
            // this thread, before the first scene (and so before any request that needs it)
            Task<EmbeddedServer?> server = Task.Run(() => StartEmbeddedServer(setup));
            // the ad SDK of this process, the simulated network, talks over HTTP to the configured or built-in ad server
            Task<SimulatedAdNetwork> ads = server.ContinueWith(
                t => new SimulatedAdNetwork(t.Result?.AdServerAddress ?? (string.IsNullOrWhiteSpace(setup.Config.adServerBaseUrl) ? null : setup.Config.adServerBaseUrl)),
                CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            // the analytics SDK stand-ins deliver from the data folder's outbox in the background (the address is read at each post)
            Task<AnalyticsDelivery?> analytics = Task.Run(() => AnalyticsDelivery.Start(setup.DataDirectory, () => GameConfig.Current.analyticsBaseUrl,
                DesktopDeviceIdentifiers.ReadOrMakeId(setup.DataDirectory)));
            try
            {
                return Play(cmd, content, scene, setup, types, server, ads, analytics, quit);
            }
            finally
            {
                // never leave the server or the SDKs running behind a window that closed or failed to open
                Finish(analytics);
                Finish(ads);
                Finish(server);
            }
        }
    }

    // waits for a start-up job and disposes what it made; what it threw was reported to whoever waited for it first
    private static void Finish<T>(Task<T> job)
        where T : IDisposable?
    {
        try
        {
            job.GetAwaiter().GetResult()?.Dispose();
        }
        catch (Exception e) when (e is not OutOfMemoryException && job.IsFaulted)
        {
            Log.Error("wfn a start-up job failed: " + e.Message);
        }
    }

    private static int Play(CommandLine cmd, string content, string scene, HostSetup setup, Task types, Task<EmbeddedServer?> server,
        Task<SimulatedAdNetwork> ads, Task<AnalyticsDelivery?> analytics, QuitSignals quit)
    {
        var host = new HostOptions
        {
            Scene = scene,
            DataDir = setup.DataDirectory,
            ConfigFile = cmd.ConfigFile,
            Screenshot = cmd.ScreenshotFile is not null,
        };
        // the engine is built on a worker while the window opens: it needs the settings, the sound device and the
        // component registry, no GL; settings that cannot serve build none (told below)
        Task<IAudioBackend> sound = GameWindow.FindSound(cmd);
        Task<SceneRenderer.PrimitivePack> primitives = Task.Run(() =>
        {
            SceneRenderer.PrimitivePack pack = SceneRenderer.PrimitivePack.Build();
            StartupTrace.Mark("primitive shapes made");
            return pack;
        });
        Task<DesktopHost.Engine?> engine = Task.Run(() =>
        {
            types.GetAwaiter().GetResult();
            SqliteSettingsStore store = setup.Settings;
            return store.IsLocked ? null : DesktopHost.BuildEngine(cmd, content, host, store, sound.GetAwaiter().GetResult(), primitives);
        });
        bool handed = false;
        try
        {
            using GameWindow window = GameWindow.Open(cmd, content);
            SqliteSettingsStore settings;
            try
            {
                settings = setup.Settings;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Console.Error.WriteLine($"Strokeguard: the saved settings could not be opened: {e.Message}");
                return 2;
            }
            if (settings.IsLocked)
            {
                Console.Error.WriteLine($"Strokeguard: the saved settings '{settings.FilePath}' are locked by another program; close it and start again.");
                return 4;
            }
            StartupTrace.Mark("settings ready");
            using var game = new DesktopHost(cmd, host, engine.GetAwaiter().GetResult()!, content, quit);
            handed = true;
            StartupTrace.Mark("window open");
            EmbeddedServer? embedded = server.GetAwaiter().GetResult();
            embedded?.HandTo(setup);
            StartupTrace.Mark("built-in server waited for");
            AdMediation.Sdk = ads.GetAwaiter().GetResult();
            analytics.GetAwaiter().GetResult();
            StartupTrace.Mark("services started");
            return game.Run(scene);
        }
        finally
        {
            // the game disposes its engine; one built for a window that failed to open, or for settings that could
            // not serve, is let go here
            if (!handed)
            {
                Finish(engine);
            }
        }
    }

    // a file the built-in server would read on every request, when it is a regular file (or not there yet)
    private static string? RegularOrNone(string file)
    {
        try
        {
            SafeFile.CheckRegularOrMissing(file);
            return file;
        }
        catch (IOException e)
        {
            Log.Error("wfn " + e.Message + "; the built-in server serves the default remote settings");
            return null;
        }
    }

    /// <summary>
    /// With no configuration server set, a fresh install talks to one inside this process, on a free loopback port.
    /// Runs on a worker: it reads the configuration but changes nothing the game sees (see <see cref="EmbeddedServer.HandTo"/>).
    /// A server that cannot start is reported, and the game plays on cached or default configuration.
    /// </summary>
    private static EmbeddedServer? StartEmbeddedServer(HostSetup setup)
    {
        bool embeddedPartner = setup.WantsEmbeddedPartner && setup.Config.embeddedServer;
        bool embeddedCloud = setup.WantsEmbeddedCloudMarket && setup.Config.embeddedServer;
        bool embeddedAds = setup.WantsEmbeddedAdServer && setup.Config.embeddedServer;
        if (!setup.WantsEmbeddedServer && !embeddedPartner && !embeddedCloud && !embeddedAds)
        {
            return null;
        }
        try
        {
            var options = new BackendOptions
            {
                Url = "http://127.0.0.1:0",
                Quiet = true,
                InProcess = true,
                DataDirectory = Path.Combine(setup.DataDirectory, "backend"),
                RemoteSettingsFile = RegularOrNone(Path.Combine(setup.DataDirectory, "remote-settings.json")),
            };
            // the built-in server opens its event store itself: a FIFO or device in its place would hang it
            SafeFile.CheckRegularOrMissing(Path.Combine(options.DataDirectory, Strokeguard.Backend.Events.SqliteEventStore.FileName));
            PartnerSecret? partner = embeddedPartner ? PartnerSecret.LoadOrCreate(setup.DataDirectory) : null;
            if (partner is not null)
            {
                options.Partner = new PartnerOptions { PassPhrase = partner.passPhrase, Iv = partner.iv };
            }
            CloudMarketSecret? cloud = embeddedCloud ? CloudMarketSecret.LoadOrCreate(setup.DataDirectory) : null;
            if (cloud is not null)
            {
                options.CloudApps[cloud.appKey] = cloud.appSecret;
            }
            AdAccount? ads = embeddedAds ? AdAccount.LoadOrCreate(setup.DataDirectory) : null;
            if (ads is not null)
            {
                options.AdServer = AdServerOf(ads, setup.Config.adServer);
            }
            StartupTrace.Mark("built-in server starting");
            RunningBackend backend = BackendServer.StartAsync(options).GetAwaiter().GetResult();
            StartupTrace.Mark("built-in server started");
            return new EmbeddedServer(backend, setup.WantsEmbeddedServer, partner, cloud, ads);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // whatever stopped it, the player still gets a game, and the log says why
            Log.Error($"wfn the built-in configuration server did not start, playing on cached or default configuration: {e.Message}");
            return null;
        }
    }

    private static AdServerSettings AdServerOf(AdAccount account, AdServerConfig behaviour) => new()
    {
        AppId = account.appId,
        AppKey = account.appKey,
        FillRate = behaviour.fillRate,
        LatencyMs = behaviour.latencyMs,
        Slow = behaviour.slow,
        SlowLatencyMs = behaviour.slowLatencyMs,
        AlwaysFail = behaviour.alwaysFail,
        ShowFailsWithoutClose = behaviour.showFailsWithoutClose,
        RewardedSeconds = behaviour.rewardedSeconds,
        InterstitialSeconds = behaviour.interstitialSeconds,
    };
}

/// <summary>The built-in server, started on a worker, and the accounts it serves, not yet handed to the game.</summary>
internal sealed class EmbeddedServer(RunningBackend backend, bool configuration, PartnerSecret? partner, CloudMarketSecret? cloud, AdAccount? ads) : IDisposable
{
    public RunningBackend Backend { get; } = backend;

    /// <summary>Where the ad SDK loads its ads, when this server serves them.</summary>
    public string? AdServerAddress => ads is null ? null : Backend.BaseAddress;

    /// <summary>Points every service the server took on at it (on the game's thread, before the first scene).</summary>
    public void HandTo(HostSetup setup)
    {
        if (ads is not null)
        {
            setup.UseAdServer(Backend.BaseAddress, ads);
        }
        if (cloud is not null)
        {
            setup.UseCloudMarket(Backend.BaseAddress, cloud);
        }
        if (configuration)
        {
            setup.UseServer(Backend.BaseAddress);
        }
        if (partner is not null)
        {
            setup.UsePartner(Backend.BaseAddress, partner, PartnerEndpoints.TermsPath, PartnerEndpoints.PrivacyPath);
        }
    }

    public void Dispose() => Backend.Dispose();
}
