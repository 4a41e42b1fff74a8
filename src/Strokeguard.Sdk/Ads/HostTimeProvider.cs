using Strokeguard.Engine;

namespace Strokeguard.Sdk.Ads;

/// <summary>
/// The SDK's clock: the running engine's real time, which follows the frames of a screenshot run and of the headless
/// host, so a video lasts as long in every host.
/// </summary>
public sealed class HostTimeProvider : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => Clock.UtcNow;

    public override long GetTimestamp() => (long)((Runtime.Current?.Clock.RealTime ?? 0) * TimeSpan.TicksPerSecond);

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
}
