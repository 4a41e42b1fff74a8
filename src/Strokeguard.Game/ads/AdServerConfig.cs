namespace Strokeguard.Game;

/// <summary>How the built-in ad server behaves (the "adServer" entry of the game configuration), so a player can make the network misbehave.</summary>
public sealed class AdServerConfig
{
    /// <summary>Share of loads that fill, 0 to 1.</summary>
    public double fillRate = 1.0;

    /// <summary>Milliseconds before each answer.</summary>
    public int latencyMs = 250;

    /// <summary>Answer after slowLatencyMs instead.</summary>
    public bool slow;

    public int slowLatencyMs = 6000;

    /// <summary>Every load fails.</summary>
    public bool alwaysFail;

    /// <summary>Shows are reported started and never close.</summary>
    public bool showFailsWithoutClose;

    /// <summary>Seconds a rewarded video plays.</summary>
    public double rewardedSeconds = 5;

    /// <summary>Seconds before an interstitial may be closed.</summary>
    public double interstitialSeconds = 3;
}
