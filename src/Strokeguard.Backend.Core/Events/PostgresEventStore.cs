using System.Data.Common;
using Npgsql;

namespace Strokeguard.Backend.Events;

/// <summary>The store of a deployment: a PostgreSQL database reached through a connection string.</summary>
public sealed class PostgresEventStore(string connectionString) : SqlEventStore
{
    private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connectionString);

    /// <inheritdoc/>
    public override string Kind => "postgresql";

    /// <inheritdoc/>
    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellation) =>
        await _source.OpenConnectionAsync(cancellation).ConfigureAwait(false);

    /// <inheritdoc/>
    public override async ValueTask DisposeAsync()
    {
        await _source.DisposeAsync().ConfigureAwait(false);
        await base.DisposeAsync().ConfigureAwait(false);
    }
}
