using Strokeguard.Engine;

namespace Strokeguard.Sdk.Ads;

/// <summary>The host's wall clock as the SDK counts time with it (a headless host moves it frame by frame).</summary>
public sealed class HostTimeProvider : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => Clock.UtcNow;

    public override long GetTimestamp() => Clock.UtcNow.UtcTicks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
}
