namespace Strokeguard.Backend.Events;

/// <summary>
/// Where the backend keeps what the game reports: tracking records, analytics events and the nonces of signed
/// requests. SQLite in a file by default, PostgreSQL for a deployment that outgrows one machine.
/// </summary>
public interface IEventStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgresql".</summary>
    string Kind { get; }

    /// <summary>Creates the tables when missing.</summary>
    Task InitializeAsync(CancellationToken cancellation = default);

    /// <summary>Keeps a tracking record; false when the install already reported this event.</summary>
    Task<bool> AddTrackingAsync(TrackingRecord record, DateTimeOffset receivedAt, CancellationToken cancellation = default);

    /// <summary>Keeps a batch of analytics events in one transaction; returns how many were new (ids seen before are skipped).</summary>
    Task<int> AddAnalyticsAsync(IReadOnlyList<AnalyticsRecord> batch, DateTimeOffset receivedAt, CancellationToken cancellation = default);

    /// <summary>
    /// Records a signed request's nonce; false when this app key used it within <paramref name="keep"/> before
    /// <paramref name="now"/>. Older nonces are forgotten.
    /// </summary>
    Task<bool> UseNonceAsync(string appKey, string nonce, DateTimeOffset now, TimeSpan keep, CancellationToken cancellation = default);

    /// <summary>Stored tracking records per event code.</summary>
    Task<IReadOnlyList<TrackingCount>> TrackingCountsAsync(CancellationToken cancellation = default);

    /// <summary>Started, completed and failed counts per level, in play order.</summary>
    Task<IReadOnlyList<FunnelRow>> LevelFunnelAsync(CancellationToken cancellation = default);

    /// <summary>Ad shows per ad type and placement.</summary>
    Task<IReadOnlyList<AdShowRow>> AdShowsAsync(CancellationToken cancellation = default);
}

/// <summary>One activation-tracking report as the game sends it.</summary>
public sealed record TrackingRecord(string BundleId, int EventType, string Imei, string Oaid, string AndroidId, string Mac)
{
    /// <summary>The install it came from: the first identifier the device gave, anonymous id first.</summary>
    public string InstallId => new[] { Oaid, Imei, AndroidId, Mac }.FirstOrDefault(s => !string.IsNullOrEmpty(s)) ?? "";
}

/// <summary>One analytics event as an SDK delivered it; <see cref="Id"/> is unique per event, so a resent batch counts once.</summary>
public sealed record AnalyticsRecord(string Id, string Install, string Sink, string Name, IReadOnlyDictionary<string, string> Attributes, long ClientMilliseconds)
{
    /// <summary>The sink of the mobile analytics SDK.</summary>
    public const string MobileSink = "mobile";

    /// <summary>The sink of the game-analytics SDK.</summary>
    public const string GameAnalyticsSink = "gameanalytics";

    private static readonly string[] LevelEvents = ["Level_Started", "Level_Complete", "Level_Failed"];

    /// <summary>The 1-based level of a level event; null for every other event.</summary>
    public int? Level =>
        Sink == MobileSink && LevelEvents.Contains(Name) && Attributes.TryGetValue("level", out string? s)
        && int.TryParse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
            ? n
            : null;

    /// <summary>Whether it is the game-analytics record of an ad shown.</summary>
    public bool IsAdShow => Sink == GameAnalyticsSink && Name == "ad:show";
}

/// <summary>Tracking records of one event code.</summary>
public sealed record TrackingCount(int EventType, long Installs);

/// <summary>The funnel of one level.</summary>
public sealed record FunnelRow(int Level, long Started, long Completed, long Failed);

/// <summary>Shows of one ad type at one placement.</summary>
public sealed record AdShowRow(string AdType, string Placement, long Shows);
