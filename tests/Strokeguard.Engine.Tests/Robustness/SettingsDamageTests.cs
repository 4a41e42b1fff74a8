using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Strokeguard.Engine.Tests;

/// <summary>A settings file that a crash, a bad disk or another program got at: nothing committed is lost.</summary>
[Collection("engine")]
public sealed class SettingsDamageTests : IDisposable
{
    private const int PageSize = 4096;
    private readonly string _dir = Directory.CreateTempSubdirectory("sg-damage-").FullName;

    private string DbFile => Path.Combine(_dir, "settings.db");

    public void Dispose()
    {
        Log.Clear();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    // a player at level 8 with 555 coins and 302 other settings, as the game would have stored them
    private void WritePlayer()
    {
        using var s = new SqliteSettingsStore(DbFile);
        s.SetInt("current_level", 7);
        s.SetInt("coin", 555);
        for (int i = 0; i < 300; i++)
        {
            s.SetString("tracking_rentention" + i, new string((char)('a' + (i % 26)), 60));
        }
        s.SetFloat("progressManValue", 0.5f);
        s.SetString("unlockedBrushes", "1.5.9");
    }

    // the pages of one b-tree kind: 0x0D table leaf, 0x0A index leaf, 0x02 index interior
    private static List<int> Pages(byte[] file, params byte[] kinds) =>
        [.. Enumerable.Range(1, file.Length / PageSize).Where(p => kinds.Contains(file[((p - 1) * PageSize) + (p == 1 ? 100 : 0)]))];

    private static void Wreck(byte[] file, int page) => Array.Fill(file, (byte)0xAB, (page - 1) * PageSize, PageSize);

    public static TheoryData<string> Damages => new() { "lost index pages", "a wrecked table page", "a wrecked first page" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedStore_IsSalvaged_IntoTheFreshOne(string damage)
    {
        WritePlayer();
        byte[] file = File.ReadAllBytes(DbFile);
        int lost = 0;
        Assert.Equal(PageSize, (file[16] << 8) | file[17]);
        if (damage == "lost index pages")
        {
            Pages(file, 0x0A, 0x02).ForEach(p => Wreck(file, p));
        }
        else if (damage == "a wrecked first page")
        {
            // the header and the schema: SQLite no longer sees a database at all
            Wreck(file, 1);
        }
        else
        {
            // a leaf in the middle of the table, away from the player's level and coins
            List<int> leaves = Pages(file, 0x0D);
            int page = leaves.Where(p => !System.Text.Encoding.ASCII.GetString(file, (p - 1) * PageSize, PageSize).Contains("current_level", StringComparison.Ordinal))
                .ElementAt(leaves.Count / 2);
            // the rows on that page are gone; every other one must come back
            lost = (file[((page - 1) * PageSize) + 3] << 8) | file[((page - 1) * PageSize) + 4];
            Wreck(file, page);
        }
        File.WriteAllBytes(DbFile, file);

        int recovered;
        using (var store = new SqliteSettingsStore(DbFile))
        {
            Assert.NotNull(store.SetAsidePath);
            Assert.Equal(file, File.ReadAllBytes(store.SetAsidePath!));
            Assert.Equal(7, store.GetInt("current_level"));
            Assert.Equal(555, store.GetInt("coin"));
            Assert.Equal(0.5f, store.GetFloat("progressManValue"));
            Assert.Equal("1.5.9", store.GetString("unlockedBrushes"));
            recovered = store.RecoveredCount;
            Assert.Equal(304 - lost, recovered);
            Assert.Equal(recovered, store.Snapshot().Count);
            string line = Assert.Single(Log.Lines, l => l.Contains("damaged", StringComparison.Ordinal));
            Assert.Contains($"recovered {recovered} settings", line, StringComparison.Ordinal);
            // values stay out of the log (a birth date could be one of them)
            Assert.DoesNotContain("aaaa", line, StringComparison.Ordinal);
        }

        // what was saved is now in a sound file
        using var reopened = new SqliteSettingsStore(DbFile);
        Assert.Null(reopened.SetAsidePath);
        Assert.Equal(recovered, reopened.Snapshot().Count);
        Assert.Equal(555, reopened.GetInt("coin"));
    }

    [Fact]
    public void LockedStore_IsReported_AndLeftAlone()
    {
        WritePlayer();
        using var other = new SqliteConnection($"Data Source={DbFile};Pooling=False");
        other.Open();
        using (SqliteCommand lockIt = other.CreateCommand())
        {
            lockIt.CommandText = "BEGIN EXCLUSIVE";
            lockIt.ExecuteNonQuery();
        }

        using var store = new SqliteSettingsStore(DbFile);

        Assert.True(store.IsLocked);
        Assert.False(store.IsDurable);
        Assert.Null(store.SetAsidePath);
        Assert.Contains("locked by another program", Assert.Single(Log.Lines), StringComparison.Ordinal);
    }

    [Fact]
    public void KilledWriter_NeverLosesACommittedWrite()
    {
        var random = new Random(19);
        for (int kill = 0; kill < 12; kill++)
        {
            int last = RunAndKill(afterWrites: random.Next(1, 40));
            using var store = new SqliteSettingsStore(DbFile);
            int stored = store.GetInt("counter");
            Assert.Null(store.SetAsidePath);
            // a write the process reported is on disk; the one it was making may or may not be
            Assert.InRange(stored, last, last + 1);
            // the second write of a round may be the one cut off, never one before it
            int trail = int.Parse(store.GetString("trail").Replace("written ", "", StringComparison.Ordinal), CultureInfo.InvariantCulture);
            Assert.InRange(trail, Math.Max(last, stored - 1), stored);
        }
    }

    private int RunAndKill(int afterWrites)
    {
        string dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(SettingsProcess).Assembly.Location);
        start.ArgumentList.Add("settings-loop");
        start.ArgumentList.Add(DbFile);
        using Process process = Process.Start(start)!;
        int last = 0;
        while (last < afterWrites && process.StandardOutput.ReadLine() is { } line)
        {
            last = int.Parse(line, CultureInfo.InvariantCulture);
        }
        // SIGKILL: no handler runs, nothing is flushed
        process.Kill();
        // lines written before the kill landed but were not read yet count too
        string rest = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        foreach (string line in rest.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (int.TryParse(line, CultureInfo.InvariantCulture, out int n))
            {
                last = n;
            }
        }
        Assert.True(last >= afterWrites, "the writer stopped early: " + process.StandardError.ReadToEnd());
        return last;
    }
}
