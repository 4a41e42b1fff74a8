/*
 * Starts the game through RunningGame, waits for its loading scene, sends it the signal, and
 * checks that the process goes within two seconds with exit code zero. The settings database is
 * opened only after the game has been disposed, so the check reads what the ended process left on
 * disk.
 */
using System.Diagnostics;
using Strokeguard.Engine;

namespace Strokeguard.Desktop.Tests;

/// <summary>Ctrl+C and SIGTERM close the game as its close button does, with the built-in server running.</summary>
[Collection("window")]
public sealed class QuitSignalTests
{
    [WindowTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void Signal_ClosesTheGameAtOnce_ExitZero_SettingsIntact(string signal)
    {
        string dir = Path.Combine(Path.GetTempPath(), "strokeguard-signal-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(dir);
        try
        {
            using (var game = new RunningGame(data))
            {
                Assert.True(game.WaitUntilPlaying(), "the game did not reach its loading scene: " + game.Error);
                Thread.Sleep(1500);

                var clock = Stopwatch.StartNew();
                game.Signal(signal);
                // IsRunning looks for the game's own pid, not xvfb-run's, so the two seconds leave
                // out the wrapper's shutdown; WaitForExit waits for that next and passes on the
                // exit code.
                bool gone = RunningGame.WaitFor(() => !game.IsRunning, 2);
                Assert.True(gone, $"still running {clock.Elapsed.TotalSeconds:0.0} s after SIG{signal}");
                int code = game.WaitForExit();
                Assert.True(code == 0, $"exit code {code}: {game.Error}");
            }

            // the store opens as it was left: nothing set aside, the start-up's keys there
            Assert.Empty(Directory.GetFiles(data, "*damaged*"));
            using var store = new SqliteSettingsStore(Path.Combine(data, "settings.db"));
            Assert.Null(store.SetAsidePath);
            Assert.NotEqual("", store.GetString("version"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
