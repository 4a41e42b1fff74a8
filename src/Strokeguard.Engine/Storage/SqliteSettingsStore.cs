using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Strokeguard.Engine;

/// <summary>
/// Settings in a SQLite file: every write is committed with synchronous=FULL before it returns. Values are typed: a key
/// written as an integer reads as the default when asked for as a float or a string. A file that is not a readable
/// settings database is renamed aside (with a timestamp) and a fresh one is made from the rows the damaged file still
/// holds, reported in one log line; if even that fails the store keeps its values in memory for this run. A database
/// locked by another program fails at once (<see cref="IsLocked"/>) instead of waiting. Reads come from a copy kept in
/// memory.
/// </summary>
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
{
    private const string KindInt = "i";
    private const string KindFloat = "f";
    private const string KindString = "s";

    private readonly Dictionary<string, object> _values = [];
    private readonly Lock _gate = new();
    private SqliteConnection? _connection;

    /// <summary>Opens (or creates) the store at <paramref name="path"/>; its folder is created when missing.</summary>
    public SqliteSettingsStore(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        FilePath = Path.GetFullPath(path);
        try
        {
            _connection = OpenAndLoad();
        }
        catch (Exception e) when (IsDamage(e))
        {
            SetAside(e);
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is SqliteBusy or SqliteLocked)
        {
            IsLocked = true;
            Log.Error($"Settings: '{FilePath}' is locked by another program; settings are kept in memory for this run");
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // locked, unreadable or not a file: the file may be fine, so it is left where it is
            Log.Error($"Settings: '{FilePath}' cannot be opened ({e.Message}); settings are kept in memory for this run");
        }
    }

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <summary>Where a damaged file was moved this run, if one was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Settings read back from the damaged file this run (0 when none was damaged or nothing could be read).</summary>
    public int RecoveredCount { get; private set; }

    /// <summary>Another program holds the database locked, so the file was not opened.</summary>
    public bool IsLocked { get; private set; }

    /// <summary>Whether writes reach the file (false when even a fresh file could not be made).</summary>
    public bool IsDurable => _connection is not null;

    /// <inheritdoc/>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out object? v) && v is int i ? i : defaultValue;
        }
    }

    /// <inheritdoc/>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out object? v) && v is float f ? f : defaultValue;
        }
    }

    /// <inheritdoc/>
    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out object? v) && v is string s ? s : defaultValue;
        }
    }

    /// <inheritdoc/>
    public void SetInt(string key, int value) => Write(key, value, KindInt, value);

    /// <inheritdoc/>
    public void SetFloat(string key, float value) => Write(key, value, KindFloat, (double)value);

    /// <inheritdoc/>
    public void SetString(string key, string value) => Write(key, value ?? "", KindString, value ?? "");

    /// <inheritdoc/>
    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    /// <inheritdoc/>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values.Remove(key);
            Execute("DELETE FROM settings WHERE key = $key", cmd => cmd.Parameters.AddWithValue("$key", key));
        }
    }

    /// <inheritdoc/>
    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            Execute("DELETE FROM settings", null);
        }
    }

    /// <inheritdoc/>
    public IReadOnlyDictionary<string, object> Snapshot()
    {
        lock (_gate)
        {
            return new Dictionary<string, object>(_values);
        }
    }

    /// <summary>Closes the file.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _connection?.Dispose();
            _connection = null;
        }
    }

    private void Write(string key, object value, string kind, object stored)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = value;
            Execute(
                "INSERT INTO settings(key, kind, value) VALUES($key, $kind, $value) "
                + "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value",
                cmd =>
                {
                    cmd.Parameters.AddWithValue("$key", key);
                    cmd.Parameters.AddWithValue("$kind", kind);
                    cmd.Parameters.AddWithValue("$value", stored);
                });
        }
    }

    private void Execute(string sql, Action<SqliteCommand>? bind)
    {
        if (_connection is null)
        {
            return;
        }
        try
        {
            using SqliteCommand cmd = _connection.CreateCommand();
            cmd.CommandText = sql;
            bind?.Invoke(cmd);
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            // the value stays in memory for this run; the next write tries the file again
            Log.Error($"Settings: write to '{FilePath}' failed: {e.Message}");
        }
    }

    private SqliteConnection OpenAndLoad(IReadOnlyDictionary<string, (string Kind, object Value)>? salvaged = null)
    {
        string? dir = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        // a FIFO or device in the file's place would hang or flood the first read
        SafeFile.CheckRegularOrMissing(FilePath);
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // the file must be released on dispose, or a damaged one could not be moved aside
            Pooling = false,
            // a lock held by another program is reported at once, not after 30 s of nothing
            DefaultTimeout = 2,
        }.ToString());
        try
        {
            conn.Open();
            Run(conn, "PRAGMA synchronous = FULL");
            using (SqliteCommand check = conn.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                string result = Convert.ToString(check.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
                if (result != "ok")
                {
                    throw new InvalidDataException("integrity check: " + result);
                }
            }
            Run(conn, "CREATE TABLE IF NOT EXISTS settings(key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value)");
            if (salvaged is { Count: > 0 })
            {
                Restore(conn, salvaged);
            }
            using SqliteCommand read = conn.CreateCommand();
            read.CommandText = "SELECT key, kind, value FROM settings";
            using SqliteDataReader r = read.ExecuteReader();
            var loaded = new Dictionary<string, object>();
            while (r.Read())
            {
                if (ReadRow(r, 0) is ({ } key, _, { } v))
                {
                    loaded[key] = v;
                }
            }
            foreach ((string k, object v) in loaded)
            {
                _values[k] = v;
            }
            return conn;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    /// <summary>The key, kind and value of a settings row whose columns start at <paramref name="first"/>; nulls for a row of no known kind.</summary>
    internal static (string? Key, string? Kind, object? Value) ReadRow(SqliteDataReader r, int first)
    {
        if (r.IsDBNull(first) || r.IsDBNull(first + 1))
        {
            return (null, null, null);
        }
        string key = r.GetString(first);
        string kind = r.GetString(first + 1);
        int v = first + 2;
        object? value = kind switch
        {
            KindInt when r.GetFieldType(v) == typeof(long) => (int)r.GetInt64(v),
            KindFloat when r.GetFieldType(v) == typeof(double) || r.GetFieldType(v) == typeof(long) => (float)r.GetDouble(v),
            KindString => r.IsDBNull(v) ? "" : r.GetString(v),
            _ => null,
        };
        return (key, kind, value);
    }

    private static void Restore(SqliteConnection conn, IReadOnlyDictionary<string, (string Kind, object Value)> rows)
    {
        using SqliteTransaction tx = conn.BeginTransaction();
        foreach ((string key, (string kind, object value)) in rows)
        {
            using SqliteCommand cmd = conn.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT OR REPLACE INTO settings(key, kind, value) VALUES($key, $kind, $value)";
            cmd.Parameters.AddWithValue("$key", key);
            cmd.Parameters.AddWithValue("$kind", kind);
            cmd.Parameters.AddWithValue("$value", value is float f ? (double)f : value);
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    // only a file that is not a database or fails its check is damage; locks and permissions are not
    private static bool IsDamage(Exception e) =>
        e is InvalidDataException || (e is SqliteException s && (s.SqliteErrorCode & 0xFF) is SqliteNotADatabase or SqliteCorrupt);

    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private static void Run(SqliteConnection conn, string sql)
    {
        using SqliteCommand cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // the keys only: values may be personal (a birth date), and the log is not the place for them
    private static string Recovered(Dictionary<string, (string Kind, object Value)> rows) =>
        rows.Count == 0 ? "nothing could be recovered, started fresh"
            : $"recovered {rows.Count} settings from it ({OutsideText.Clean(string.Join(", ", rows.Keys))})";

    private void SetAside(Exception why)
    {
        _values.Clear();
        string stamp = Clock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{FilePath}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside); n++)
        {
            aside = $"{FilePath}.damaged-{stamp}-{n}";
        }
        // read before the move, while nothing else has touched the file
        Dictionary<string, (string Kind, object Value)> salvaged = SettingsSalvage.Rows(FilePath);
        try
        {
            SqliteConnection.ClearAllPools();
            File.Move(FilePath, aside);
            foreach (string side in new[] { "-journal", "-wal", "-shm" })
            {
                if (File.Exists(FilePath + side))
                {
                    File.Move(FilePath + side, aside + side);
                }
            }
            SetAsidePath = aside;
            _connection = OpenAndLoad(salvaged);
            RecoveredCount = salvaged.Count;
            Log.Error($"Settings: '{FilePath}' is damaged ({OutsideText.Clean(why.Message)}); moved to '{aside}'; " + Recovered(salvaged));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException or InvalidDataException)
        {
            Log.Error($"Settings: '{FilePath}' is damaged ({OutsideText.Clean(why.Message)}) and could not be replaced ({e.Message}); settings are kept in memory for this run; " + Recovered(salvaged));
            _connection = null;
            RecoveredCount = salvaged.Count;
            foreach ((string key, (_, object value)) in salvaged)
            {
                _values[key] = value;
            }
        }
    }
}
