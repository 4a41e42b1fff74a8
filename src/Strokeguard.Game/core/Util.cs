using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// The game's one clock: local wall time counted from 1970-01-01 00:00 read as a local time, so a day starts at local
/// midnight. Read through the engine's clock so tests set the date.
/// </summary>
public static class Util
{
    private static TimeSpan sinceBase() => Clock.LocalNow - new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    public static int GetCurrentTime() => (int)sinceBase().TotalSeconds;

    public static int GetCurrentTimeInDays() => (int)sinceBase().TotalDays;

    public static long GetCurrentTimeInMills() => (long)sinceBase().TotalMilliseconds;
}
