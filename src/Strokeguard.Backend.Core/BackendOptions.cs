namespace Strokeguard.Backend;

/// <summary>What a backend serves and where it listens.</summary>
public sealed class BackendOptions
{
    /// <summary>The document file in the folder of the running program.</summary>
    public const string DefaultDocumentName = "remoteconfig.json";

    /// <summary>Loopback only unless a host asks for more.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>The remote configuration document served as it stands.</summary>
    public string RemoteConfigFile { get; set; } = Path.Combine(AppContext.BaseDirectory, DefaultDocumentName);

    /// <summary>Listening address; port 0 picks a free one.</summary>
    public string Url { get; set; } = DefaultUrl;

    /// <summary>The partner identity-check service (answers 503 until a pass phrase is set).</summary>
    public PartnerOptions Partner { get; set; } = new();

    /// <summary>The engine service's remote settings (a JSON object of booleans); none: every key at its default.</summary>
    public string? RemoteSettingsFile { get; set; }

    /// <summary>The simulated ad network's account and behaviour.</summary>
    public AdServerSettings AdServer { get; set; } = new();

    /// <summary>Keep ASP.NET Core's console logging off (the embedded server inside the game).</summary>
    public bool Quiet { get; set; }

    /// <summary>Running inside another program (the game): that program owns Ctrl+C and SIGTERM and stops the server.</summary>
    public bool InProcess { get; set; }

    /// <summary>The backend's own folder: the SQLite event store lives here unless PostgreSQL is set.</summary>
    public string DataDirectory { get; set; } = Path.Combine(Environment.CurrentDirectory, "backend-data");

    /// <summary>A PostgreSQL connection string; when set, events go there instead of the SQLite file.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>Accounts of the cloud API market: app key to app secret. Secrets are never logged.</summary>
    public IDictionary<string, string> CloudApps { get; } = new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>The clock signed requests are checked against.</summary>
#pragma warning disable RS0030 // the server's default clock; tests give their own
    public TimeProvider Time { get; set; } = TimeProvider.System;
#pragma warning restore RS0030
}
