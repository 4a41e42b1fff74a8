namespace Strokeguard.Engine;

/// <summary>The wall clock, owned by the host so that tests can set the date and the time zone.</summary>
public interface IClock
{
    /// <summary>The current local date and time.</summary>
    DateTime LocalNow { get; }

    /// <summary>The current UTC instant.</summary>
    DateTimeOffset UtcNow { get; }

    /// <summary>Time that only runs forward, from an arbitrary start: the date and time zone being set do not move it.</summary>
    TimeSpan Monotonic { get; }
}

/// <summary>The machine's clock.</summary>
public sealed class SystemClock : IClock
{
#pragma warning disable RS0030 // the one place that reads the machine's clock; everything else asks the host's
    /// <inheritdoc/>
    public DateTime LocalNow => DateTime.Now;

    /// <inheritdoc/>
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;

    /// <inheritdoc/>
    public TimeSpan Monotonic => TimeSpan.FromSeconds(System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency);
#pragma warning restore RS0030
}

/// <summary>A clock that stands still until moved: tests and the headless host use it.</summary>
public sealed class ManualClock : IClock
{
    /// <summary>Starts at a local time with a UTC offset.</summary>
    public ManualClock(DateTime localStart, TimeSpan utcOffset)
    {
        LocalNow = DateTime.SpecifyKind(localStart, DateTimeKind.Unspecified);
        UtcOffset = utcOffset;
    }

    /// <summary>The offset of local time from UTC.</summary>
    public TimeSpan UtcOffset { get; set; }

    /// <inheritdoc/>
    public DateTime LocalNow { get; set; }

    /// <inheritdoc/>
    public DateTimeOffset UtcNow => new DateTimeOffset(LocalNow, UtcOffset).ToUniversalTime();

    /// <inheritdoc/>
    public TimeSpan Monotonic { get; private set; }

    /// <summary>Moves the clock (negative moves it back, as setting the date does: the monotonic time stays).</summary>
    public void Advance(TimeSpan by)
    {
        LocalNow += by;
        if (by > TimeSpan.Zero)
        {
            Monotonic += by;
        }
    }
}

/// <summary>The wall clock of the running engine.</summary>
public static class Clock
{
    /// <summary>The current local date and time.</summary>
    public static DateTime LocalNow => (Runtime.Current?.WallClock ?? Fallback).LocalNow;

    /// <summary>The current UTC instant.</summary>
    public static DateTimeOffset UtcNow => (Runtime.Current?.WallClock ?? Fallback).UtcNow;

    private static readonly SystemClock Fallback = new();
}
