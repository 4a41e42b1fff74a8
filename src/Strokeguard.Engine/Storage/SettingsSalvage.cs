using Microsoft.Data.Sqlite;

namespace Strokeguard.Engine;

/// <summary>
/// Reads what a damaged settings file still holds. Damage is mostly a lost index page or a few wrecked pages: the
/// table itself is then readable without the index, and a scan that breaks on a bad page goes on past it; what SQLite
/// cannot reach at all is read from the table pages directly (<see cref="SettingsPageScan"/>). The file is read from a
/// copy, so the damaged original is set aside exactly as it was found.
/// </summary>
internal static class SettingsSalvage
{
    // the game's settings are a few kilobytes; anything past this is not worth copying to search
    private const long MaxFileBytes = 64L << 20;

    // how often a scan may break on a bad page before the rest is given up
    private const int MaxRestarts = 32;

    /// <summary>The rows that could be read (key, kind, stored value); empty when none could.</summary>
    public static Dictionary<string, (string Kind, object Value)> Rows(string damagedFile)
    {
        var rows = new Dictionary<string, (string, object)>(StringComparer.Ordinal);
        if (!File.Exists(damagedFile) || new FileInfo(damagedFile).Length > MaxFileBytes)
        {
            // a file this large was never the game's settings: nothing of it is copied or read
            return rows;
        }
        string copyDir = Directory.CreateTempSubdirectory("sg-salvage-").FullName;
        string copy = Path.Combine(copyDir, "settings.db");
        try
        {
            File.Copy(damagedFile, copy);
            // a hot journal belongs to the file: with it the copy rolls back to its last commit
            if (File.Exists(damagedFile + "-journal"))
            {
                File.Copy(damagedFile + "-journal", copy + "-journal");
            }
            ThroughSqlite(copy, rows);
            // rows SQLite could not reach (a wrecked first page stops it at once) are read from the pages themselves
            SettingsPageScan.Into(File.ReadAllBytes(copy), rows);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // nothing more can be read: what was read stays
        }
        finally
        {
            try
            {
                SqliteConnection.ClearAllPools();
                Directory.Delete(copyDir, recursive: true);
            }
            catch (IOException)
            {
                // a temp folder left behind is harmless
            }
        }
        return rows;
    }

    private static void ThroughSqlite(string file, Dictionary<string, (string, object)> rows)
    {
        try
        {
            using var conn = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = file,
                Mode = SqliteOpenMode.ReadWrite,
                Pooling = false,
                DefaultTimeout = 1,
            }.ToString());
            conn.Open();
            Scan(conn, rows);
        }
        catch (SqliteException)
        {
            // SQLite reads no further: what it read stays
        }
    }

    private static void Scan(SqliteConnection conn, Dictionary<string, (string, object)> rows)
    {
        long after = long.MinValue;
        for (int restart = 0; restart <= MaxRestarts; restart++)
        {
            try
            {
                // NOT INDEXED: the key index is the part most often lost, and the table does not need it
                ReadInto(conn, "SELECT rowid, key, kind, value FROM settings NOT INDEXED WHERE rowid > $bound ORDER BY rowid", after, rows, id => after = id);
                return;
            }
            catch (SqliteException) when (after != long.MinValue)
            {
                // a bad page: go on from the first row that can be reached past it
                if (FirstReachableAfter(conn, after) is not { } next)
                {
                    return;
                }
                // a leaf's range may start below the first id a seek reaches: read back from there too
                try
                {
                    ReadInto(conn, "SELECT rowid, key, kind, value FROM settings NOT INDEXED WHERE rowid < $bound ORDER BY rowid DESC", next, rows, null);
                }
                catch (SqliteException)
                {
                    // the bad leaf again: what came before it was read
                }
                after = next - 1;
            }
        }
    }

    // runs a scan of the table with its one bound, keeping every row it reads; a bad page throws part way
    private static void ReadInto(SqliteConnection conn, string sql, long bound, Dictionary<string, (string, object)> rows, Action<long>? read)
    {
        using SqliteCommand cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.Parameters.AddWithValue("$bound", bound);
        using SqliteDataReader r = cmd.ExecuteReader();
        while (r.Read())
        {
            read?.Invoke(r.GetInt64(0));
            if (SqliteSettingsStore.ReadRow(r, 1) is ({ } key, { } kind, { } value))
            {
                rows[key] = (kind, value);
            }
        }
    }

    // rows live in leaves that each hold one range of row ids, so a seek fails inside the bad leaf's range and works
    // past it: widen until a seek works, then narrow down to the first id that does
    private static long? FirstReachableAfter(SqliteConnection conn, long after)
    {
        long bad = after + 1;
        long good = -1;
        for (long step = 1; step > 0 && bad <= long.MaxValue - step; step *= 2)
        {
            if (SeekWorks(conn, bad + step))
            {
                good = bad + step;
                break;
            }
        }
        if (good < 0)
        {
            return null;
        }
        while (good - bad > 1)
        {
            long mid = bad + ((good - bad) / 2);
            if (SeekWorks(conn, mid))
            {
                good = mid;
            }
            else
            {
                bad = mid;
            }
        }
        return good;
    }

    private static bool SeekWorks(SqliteConnection conn, long from)
    {
        try
        {
            using SqliteCommand cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT rowid, key, kind, value FROM settings NOT INDEXED WHERE rowid >= $from ORDER BY rowid LIMIT 1";
            cmd.Parameters.AddWithValue("$from", from);
            using SqliteDataReader r = cmd.ExecuteReader();
            _ = r.Read();
            return true;
        }
        catch (SqliteException)
        {
            return false;
        }
    }
}
