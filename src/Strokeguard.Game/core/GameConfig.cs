using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// Server addresses and account settings of this installation, loaded by the host from --config FILE or from
/// "config.json" in the data folder. None of it is built into the game, and none of it is logged.
/// </summary>
public sealed class GameConfig
{
    public const string FILE_NAME = "config.json";

    /// <summary>Scheme and host of the configuration server, e.g. "http://127.0.0.1:5080"; empty: no fetch.</summary>
    public string remoteConfigBaseUrl = "";

    /// <summary>Whether a desktop host with no configuration server set runs the built-in one in-process.</summary>
    public bool embeddedServer = true;

    /// <summary>Base address of the maker's activation tracking endpoint.</summary>
    public string trackingBaseUrl = "";

    /// <summary>Base address where the analytics SDK stand-ins deliver their events.</summary>
    public string analyticsBaseUrl = "";

    /// <summary>Base address of the partner's identity-check service.</summary>
    public string identityBaseUrl = "";

    /// <summary>Pass phrase of the partner's identity-check service (a secret shared with the partner).</summary>
    public string identityKey = "";

    /// <summary>The 16-character IV shared with the partner's identity-check service.</summary>
    public string identityIv = "";

    /// <summary>The maker's terms page, opened in the browser from the privacy window.</summary>
    public string termsUrl = "";

    /// <summary>The maker's privacy page.</summary>
    public string privacyUrl = "";

    /// <summary>Base address of the cloud API market's identity and IP services.</summary>
    public string cloudApiBaseUrl = "";

    /// <summary>Base address of the cloud market's IP region service, when it is not the identity service's.</summary>
    public string cloudIpBaseUrl = "";

    public string cloudAppKey = "";

    public string cloudAppSecret = "";

    /// <summary>Ad mediation app id and key.</summary>
    public string adAppId = "";

    public string adAppKey = "";

    /// <summary>Base address of the ad network's server; empty: the built-in one (or no ads when there is none).</summary>
    public string adServerBaseUrl = "";

    /// <summary>Ad placement ids of the account.</summary>
    public string adVideoId = "";

    public string adInterstitialId = "";

    public string adBannerId = "";

    public string adNativeId = "";

    /// <summary>The store page of the game, opened by the upgrade dialog.</summary>
    public string storeUrl = "";

    /// <summary>Play as if the machine had no network, whatever its real state.</summary>
    public bool noNetwork;

    /// <summary>How the built-in ad server behaves.</summary>
    public AdServerConfig adServer = new();

    /// <summary>Where this configuration came from ("" when none was found); for log lines, never the values.</summary>
    public string Source { get; private set; } = "";

    private static GameConfig? _current;

    static GameConfig() => StaticState.Register(() => _current = null);

    /// <summary>The configuration of this run; empty (all defaults) until the host loads one.</summary>
    public static GameConfig Current
    {
        get => _current ??= new GameConfig();
        set => _current = value;
    }

    /// <summary>
    /// Reads the file given on the command line, else "config.json" in the data folder, else defaults. A file that is
    /// missing or not a valid document is reported and the defaults apply: the game still starts.
    /// </summary>
    public static GameConfig Load(string? configFile, string? dataDirectory)
    {
        string? file = !string.IsNullOrWhiteSpace(configFile) ? configFile
            : dataDirectory is null ? null : Path.Combine(dataDirectory, FILE_NAME);
        if (file is null || (!File.Exists(file) && string.IsNullOrWhiteSpace(configFile)))
        {
            Log.Error("wfn no game configuration file; no configuration server is set");
            return new GameConfig();
        }
        try
        {
            // a FIFO or device given as the file must not hang or flood the start
            GameConfig c = JsonRecord.FromJson<GameConfig>(SafeFile.ReadAllText(file, SafeFile.SmallFile));
            c.Source = file;
            return c;
        }
        // a key given twice comes out as an ArgumentException
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            Log.Error("wfn game configuration '" + file + "' not used: " + e.Message);
            return new GameConfig();
        }
    }
}
