namespace Strokeguard.Backend;

/// <summary>
/// The simulated ad network's account and behaviour. Read on every request, so a test or a player can change it on a
/// running server. The app key is a secret: it comes from configuration and is never logged.
/// </summary>
public sealed class AdServerSettings
{
    /// <summary>The account's app id; loads naming another are refused.</summary>
    public string AppId { get; set; } = "";

    /// <summary>The account's app key; empty: every load is refused (no account set up).</summary>
    public string AppKey { get; set; } = "";

    /// <summary>Share of loads answered with a creative, 0 to 1; the rest get a no-fill.</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>Milliseconds before each answer.</summary>
    public int LatencyMs { get; set; } = 250;

    /// <summary>Answer after <see cref="SlowLatencyMs"/> instead of <see cref="LatencyMs"/>.</summary>
    public bool Slow { get; set; }

    public int SlowLatencyMs { get; set; } = 6000;

    /// <summary>Every load fails with a server error.</summary>
    public bool AlwaysFail { get; set; }

    /// <summary>Creatives say their show fails without a close: the SDK reports the show started and then nothing.</summary>
    public bool ShowFailsWithoutClose { get; set; }

    /// <summary>Seconds a rewarded video plays.</summary>
    public double RewardedSeconds { get; set; } = 5;

    /// <summary>Seconds before an interstitial may be closed.</summary>
    public double InterstitialSeconds { get; set; } = 3;

    /// <summary>Seed of the fill draws and creative picks; none: a different run each time.</summary>
    public int? Seed { get; set; }
}
