using System.Reflection;
using Npgsql;
using Strokeguard.Backend.Events;
using Xunit.Sdk;

namespace Strokeguard.Backend.Tests;

/// <summary>
/// The store back ends every store test runs against. PostgreSQL needs a server: .ci/run starts a throwaway cluster and
/// passes its connection string in STROKEGUARD_TEST_POSTGRES; without it those cases are skipped and say why.
/// </summary>
public static class StoreKinds
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgresql";
    public const string PostgresVariable = "STROKEGUARD_TEST_POSTGRES";

    public static string? PostgresAdmin => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;
}

/// <summary>Supplies the PostgreSQL case of a store theory, or skips it with the reason.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PostgresCaseAttribute : DataAttribute
{
    public PostgresCaseAttribute()
    {
        if (StoreKinds.PostgresAdmin is null)
        {
            Skip = $"PostgreSQL store not tested: {StoreKinds.PostgresVariable} is not set (bash .ci/run sets it when initdb and pg_ctl exist)";
        }
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[StoreKinds.Postgres]];
}

/// <summary>A fresh, empty store location of one kind: a temp folder for SQLite, a new database for PostgreSQL.</summary>
public sealed class StoreSite : IAsyncDisposable
{
    private readonly string? _database;

    private StoreSite(string kind, string folder, string? connection, string? database)
    {
        Kind = kind;
        Folder = folder;
        ConnectionString = connection;
        _database = database;
    }

    public string Kind { get; }

    /// <summary>A throw-away folder (the SQLite file goes here; other files of a test may too).</summary>
    public string Folder { get; }

    /// <summary>The PostgreSQL database, or null for SQLite.</summary>
    public string? ConnectionString { get; }

    public static async Task<StoreSite> CreateAsync(string kind)
    {
        string folder = Directory.CreateTempSubdirectory("sg-store-").FullName;
        if (kind == StoreKinds.Sqlite)
        {
            return new StoreSite(kind, folder, null, null);
        }
        string admin = StoreKinds.PostgresAdmin ?? throw new InvalidOperationException(StoreKinds.PostgresVariable + " is not set");
        string database = "sg_test_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {database}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        string connection = new NpgsqlConnectionStringBuilder(admin) { Database = database }.ToString();
        return new StoreSite(kind, folder, connection, database);
    }

    /// <summary>Backend options that keep their events here.</summary>
    public BackendOptions Options() => new()
    {
        Url = "http://127.0.0.1:0",
        Quiet = true,
        DataDirectory = Folder,
        PostgresConnectionString = ConnectionString,
    };

    /// <summary>A store over this site (its tables made).</summary>
    public IEventStore Open() => BackendServer.OpenStore(Options());

    public async ValueTask DisposeAsync()
    {
        if (_database is not null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(StoreKinds.PostgresAdmin);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)", c);
            await cmd.ExecuteNonQueryAsync();
        }
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // the system cleans its temp folder
        }
    }
}
