using Strokeguard.Backend;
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
        StartupTrace.Mark("main");
        // before the window, the driver and the server allocate anything
        NativeHeap.Tune();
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
        ComponentTypes.Register(typeof(Component).Assembly);
        ComponentTypes.Register(GameAssembly.Assembly);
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
        if (setup.Settings.IsLocked)
        {
            Console.Error.WriteLine($"Strokeguard: the saved settings '{setup.Settings.FilePath}' are locked by another program; close it and start again.");
            setup.Dispose();
            return 4;
        }
        StartupTrace.Mark("data folder and settings ready");
        // the built-in server starts on a worker while the window opens; the game needs its address only once both are done
        Task<RunningBackend?> server = Task.Run(() => StartEmbeddedServer(setup));
        using (setup)
        {
            var host = new HostOptions
            {
                Scene = scene,
                DataDir = setup.DataDirectory,
                ConfigFile = cmd.ConfigFile,
                Screenshot = cmd.ScreenshotFile is not null,
            };
            DesktopHost opened;
            try
            {
                opened = new DesktopHost(cmd, content, host, setup.Settings, quit);
            }
            catch
            {
                // never leave the server running behind a window that failed to open
                server.Result?.Dispose();
                throw;
            }
            StartupTrace.Mark("window open");
            using RunningBackend? backend = server.Result;
            StartupTrace.Mark("built-in server waited for");
            using DesktopHost window = opened;
            // the analytics SDK stand-ins deliver from the data folder's outbox in the background
            using AnalyticsDelivery? analytics = AnalyticsDelivery.Start(setup.DataDirectory, () => GameConfig.Current.analyticsBaseUrl,
                DesktopDeviceIdentifiers.ReadOrMakeId(setup.DataDirectory));
            // the ad SDK of this process: the simulated network, over HTTP to the configured or built-in ad server
            using var ads = new SimulatedAdNetwork(string.IsNullOrWhiteSpace(setup.Config.adServerBaseUrl) ? null : setup.Config.adServerBaseUrl);
            AdMediation.Sdk = ads;
            StartupTrace.Mark("services started");
            return window.Run(scene);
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

    /// <summary>With no configuration server set, a fresh install talks to one inside this process, on a free loopback port.</summary>
    private static RunningBackend? StartEmbeddedServer(HostSetup setup)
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
            if (ads is not null)
            {
                setup.UseAdServer(backend.BaseAddress, ads);
            }
            if (cloud is not null)
            {
                setup.UseCloudMarket(backend.BaseAddress, cloud);
            }
            if (setup.WantsEmbeddedServer)
            {
                setup.UseServer(backend.BaseAddress);
            }
            if (partner is not null)
            {
                setup.UsePartner(backend.BaseAddress, partner, PartnerEndpoints.TermsPath, PartnerEndpoints.PrivacyPath);
            }
            return backend;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException or System.Data.Common.DbException or UnauthorizedAccessException)
        {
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
