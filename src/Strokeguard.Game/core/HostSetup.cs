using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// What a desktop host prepares before it starts the engine: the data folder (--data-dir, else XDG data home), the
/// settings database in it, and the game configuration (--config FILE, else config.json in the data folder).
/// The settings open on a worker: reading <see cref="Settings"/> waits for them.
/// </summary>
public sealed class HostSetup : IDisposable
{
    private readonly DataFolderLock _lock;
    private readonly Task<SqliteSettingsStore> _settings;

    private HostSetup(string dataDirectory, DataFolderLock folderLock, Task<SqliteSettingsStore> settings, GameConfig config)
    {
        _lock = folderLock;
        DataDirectory = dataDirectory;
        _settings = settings;
        Config = config;
    }

    public string DataDirectory { get; }

    /// <summary>
    /// Give it to the runtime as its settings store; dispose it after the runtime. The first read waits for the
    /// database to open, and throws what opening it threw.
    /// </summary>
    public SqliteSettingsStore Settings => _settings.GetAwaiter().GetResult();

    public GameConfig Config { get; }

    /// <summary>No configuration server is set and the configuration allows the in-process one.</summary>
    public bool WantsEmbeddedServer => string.IsNullOrWhiteSpace(Config.remoteConfigBaseUrl) && Config.embeddedServer;

    /// <summary>
    /// Resolves and creates the data folder, takes its lock (<see cref="DataFolderInUseException"/> at once when
    /// another game runs on it), opens the settings and makes the configuration current.
    /// </summary>
    public static HostSetup Prepare(string? dataDirArgument, string? configFile)
    {
        string dir = PathHelper.resolveDataDirectory(dataDirArgument);
        Directory.CreateDirectory(dir);
        DataFolderLock folderLock = DataFolderLock.Acquire(dir);
        GameConfig config;
        try
        {
            config = GameConfig.Load(configFile, dir);
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }
        GameConfig.Current = config;
        // the database opens on a worker (its native library, its integrity check) while the host opens its window
        Task<SqliteSettingsStore> store = Task.Run(() => new SqliteSettingsStore(PathHelper.settingsFile(dir)));
        return new HostSetup(dir, folderLock, store, config);
    }

    /// <summary>Points the game at a server the host started (the embedded one), for every service not set elsewhere.</summary>
    public void UseServer(string baseAddress)
    {
        Config.remoteConfigBaseUrl = baseAddress;
        if (string.IsNullOrWhiteSpace(Config.trackingBaseUrl))
        {
            Config.trackingBaseUrl = baseAddress;
        }
        if (string.IsNullOrWhiteSpace(Config.analyticsBaseUrl))
        {
            Config.analyticsBaseUrl = baseAddress;
        }
        GameConfig.Current = Config;
        Log.Error("wfn using the built-in configuration server");
    }

    /// <summary>Whether no partner identity service is set, so the host's in-process one should serve.</summary>
    public bool WantsEmbeddedPartner => string.IsNullOrWhiteSpace(Config.identityBaseUrl);

    /// <summary>Points the game at the partner identity service the host started, with the pair it shares with it.</summary>
    public void UsePartner(string baseAddress, PartnerSecret secret, string termsPath, string privacyPath)
    {
        ArgumentNullException.ThrowIfNull(secret);
        Config.identityBaseUrl = baseAddress;
        Config.identityKey = secret.passPhrase;
        Config.identityIv = secret.iv;
        if (string.IsNullOrWhiteSpace(Config.termsUrl))
        {
            Config.termsUrl = baseAddress + termsPath;
        }
        if (string.IsNullOrWhiteSpace(Config.privacyUrl))
        {
            Config.privacyUrl = baseAddress + privacyPath;
        }
        GameConfig.Current = Config;
    }

    /// <summary>Whether no cloud market gateway is set, so the host's in-process one should serve.</summary>
    public bool WantsEmbeddedCloudMarket => string.IsNullOrWhiteSpace(Config.cloudApiBaseUrl);

    /// <summary>Points the cloud market client at the gateway the host started, with the account it shares with it.</summary>
    public void UseCloudMarket(string baseAddress, CloudMarketSecret account)
    {
        ArgumentNullException.ThrowIfNull(account);
        Config.cloudApiBaseUrl = baseAddress;
        Config.cloudAppKey = account.appKey;
        Config.cloudAppSecret = account.appSecret;
        GameConfig.Current = Config;
    }

    /// <summary>Whether no ad server is set, so the host's in-process one should serve.</summary>
    public bool WantsEmbeddedAdServer => string.IsNullOrWhiteSpace(Config.adServerBaseUrl);

    /// <summary>Points the ad SDK at the ad server the host started, with the account it shares with it.</summary>
    public void UseAdServer(string baseAddress, AdAccount account)
    {
        ArgumentNullException.ThrowIfNull(account);
        Config.adServerBaseUrl = baseAddress;
        Config.adAppId = account.appId;
        Config.adAppKey = account.appKey;
        Config.adVideoId = account.videoID;
        Config.adInterstitialId = account.interstitialID;
        Config.adBannerId = account.bannerID;
        Config.adNativeId = account.nativeID;
        GameConfig.Current = Config;
    }

    public void Dispose()
    {
        try
        {
            // the folder is let go only once the database is closed, also when it is still opening
            _settings.Wait();
            _settings.Result.Dispose();
        }
        catch (AggregateException)
        {
            // a database that failed to open has nothing to close; its failure was thrown to whoever read Settings
        }
        finally
        {
            _lock.Dispose();
        }
    }
}
