/*
 * Writes the same generated board into either database, bypassing the server. Both methods expect
 * migrated tables without seeded rows, as ids start from 0 in every call. They draw one Entry per
 * index, in order, from the same seed, so PostgreSQL and SQLite get equal times and deaths. The
 * bucket counts are filled last, from the finished entries.
 */
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;

namespace Tintline.ServerBench;

/// <summary>Fills one board of a new store with generated entries (and their bucket counts) straight into the store's tables (COPY for PostgreSQL), far faster than the API could.</summary>
public static class Seed
{
    /// <summary>
    /// Padded to eight digits: 42 gives "seed00000042". The benchmarks rebuild ids with this method
    /// to address seeded players, so the format has one home.
    /// </summary>
    public static string PlayerId(int i) => "seed" + i.ToString("D8", CultureInfo.InvariantCulture);

    /// <summary>Times 30 to 90 s to the millisecond, so a big board has ties as a real one would.</summary>
    static (double Time, int Deaths) Entry(Random random) => (Math.Round(30 + random.NextDouble() * 60, 3), random.Next(6));

    public static async Task PostgresAsync(string connectionString, string board, int count)
    {
        var random = new Random(7);
        await using var c = new NpgsqlConnection(connectionString);
        await c.OpenAsync();
        // A connection runs one COPY at a time, so this importer is disposed at the end of its
        // block before the next one begins.
        await using (var players = await c.BeginBinaryImportAsync("COPY players (id, name, name_key, token_hash, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < count; i++)
            {
                var id = PlayerId(i);
                await players.StartRowAsync();
                // Binary COPY converts nothing: values must follow the column order of the
                // statement and have the exact column types, hence the explicit types and the cast
                // to long.
                await players.WriteAsync(id, NpgsqlDbType.Text);
                await players.WriteAsync("Seeded " + i.ToString(CultureInfo.InvariantCulture), NpgsqlDbType.Text);
                await players.WriteAsync("SEEDED " + i.ToString(CultureInfo.InvariantCulture), NpgsqlDbType.Text);
                // Not the hash of any token: nobody signs in as a seeded player.
                await players.WriteAsync("none:" + id, NpgsqlDbType.Text);
                await players.WriteAsync((long)i, NpgsqlDbType.Bigint);
            }
            // Without this call, disposing the importer cancels the COPY and none of its rows are
            // kept.
            await players.CompleteAsync();
        }
        await using (var best = await c.BeginBinaryImportAsync("COPY best (board, player_id, time, deaths, run_id, achieved_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < count; i++)
            {
                // A draw of 0.5 gives 60.000 s. There are about 60,000 possible times, so a
                // million entries put some 17 on each.
                var (time, deaths) = Entry(random);
                await best.StartRowAsync();
                await best.WriteAsync(board, NpgsqlDbType.Text);
                await best.WriteAsync(PlayerId(i), NpgsqlDbType.Text);
                await best.WriteAsync(time, NpgsqlDbType.Double);
                await best.WriteAsync(deaths, NpgsqlDbType.Integer);
                await best.WriteAsync("seedrun" + i.ToString(CultureInfo.InvariantCulture), NpgsqlDbType.Text);
                await best.WriteAsync((long)i, NpgsqlDbType.Bigint);
            }
            await best.CompleteAsync();
        }
        // Rows copied straight into the table have no bucket counts yet, so this has to follow the
        // COPY.
        await using (var counts = new NpgsqlCommand(Tintline.Server.Store.Migrations.FillBoardCounts, c)) await counts.ExecuteNonQueryAsync();
        // What autovacuum does to a table soon after a load: the visibility map lets counts scan the index alone.
        await using var analyze = new NpgsqlCommand("VACUUM ANALYZE", c);
        // PostgreSQL refuses VACUUM inside a transaction block, so it runs as a command of its
        // own.
        await analyze.ExecuteNonQueryAsync();
    }

    public static async Task SqliteAsync(string dataDir, string board, int count)
    {
        var random = new Random(7);
        // The file name comes from the store, so the server started on this folder opens the same
        // database.
        await using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDir, Tintline.Server.Store.SqlRunStore.SqliteFileName) }.ToString());
        await c.OpenAsync();
        // One transaction around all batches: SQLite would otherwise commit, and sync to disk,
        // after every statement.
        await using var tx = await c.BeginTransactionAsync();
        // Rows per INSERT: 1200 entries make batches of 500, 500 and 200, the last one cut by the
        // Min below.
        const int Batch = 500;
        for (int start = 0; start < count; start += Batch)
        {
            var players = new StringBuilder("INSERT INTO players (id, name, name_key, token_hash, created_at) VALUES ");
            var best = new StringBuilder("INSERT INTO best (board, player_id, time, deaths, run_id, achieved_at) VALUES ");
            await using var cmd = c.CreateCommand();
            // Microsoft.Data.Sqlite refuses to run a command that lacks the connection's open
            // transaction.
            cmd.Transaction = (SqliteTransaction)tx;
            cmd.Parameters.AddWithValue("@board", board);
            for (int i = start; i < Math.Min(count, start + Batch); i++)
            {
                var (time, deaths) = Entry(random);
                // Only the bench's own numbers go into the text; the board is a parameter.
                string sep = i > start ? "," : "";
                string n = i.ToString(CultureInfo.InvariantCulture);
                players.Append(CultureInfo.InvariantCulture, $"{sep}('{PlayerId(i)}', 'Seeded {n}', 'SEEDED {n}', 'none:{PlayerId(i)}', {n})");
                // The invariant culture matters here: a decimal comma would split the time into
                // two SQL values. "R" keeps the exact double.
                best.Append(CultureInfo.InvariantCulture, $"{sep}(@board, '{PlayerId(i)}', {time.ToString("R", CultureInfo.InvariantCulture)}, {deaths}, 'seedrun{n}', {n})");
            }
            // Two statements in one command, players first, and both share the board parameter.
            cmd.CommandText = players.Append(';').Append(best).ToString();
            await cmd.ExecuteNonQueryAsync();
        }
        await using (var counts = c.CreateCommand())
        {
            counts.Transaction = (SqliteTransaction)tx;
            counts.CommandText = Tintline.Server.Store.Migrations.FillBoardCounts;
            await counts.ExecuteNonQueryAsync();
        }
        // Disposing the transaction without this rolls back the whole seed, counts included.
        await tx.CommitAsync();
    }
}
