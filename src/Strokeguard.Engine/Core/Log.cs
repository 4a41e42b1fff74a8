namespace Strokeguard.Engine;

/// <summary>Developer log: one level only, written to standard error and kept for tests and scenarios.</summary>
public static class Log
{
    private static readonly List<string> KeptLines = [];
    private static readonly Lock Gate = new();

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<string>? LineWritten;

    /// <summary>Whether lines also go to standard error (hosts may turn this off).</summary>
    public static bool Echo { get; set; } = true;

    /// <summary>Writes one line.</summary>
    public static void Error(string message)
    {
        lock (Gate)
        {
            KeptLines.Add(message);
        }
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

    /// <summary>A copy of every line logged since the last reset.</summary>
    public static IReadOnlyList<string> Lines
    {
        get
        {
            lock (Gate)
            {
                return [.. KeptLines];
            }
        }
    }

    /// <summary>Forgets the kept lines.</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            KeptLines.Clear();
        }
    }

    /// <summary>Forgets the kept lines and the listeners (between tests).</summary>
    internal static void Reset()
    {
        Clear();
        LineWritten = null;
    }
}
