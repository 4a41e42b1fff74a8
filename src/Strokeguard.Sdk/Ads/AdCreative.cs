namespace Strokeguard.Sdk.Ads;

/// <summary>An ad as the ad server filled it: what the overlay shows and for how long.</summary>
public sealed record AdCreative
{
    public string Id { get; init; } = "";

    public string Title { get; init; } = "";

    public string Body { get; init; } = "";

    /// <summary>Colours as "#rrggbb".</summary>
    public string Background { get; init; } = "#203040";

    public string Foreground { get; init; } = "#ffffff";

    public string Accent { get; init; } = "#ffcc33";

    /// <summary>A picture under the game's content resources ("" when the picture is generated from <see cref="Pattern"/>).</summary>
    public string Picture { get; init; } = "";

    /// <summary>Seed of the generated picture.</summary>
    public int Pattern { get; init; }

    /// <summary>Rewarded: seconds the video plays; interstitial: seconds before it may be closed.</summary>
    public double DurationSeconds { get; init; } = 5;

    /// <summary>The network misbehaves: the show is reported started and then nothing comes, no close.</summary>
    public bool FailsToShow { get; init; }
}
