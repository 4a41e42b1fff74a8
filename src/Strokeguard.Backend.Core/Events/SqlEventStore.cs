/*
 * Holds the SQL and row mapping shared by the database stores, while a derived class supplies only
 * its Kind, the way to open a connection and any setup or clean-up of its own. InitializeAsync has
 * to run before the other operations, because they need its tables and the inserts rely on their
 * primary keys to spot duplicates. Writes go through Execute, whose affected-row count tells a new
 * row from one seen before; reads go through Query, which turns each result row into a record.
 * Each operation opens its own connection and disposes it at the end, so calls share no connection
 * or transaction here.
 */
using System.Data.Common;
using System.Text.Json;

namespace Strokeguard.Backend.Events;

/// <summary>
/// The event store over any ADO.NET provider: the statements are standard SQL both SQLite and PostgreSQL run as
/// written, values always go in as parameters.
/// </summary>
public abstract class SqlEventStore : IEventStore
{
    /// <summary>
    /// Run from top to bottom, so a table must come before its indexes. IF NOT EXISTS lets this run
    /// at each start, but it also leaves an existing table as it is: a column changed here does not
    /// reach a database already created. The primary keys decide what counts as a duplicate, so
    /// changing one changes the results of the add methods.
    /// </summary>
    private static readonly string[] Schema =
    [
        """
        CREATE TABLE IF NOT EXISTS tracking_events (
            bundle_id TEXT NOT NULL, install_id TEXT NOT NULL, event_type INTEGER NOT NULL,
            imei TEXT NOT NULL, oaid TEXT NOT NULL, android_id TEXT NOT NULL, mac TEXT NOT NULL,
            received_ms BIGINT NOT NULL,
            PRIMARY KEY (bundle_id, install_id, event_type))
        """,
        """
        CREATE TABLE IF NOT EXISTS analytics_events (
            id TEXT PRIMARY KEY, install_id TEXT NOT NULL, sink TEXT NOT NULL, name TEXT NOT NULL,
            level INTEGER NULL, ad_type TEXT NULL, placement TEXT NULL, attributes TEXT NOT NULL,
            client_ms BIGINT NOT NULL, received_ms BIGINT NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS analytics_events_level ON analytics_events (level)",
        "CREATE INDEX IF NOT EXISTS analytics_events_placement ON analytics_events (placement)",
        """
        CREATE TABLE IF NOT EXISTS cloud_nonces (
            app_key TEXT NOT NULL, nonce TEXT NOT NULL, seen_ms BIGINT NOT NULL,
            PRIMARY KEY (app_key, nonce))
        """,
        "CREATE INDEX IF NOT EXISTS cloud_nonces_seen ON cloud_nonces (seen_ms)",
    ];

    /// <inheritdoc/>
    public abstract string Kind { get; }

    /// <summary>An open connection.</summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancellation);

    /// <inheritdoc/>
    public virtual async Task InitializeAsync(CancellationToken cancellation = default)
    {
        // One connection serves all statements, without a transaction. If one fails, those before
        // it stay in place and a later run passes over them.
        await using DbConnection c = await OpenAsync(cancellation).ConfigureAwait(false);
        foreach (string statement in Schema)
        {
            await Execute(c, null, statement, [], cancellation).ConfigureAwait(false);
        }
    }

    /// <inheritdoc/>
    public async Task<bool> AddTrackingAsync(TrackingRecord record, DateTimeOffset receivedAt, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(record);
        await using DbConnection c = await OpenAsync(cancellation).ConfigureAwait(false);
        // The key is bundle, install and event type, so a second report of the same event by the
        // same install changes nothing: the first report's identifiers and arrival time stay.
        int added = await Execute(c, null, """
            INSERT INTO tracking_events (bundle_id, install_id, event_type, imei, oaid, android_id, mac, received_ms)
            VALUES (@bundle, @install, @type, @imei, @oaid, @android, @mac, @at)
            ON CONFLICT DO NOTHING
            """,
            [("bundle", record.BundleId), ("install", record.InstallId), ("type", record.EventType), ("imei", record.Imei),
             ("oaid", record.Oaid), ("android", record.AndroidId), ("mac", record.Mac), ("at", receivedAt.ToUnixTimeMilliseconds())],
            cancellation).ConfigureAwait(false);
        // One row affected means the record was new; zero means the conflict clause skipped it.
        return added > 0;
    }

    /// <inheritdoc/>
    public async Task<int> AddAnalyticsAsync(IReadOnlyList<AnalyticsRecord> batch, DateTimeOffset receivedAt, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(batch);
        await using DbConnection c = await OpenAsync(cancellation).ConfigureAwait(false);
        // All or nothing: if an insert throws or the call is cancelled before the commit,
        // disposing the transaction rolls back the whole batch, and sending it again still counts
        // every event as new.
        await using DbTransaction t = await c.BeginTransactionAsync(cancellation).ConfigureAwait(false);
        int added = 0;
        foreach (AnalyticsRecord e in batch)
        {
            // Adds 1 for a new id and 0 for a known one, including an id repeated within the
            // batch: three events with one already stored return 2. Ad type and placement are
            // filled only for ad shows, where a missing attribute becomes an empty string instead
            // of NULL. That keeps the show in AdShowsAsync, which selects rows by a placement that
            // is not NULL. Level is likewise NULL except for level events, and LevelFunnelAsync
            // filters on that.
            added += await Execute(c, t, """
                INSERT INTO analytics_events (id, install_id, sink, name, level, ad_type, placement, attributes, client_ms, received_ms)
                VALUES (@id, @install, @sink, @name, @level, @type, @placement, @attrs, @client, @at)
                ON CONFLICT DO NOTHING
                """,
                [("id", e.Id), ("install", e.Install), ("sink", e.Sink), ("name", e.Name), ("level", e.Level),
                 ("type", e.IsAdShow ? e.Attributes.GetValueOrDefault("type", "") : null),
                 ("placement", e.IsAdShow ? e.Attributes.GetValueOrDefault("placement", "") : null),
                 ("attrs", JsonSerializer.Serialize(e.Attributes, BackendJson.Plain.IReadOnlyDictionaryStringString)), ("client", e.ClientMilliseconds), ("at", receivedAt.ToUnixTimeMilliseconds())],
                cancellation).ConfigureAwait(false);
        }
        await t.CommitAsync(cancellation).ConfigureAwait(false);
        return added;
    }

    /// <inheritdoc/>
    public async Task<bool> UseNonceAsync(string appKey, string nonce, DateTimeOffset now, TimeSpan keep, CancellationToken cancellation = default)
    {
        long at = now.ToUnixTimeMilliseconds();
        await using DbConnection c = await OpenAsync(cancellation).ConfigureAwait(false);
        // Must come before the insert, or an expired row would still conflict and refuse a nonce
        // that may be used again. With keep at 1,800,000 ms and now at 5,000,000, the cut is
        // 3,200,000: a nonce seen at 3,199,999 is deleted, one seen at exactly 3,200,000 stays and
        // still blocks. The clean-up covers all app keys, not just this one.
        await Execute(c, null, "DELETE FROM cloud_nonces WHERE seen_ms < @cut", [("cut", at - (long)keep.TotalMilliseconds)], cancellation).ConfigureAwait(false);
        // The insert is itself the check. When two requests bring the same nonce at once, the
        // primary key lets one row in and the other call gets false; a separate lookup first would
        // leave a gap between the two.
        int added = await Execute(c, null,
            "INSERT INTO cloud_nonces (app_key, nonce, seen_ms) VALUES (@key, @nonce, @at) ON CONFLICT DO NOTHING",
            [("key", appKey), ("nonce", nonce), ("at", at)], cancellation).ConfigureAwait(false);
        return added > 0;
    }

    /// <inheritdoc/>
    public Task<IReadOnlyList<TrackingCount>> TrackingCountsAsync(CancellationToken cancellation = default) =>
        Query("SELECT event_type, COUNT(*) FROM tracking_events GROUP BY event_type ORDER BY event_type",
            r => new TrackingCount(Convert.ToInt32(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture), Count(r, 1)), cancellation);

    /// <inheritdoc/>
    public Task<IReadOnlyList<FunnelRow>> LevelFunnelAsync(CancellationToken cancellation = default) =>
        Query("""
            SELECT level,
                SUM(CASE WHEN name = 'Level_Started' THEN 1 ELSE 0 END),
                SUM(CASE WHEN name = 'Level_Complete' THEN 1 ELSE 0 END),
                SUM(CASE WHEN name = 'Level_Failed' THEN 1 ELSE 0 END)
            FROM analytics_events WHERE level IS NOT NULL GROUP BY level ORDER BY level
            """,
            r => new FunnelRow(Convert.ToInt32(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture), Count(r, 1), Count(r, 2), Count(r, 3)),
            cancellation);

    /// <inheritdoc/>
    public Task<IReadOnlyList<AdShowRow>> AdShowsAsync(CancellationToken cancellation = default) =>
        Query("""
            SELECT ad_type, placement, COUNT(*) FROM analytics_events
            WHERE placement IS NOT NULL GROUP BY ad_type, placement ORDER BY ad_type, placement
            """,
            r => new AdShowRow(r.GetString(0), r.GetString(1), Count(r, 2)), cancellation);

    /// <inheritdoc/>
    public virtual ValueTask DisposeAsync()
    {
        // Nothing to release at this level, since connections are closed by each operation.
        // Derived stores let go of their pools or data source and then call this.
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Reads the value untyped and converts it, so the mapping does not depend on which integer
    /// type a provider returns for COUNT or SUM.
    /// </summary>
    private static long Count(DbDataReader r, int column) =>
        r.IsDBNull(column) ? 0 : Convert.ToInt64(r.GetValue(column), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the full result into a list before the connection closes, and gives an empty list when
    /// there are no rows. The row function sees the reader at its current row only, so it must copy
    /// the values out, and its column numbers must follow the order of the SELECT.
    /// </summary>
    private async Task<IReadOnlyList<T>> Query<T>(string sql, Func<DbDataReader, T> row, CancellationToken cancellation)
    {
        await using DbConnection c = await OpenAsync(cancellation).ConfigureAwait(false);
        await using DbCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await using DbDataReader r = await cmd.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
        var rows = new List<T>();
        while (await r.ReadAsync(cancellation).ConfigureAwait(false))
        {
            rows.Add(row(r));
        }
        return rows;
    }

    /// <summary>
    /// Parameter names are passed without the @ that the SQL puts in front; both providers match
    /// them that way.
    /// </summary>
    private static async Task<int> Execute(DbConnection c, DbTransaction? t, string sql, (string Name, object? Value)[] parameters, CancellationToken cancellation)
    {
        await using DbCommand cmd = c.CreateCommand();
        // Statements inside a batch must carry the transaction open on their connection; with
        // null, each statement commits on its own.
        cmd.Transaction = t;
        cmd.CommandText = sql;
        foreach ((string name, object? value) in parameters)
        {
            DbParameter p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET treats a plain null as a value not set, so SQL NULL has to be sent as
            // DBNull. The level, ad type and placement of ordinary events depend on this.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        // The insert callers read this count as new or duplicate; schema and delete callers ignore
        // it.
        return await cmd.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
    }
}
