using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Strokeguard.Backend.Events;

/// <summary>The embedded default: one SQLite file, write-ahead logged so readers never wait for the writer.</summary>
public sealed class SqliteEventStore(string file) : SqlEventStore
{
    /// <summary>The database file name in the backend's data folder.</summary>
    public const string FileName = "events.db";

    private readonly string _connection = new SqliteConnectionStringBuilder
    {
        DataSource = Path.GetFullPath(file),
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 10,
    }.ToString();

    /// <inheritdoc/>
    public override string Kind => "sqlite";

    /// <inheritdoc/>
    public override async Task InitializeAsync(CancellationToken cancellation = default)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        await using (DbConnection c = await OpenAsync(cancellation).ConfigureAwait(false))
        await using (DbCommand wal = c.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL";
            await wal.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
        }
        await base.InitializeAsync(cancellation).ConfigureAwait(false);
    }

    /// <inheritdoc/>
    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellation)
    {
        var c = new SqliteConnection(_connection);
        await c.OpenAsync(cancellation).ConfigureAwait(false);
        return c;
    }

    /// <inheritdoc/>
    public override ValueTask DisposeAsync()
    {
        // pooled handles keep the file open; a stopped backend lets go of it
        SqliteConnection.ClearAllPools();
        return base.DisposeAsync();
    }
}
