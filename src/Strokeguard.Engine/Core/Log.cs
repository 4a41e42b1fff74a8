namespace Strokeguard.Engine;

/// <summary>Developer log: one level only, written to standard error; its latest lines are kept for tests and scenarios.</summary>
public static class Log
{
    /// <summary>Lines kept: a session of any length holds no more.</summary>
    public const int KeptCapacity = 2000;

    private static readonly RecentList<string> KeptLines = new(KeptCapacity);

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<string>? LineWritten;

    /// <summary>Whether lines also go to standard error (hosts may turn this off).</summary>
    public static bool Echo { get; set; } = true;

    /// <summary>Writes one line.</summary>
    public static void Error(string message)
    {
        KeptLines.Add(message);
        if (Echo)
        {
            Console.Error.WriteLine(message);
        }
        try
        {
            LineWritten?.Invoke(message);
        }
        catch (Exception e)
        {
            // a broken listener must not turn every error report into a crash
            Console.Error.WriteLine($"log listener failed: {e.Message}");
        }
    }

    /// <summary>A copy of the lines logged since the last reset, oldest first: the latest <see cref="KeptCapacity"/>.</summary>
    public static IReadOnlyList<string> Lines => KeptLines.ToList();

    /// <summary>Lines kept now.</summary>
    public static int Count => KeptLines.Count;

    /// <summary>Forgets the kept lines.</summary>
    public static void Clear() => KeptLines.Clear();

    /// <summary>Forgets the kept lines and the listeners (between tests).</summary>
    internal static void Reset()
    {
        Clear();
        LineWritten = null;
    }
}
