using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Strokeguard.Engine;

namespace Strokeguard.Sdk.Analytics;

/// <summary>One event waiting to be delivered, as the backend receives it.</summary>
public sealed record QueuedEvent(string Id, string Install, string Sink, string Name, IReadOnlyDictionary<string, string> Attributes, long Time);

/// <summary>
/// The events not yet delivered, in a SQLite file in the data folder: an event is on disk before the game goes on, so
/// a game killed or offline loses none. Safe to use from the game loop and the delivery worker at once.
/// </summary>
public sealed class AnalyticsOutbox : IDisposable
{
    /// <summary>Its file, inside the data folder.</summary>
    public const string RelativePath = "analytics/outbox.db";

    /// <summary>Most events kept by default; past that the oldest go, so an install that is never online cannot fill the disk.</summary>
    public const int DefaultCapacity = 50_000;

    private readonly SqliteConnection _connection;
    private readonly Lock _gate = new();
    private readonly int _capacity;
    private readonly int _trimEvery;
    private int _added;

    public AnalyticsOutbox(string dataDirectory, int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _capacity = capacity;
        // the limit is checked now and then, not on every event: it may be passed by a fiftieth for a while
        _trimEvery = Math.Max(1, capacity / 50);
        string file = Path.Combine(dataDirectory, RelativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // a FIFO or device in the file's place would hang the first read
        SafeFile.CheckRegularOrMissing(file);
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        _connection.Open();
        Run("PRAGMA journal_mode=WAL");
        // a killed process keeps every committed event; only a power cut may cost the last ones
        Run("PRAGMA synchronous=NORMAL");
        Run("CREATE TABLE IF NOT EXISTS outbox (seq INTEGER PRIMARY KEY AUTOINCREMENT, id TEXT NOT NULL UNIQUE, body TEXT NOT NULL)");
        Trim();
    }

    /// <summary>Events waiting.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                using SqliteCommand c = Command("SELECT COUNT(*) FROM outbox");
                return Convert.ToInt32(c.ExecuteScalar(), CultureInfo.InvariantCulture);
            }
        }
    }

    public void Add(QueuedEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        lock (_gate)
        {
            using SqliteCommand c = Command("INSERT OR IGNORE INTO outbox (id, body) VALUES (@id, @body)");
            c.Parameters.AddWithValue("@id", e.Id);
            c.Parameters.AddWithValue("@body", JsonSerializer.Serialize(e, SdkJson.Plain.QueuedEvent));
            c.ExecuteNonQuery();
            if (++_added % _trimEvery == 0)
            {
                Trim();
            }
        }
    }

    /// <summary>The oldest waiting events, at most <paramref name="count"/>.</summary>
    public List<QueuedEvent> Peek(int count)
    {
        var batch = new List<QueuedEvent>();
        lock (_gate)
        {
            using SqliteCommand c = Command("SELECT body FROM outbox ORDER BY seq LIMIT @n");
            c.Parameters.AddWithValue("@n", count);
            using SqliteDataReader r = c.ExecuteReader();
            while (r.Read())
            {
                if (JsonSerializer.Deserialize(r.GetString(0), SdkJson.Plain.QueuedEvent) is { } e)
                {
                    batch.Add(e);
                }
            }
        }
        return batch;
    }

    /// <summary>Forgets delivered events.</summary>
    public void Remove(IEnumerable<string> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        lock (_gate)
        {
            using SqliteTransaction t = _connection.BeginTransaction();
            foreach (string id in ids)
            {
                using SqliteCommand c = Command("DELETE FROM outbox WHERE id = @id");
                c.Transaction = t;
                c.Parameters.AddWithValue("@id", id);
                c.ExecuteNonQuery();
            }
            t.Commit();
        }
    }

    private void Trim()
    {
        using SqliteCommand c = Command("DELETE FROM outbox WHERE seq <= (SELECT MAX(seq) FROM outbox) - @cap");
        c.Parameters.AddWithValue("@cap", _capacity);
        int dropped = c.ExecuteNonQuery();
        if (dropped > 0)
        {
            Log.Error($"wfn analytics outbox full: the {dropped} oldest undelivered events were dropped");
        }
    }

    private SqliteCommand Command(string sql)
    {
        SqliteCommand c = _connection.CreateCommand();
        c.CommandText = sql;
        return c;
    }

    private void Run(string sql)
    {
        using SqliteCommand c = Command(sql);
        c.ExecuteNonQuery();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _connection.Dispose();
        }
    }
}
