using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;
using Tintline.Server.Store;
using Tintline.Server.Testing;

namespace Tintline.Server.Tests;

/// <summary>The databases every store and API test runs against.</summary>
public static class Db
{
    public const string Sqlite = "sqlite", Postgres = "postgres";
}

/// <summary>
/// The tests' throwaway PostgreSQL cluster, started on first use (fsync off: nothing in it needs to last) and
/// stopped at the end. Each test gets a database of its own.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    readonly Lazy<ThrowawayPostgres> cluster = new(() => ThrowawayPostgres.Start("-c fsync=off"));
    int databases;

    /// <summary>The connection string of a new, empty database.</summary>
    public string NewDatabase() => cluster.Value.NewDatabase($"t{Interlocked.Increment(ref databases)}_{Guid.NewGuid():N}");

    public void Dispose()
    {
        if (cluster.IsValueCreated) cluster.Value.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class DatabasesFixture : ICollectionFixture<PostgresCluster>
{
    public const string Name = "databases";
}

/// <summary>A store on a fresh database of the kind asked for, deleted afterwards.</summary>
public sealed class TestDatabase : IDisposable
{
    readonly string? folder;
    public ServerSettings Settings { get; }

    public TestDatabase(string kind, PostgresCluster cluster)
    {
        Settings = new ServerSettings { Urls = "http://127.0.0.1:0", LevelsDir = Path.Combine(AppContext.BaseDirectory, "content", "levels"), Workers = 2, PollInterval = TimeSpan.FromMilliseconds(200) };
        if (kind == Db.Postgres) Settings.Postgres = cluster.NewDatabase();
        else Settings.DataDir = folder = Directory.CreateTempSubdirectory("tintline-server-").FullName;
    }

    public SqlRunStore OpenStore() => Settings.Postgres != null ? SqlRunStore.Postgres(Settings.Postgres) : SqlRunStore.Sqlite(Settings.DataDir);

    /// <summary>Statements run straight on the database, for tests that step around the store (only the tests' own text).</summary>
    public async Task ExecuteAsync(params string[] statements)
    {
        await using System.Data.Common.DbConnection c = Settings.Postgres != null
            ? new NpgsqlConnection(Settings.Postgres)
            : new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(Settings.DataDir, SqlRunStore.SqliteFileName)}");
        await c.OpenAsync();
        foreach (var sql in statements)
        {
            await using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            await cmd.ExecuteNonQueryAsync();
        }
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (folder != null) Directory.Delete(folder, recursive: true);
    }
}
