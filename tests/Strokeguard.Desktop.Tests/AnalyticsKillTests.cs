/*
 * Checks that analytics events survive a hard kill of the game. The game runs against a port
 * nobody listens on until an event is in its outbox file, and is then killed. A real backend
 * starts afterwards, and an AnalyticsDelivery inside the test process, standing for the next run,
 * sends what the same data folder still holds. The backend's own store finally shows what arrived.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Strokeguard.Backend;
using Strokeguard.Backend.Events;
using Strokeguard.Engine;
using Strokeguard.Game;
using Strokeguard.Sdk.Analytics;

namespace Strokeguard.Desktop.Tests;

/// <summary>A game killed outright while its analytics server is down loses no event: the next run delivers them.</summary>
[Collection("window")]
public sealed class AnalyticsKillTests
{
    /// <summary>
    /// Polled while the game is still starting, so a missing file or a database that cannot be
    /// queried yet counts as 0 and the caller tries again.
    /// </summary>
    private static int OutboxCount(string file)
    {
        if (!File.Exists(file))
        {
            return 0;
        }
        try
        {
            // Read-only mode keeps the poll from creating the file itself, and without pooling the
            // handle closes along with the connection.
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            c.Open();
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM outbox";
            return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (SqliteException)
        {
            // not made yet
            return 0;
        }
    }

    [WindowFact]
    public async Task KilledWhileOffline_TheLevelStartWaitsOnDisk_AndArrivesOnTheNextRun()
    {
        string dir = Directory.CreateTempSubdirectory("strokeguard-kill").FullName;
        try
        {
            string data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            using (var settings = new SqliteSettingsStore(PathHelper.settingsFile(data)))
            {
                // Consent and the real-name data are stored beforehand, so the game can reach a
                // level with nobody to click through those windows.
                settings.SetInt(PrefManager.KEY_PRIVACY_SHOWED, 1);
                settings.SetInt(PrefManager.KEY_CNAUTH, 1);
                settings.SetString(PrefManager.KEY_CNAUTH_BIRTH, "19900101");
            }
            int closed;
            // Binding to port 0 yields a free port; once the listener is disposed, connections to
            // that port are refused, which plays the part of the server being down.
            using (var l = new TcpListener(IPAddress.Loopback, 0))
            {
                l.Start();
                closed = ((IPEndPoint)l.LocalEndpoint).Port;
            }
            File.WriteAllText(Path.Combine(data, GameConfig.FILE_NAME), $$"""{ "analyticsBaseUrl": "http://127.0.0.1:{{closed}}" }""");
            string outbox = Path.Combine(data, AnalyticsOutbox.RelativePath);

            using (var game = new RunningGame(data))
            {
                Assert.True(RunningGame.WaitFor(() => OutboxCount(outbox) > 0, 90), "no event reached the outbox: " + game.Error);
                // KILL cannot be caught, so no shutdown code gets a chance to save or send
                // anything; whatever is counted below was already on disk.
                game.Signal("KILL");
                game.WaitForExit();
            }
            int waiting = OutboxCount(outbox);
            Assert.True(waiting > 0);

            await using RunningBackend backend = await BackendServer.StartAsync(new BackendOptions
            {
                Url = "http://127.0.0.1:0", Quiet = true, DataDirectory = Path.Combine(dir, "backend"),
            });
            // It works on the same data folder as the killed game but takes the live backend's
            // address, not the dead one in the config file.
            using (AnalyticsDelivery next = AnalyticsDelivery.Start(data, () => backend.BaseAddress, "next-run")!)
            {
                Assert.True(RunningGame.WaitFor(() => next.Pending == 0, 20), "the outbox was not delivered");
            }
            await using var store = new SqliteEventStore(Path.Combine(dir, "backend", SqliteEventStore.FileName));
            FunnelRow first = Assert.Single(await store.LevelFunnelAsync());
            // Level 1 with exactly one start: the event was neither lost nor counted twice.
            Assert.Equal((1, 1L), (first.Level, first.Started));
        }
        finally
        {
            // Pooled connections keep database files open, so they are released before the folder
            // is deleted.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }
}
