/*
 * Checks what the SQLite settings store promises its callers: values keep their kind across a
 * reopen, each write is committed before the call returns, and a file that cannot be used never
 * stops the store from working. Most tests write through one store, close it, and read through a
 * second store on the same path. Others look at the file from a separate process or a plain SQLite
 * connection, or prepare a bad path before the store opens. The log is part of the result, so it
 * is cleared after each test.
 */
namespace Strokeguard.Engine.Tests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, so the other classes in "engine" cannot
/// add to the shared log while a test here checks it.
/// </summary>
[Collection("engine")]
public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// A new name for each test, as xUnit creates the class once per test.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sg-settings-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Neither folder exists at first, so the store has to create the whole path itself.
    /// </summary>
    private string DbFile => Path.Combine(_dir, "sub", "settings.db");

    public void Dispose()
    {
        Log.Clear();
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void SqliteStore_KeepsEveryKindAcrossReopen()
    {
        using (var first = new SqliteSettingsStore(DbFile))
        {
            first.SetInt("coin", -20);
            first.SetFloat("progress", 0.1f);
            first.SetString("brushes", "1.5");
            // The key must be stored as plain text: its quote and semicolon may not end the SQL
            // statement.
            first.SetString("it's; DROP TABLE settings; --", "quoted \"value\"");
            first.SetInt("gone", 3);
            first.DeleteKey("gone");
            first.SetInt("coin", 7);
        }

        using var second = new SqliteSettingsStore(DbFile);
        Assert.Equal(7, second.GetInt("coin"));
        Assert.Equal(0.1f, second.GetFloat("progress"));
        Assert.Equal("1.5", second.GetString("brushes"));
        Assert.Equal("quoted \"value\"", second.GetString("it's; DROP TABLE settings; --"));
        Assert.False(second.HasKey("gone"));
        // Four keys remain: coin, progress, brushes and the one that looks like SQL. The second
        // write to coin replaced the first, and gone was deleted.
        Assert.Equal(4, second.Snapshot().Count);
        Assert.True(second.IsDurable);
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void SqliteStore_KeepsWhatAnotherProcessWrote_EvenWhenItEndedAbruptly()
    {
        // The write mode prints nothing, so empty output together with the exit code checked in
        // the helper means it ran to its end.
        Assert.Equal("", RunSettingsProcess("settings-write"));
        using (var store = new SqliteSettingsStore(DbFile))
        {
            Assert.Equal(41, store.GetInt("coin"));
            Assert.Equal(0.75f, store.GetFloat("progress"));
            Assert.Equal("1.5.9", store.GetString("brushes"));
            store.SetInt("level", 17);
        }

        // The order is coin, progress, brushes, level. The last one was written by this process,
        // so the check covers both directions.
        Assert.Equal("41;0.75;1.5.9;17", RunSettingsProcess("settings-read"));
    }

    private string RunSettingsProcess(string mode)
    {
        // Uses the dotnet host that runs the tests if there is one, and otherwise the one found on
        // the PATH.
        string dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new System.Diagnostics.ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(typeof(SettingsProcess).Assembly.Location);
        start.ArgumentList.Add(mode);
        start.ArgumentList.Add(DbFile);
        using var process = System.Diagnostics.Process.Start(start)!;
        // Output is read before waiting for the exit, because a child blocked on a full pipe would
        // never end.
        string output = process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "the settings process did not end");
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {errors}");
        return output;
    }

    [Fact]
    public void SqliteStore_CommitsEachWrite_BeforeReturning()
    {
        using var store = new SqliteSettingsStore(DbFile);
        store.SetInt("coin", 41);
        store.SetString("brush", "3");

        // another connection sees the values while the store is still open, as a new process after a crash would
        using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DbFile};Mode=ReadOnly;Pooling=False");
        other.Open();
        using var cmd = other.CreateCommand();
        // Joining key and value gives text for both kinds, and the ordering makes the row sequence
        // predictable.
        cmd.CommandText = "SELECT key || '=' || value FROM settings ORDER BY key";
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read())
        {
            rows.Add(r.GetString(0));
        }
        Assert.Equal(["brush=3", "coin=41"], rows);
    }

    [Fact]
    public void SqliteStore_ReadsTheDefault_WhenAKeyHoldsAnotherKind()
    {
        using var store = new SqliteSettingsStore(DbFile);
        store.SetInt("n", 2);
        store.SetString("s", "x");

        // A number is not converted between kinds: the stored int 2 gives the default 1.5, not 2.
        Assert.Equal(1.5f, store.GetFloat("n", 1.5f));
        Assert.Equal("d", store.GetString("n", "d"));
        Assert.Equal(9, store.GetInt("s", 9));
        Assert.Equal(4, store.GetInt("absent", 4));

        // overwriting with another kind replaces the kind too, also after a reopen
        store.SetFloat("n", 2.5f);
        // Closed by hand so that the reopen reads from the file. The using declaration disposes it
        // again at the end, so Dispose must accept a second call.
        store.Dispose();
        using var again = new SqliteSettingsStore(DbFile);
        Assert.Equal(2.5f, again.GetFloat("n"));
        Assert.Equal(-1, again.GetInt("n", -1));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("fifo")]
    public void SqliteStore_LeavesAPathItCannotOpenAlone_AndKeepsValuesInMemory(string kind)
    {
        if (kind == "folder")
        {
            Directory.CreateDirectory(DbFile);
        }
        else
        {
            // SQLite would block on its first read of a FIFO
            Directory.CreateDirectory(Path.GetDirectoryName(DbFile)!);
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [DbFile]);
            // The pipe must exist before the store looks at the path.
            mkfifo.WaitForExit();
        }

        using var store = new SqliteSettingsStore(DbFile);
        store.SetInt("coin", 5);

        Assert.False(store.IsDurable);
        Assert.Null(store.SetAsidePath);
        // Directory.Exists covers the folder case and File.Exists the pipe: the store may neither
        // delete nor move what it found.
        Assert.True(Directory.Exists(DbFile) || File.Exists(DbFile));
        Assert.Equal(5, store.GetInt("coin"));
        Assert.Contains("kept in memory", Assert.Single(Log.Lines), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("wrecked pages")]
    public void SqliteStore_SetsADamagedFileAside_AndStartsFresh(string damage)
    {
        if (damage == "garbage")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(DbFile)!);
            // A fixed pattern of bytes below 251, the same on each run, that does not begin with
            // SQLite's header text.
            File.WriteAllBytes(DbFile, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 % 251))]);
        }
        else
        {
            using (var s = new SqliteSettingsStore(DbFile))
            {
                // 200 values of 200 characters take about 40,000 bytes, so the data fills many
                // pages behind the first.
                for (int i = 0; i < 200; i++)
                {
                    s.SetString("k" + i, new string('x', 200));
                }
            }
            byte[] whole = File.ReadAllBytes(DbFile);
            // keep the header, wreck the pages behind it
            for (int i = 100; i < whole.Length; i++)
            {
                whole[i] = 0xAB;
            }
            File.WriteAllBytes(DbFile, whole);
        }
        // Kept to show that the file set aside is the damaged one, byte for byte.
        byte[] before = File.ReadAllBytes(DbFile);

        using (var store = new SqliteSettingsStore(DbFile))
        {
            Assert.NotNull(store.SetAsidePath);
            Assert.Equal(before, File.ReadAllBytes(store.SetAsidePath!));
            Assert.Single(Log.Lines, l => l.Contains("damaged", StringComparison.Ordinal));
            Assert.Equal(0, store.GetInt("k0", 0));
            store.SetInt("coin", 12);
        }

        using var reopened = new SqliteSettingsStore(DbFile);
        // Nothing is set aside this time, so the fresh file is sound and holds the value written
        // after the damage.
        Assert.Null(reopened.SetAsidePath);
        Assert.Equal(12, reopened.GetInt("coin"));
    }
}
