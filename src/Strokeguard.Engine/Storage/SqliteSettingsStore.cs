using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Strokeguard.Engine;

/// <summary>
/// Settings in a SQLite file: every write is committed with synchronous=FULL before it returns. Values are typed: a key
/// written as an integer reads as the default when asked for as a float or a string. A file that is not a readable
/// settings database is renamed aside (with a timestamp) and reported in one log line, and a fresh one is made; if even
/// that fails the store keeps its values in memory for this run. Reads come from a copy kept in memory.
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

    private SqliteConnection OpenAndLoad()
    {
        string? dir = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // the file must be released on dispose, or a damaged one could not be moved aside
            Pooling = false,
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
            using SqliteCommand read = conn.CreateCommand();
            read.CommandText = "SELECT key, kind, value FROM settings";
            using SqliteDataReader r = read.ExecuteReader();
            var loaded = new Dictionary<string, object>();
            while (r.Read())
            {
                string key = r.GetString(0);
                object? v = r.GetString(1) switch
                {
                    KindInt => (int)r.GetInt64(2),
                    KindFloat => (float)r.GetDouble(2),
                    KindString => r.IsDBNull(2) ? "" : r.GetString(2),
                    _ => null,
                };
                if (v is not null)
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

    // only a file that is not a database or fails its check is damage; locks and permissions are not
    private static bool IsDamage(Exception e) =>
        e is InvalidDataException || (e is SqliteException s && (s.SqliteErrorCode & 0xFF) is SqliteNotADatabase or SqliteCorrupt);

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private static void Run(SqliteConnection conn, string sql)
    {
        using SqliteCommand cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void SetAside(Exception why)
    {
        _values.Clear();
        string stamp = Clock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{FilePath}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside); n++)
        {
            aside = $"{FilePath}.damaged-{stamp}-{n}";
        }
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
            Log.Error($"Settings: '{FilePath}' is damaged ({why.Message}); moved to '{aside}' and started fresh");
            _connection = OpenAndLoad();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException or InvalidDataException)
        {
            Log.Error($"Settings: '{FilePath}' is damaged ({why.Message}) and could not be replaced ({e.Message}); settings are kept in memory for this run");
            _connection = null;
        }
    }
}
