using System.Security.Cryptography;
using Strokeguard.Engine;

namespace Strokeguard.Desktop;

/// <summary>
/// The libraries every start-up loads at its first use of them, loaded on a worker as the program starts, while its
/// own thread checks the arguments: the C library's file checks (the data folder's lock uses them before the window
/// opens), OpenSSL (the built-in server's secrets are made at random) and SQLite (the settings and the server's
/// events). Each is used here the way the start-up uses it, with nothing read or written.
/// </summary>
internal static class LibrariesAhead
{
    /// <summary>
    /// Starts loading them. A library that fails here is said in the log; the step that needs it then loads it again
    /// and says what fails there.
    /// </summary>
    public static void Start()
    {
        // each on its own worker: the steps that wait for them come at different moments
        Ahead(static () => SafeFile.CheckRegularOrMissing(Path.Combine(AppContext.BaseDirectory, "no such file, only asked for")));
        Ahead(static () => RandomNumberGenerator.GetInt32(2));
        Ahead(static () =>
        {
            using var sqlite = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=:memory:");
            sqlite.Open();
        });
    }

    private static void Ahead(Action load) =>
        Task.Run(load).ContinueWith(static t => Log.Error("wfn a library did not load ahead of the start-up: " + t.Exception!.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
}
