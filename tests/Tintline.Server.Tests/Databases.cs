using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;
using Tintline.Server.Store;

namespace Tintline.Server.Tests;

/// <summary>The databases every store and API test runs against.</summary>
public static class Db
{
    public const string Sqlite = "sqlite", Postgres = "postgres";
}

/// <summary>
/// A throwaway PostgreSQL cluster of the tests' own (initdb on a temp folder, trust auth on 127.0.0.1, a free port),
/// started on first use and stopped at the end by the PID in postmaster.pid. Each test gets a database of its own.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    readonly Lazy<(string Folder, int Port)> cluster = new(Start);
    int databases;

    public const string InstallHint = "PostgreSQL is needed for these tests: install it (Debian/Ubuntu: sudo apt-get install postgresql; bash scripts/test does it) so that initdb and pg_ctl are on PATH or in /usr/lib/postgresql/*/bin.";

    /// <summary>The connection string of a new, empty database.</summary>
    public string NewDatabase()
    {
        var (_, port) = cluster.Value;
        var name = $"t{Interlocked.Increment(ref databases)}_{Guid.NewGuid():N}";
        using (var c = new NpgsqlConnection(ConnectionString(port, "postgres")))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The name is ours (digits and hex), never outside input.
            cmd.CommandText = $"CREATE DATABASE {name}";
            cmd.ExecuteNonQuery();
        }
        return ConnectionString(port, name);
    }

    static string ConnectionString(int port, string database) => $"Host=127.0.0.1;Port={port};Username=postgres;Database={database};Pooling=true;Timeout=30";

    static string? Tool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        if (Directory.Exists("/usr/lib/postgresql"))
            foreach (var dir in Directory.GetDirectories("/usr/lib/postgresql").OrderDescending())
                if (File.Exists(Path.Combine(dir, "bin", name))) return Path.Combine(dir, "bin", name);
        return null;
    }

    static bool IsRoot => Environment.UserName == "root";

    static void Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true };
        // PostgreSQL refuses to run as root: as root, run it as the postgres user.
        if (IsRoot && tool != "chown")
        {
            start.FileName = "runuser";
            foreach (var a in new[] { "-u", "postgres", "--", tool }.Concat(args)) start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = tool;
            foreach (var a in args) start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) throw new InvalidOperationException($"{tool} did not finish in a minute.");
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed ({p.ExitCode}): {output.Result}{error.Result}");
    }

    static (string, int) Start()
    {
        var initdb = Tool("initdb");
        var pgCtl = Tool("pg_ctl");
        if (initdb == null || pgCtl == null) throw new InvalidOperationException(InstallHint);
        var folder = Directory.CreateTempSubdirectory("tintline-pg-").FullName;
        if (IsRoot) Run("chown", "postgres:", folder);
        var data = Path.Combine(folder, "data");
        Run(initdb, "-D", data, "-A", "trust", "-U", "postgres", "-E", "UTF8", "--locale=C", "--no-sync");
        int port = FreePort();
        Run(pgCtl, "-D", data, "-l", Path.Combine(folder, "log"), "-w", "-t", "60",
            "-o", $"-k {folder} -p {port} -c listen_addresses=127.0.0.1 -c fsync=off", "start");
        return (folder, port);
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        if (!cluster.IsValueCreated) return;
        var (folder, _) = cluster.Value;
        NpgsqlConnection.ClearAllPools();
        var pidFile = Path.Combine(folder, "data", "postmaster.pid");
        if (File.Exists(pidFile) && int.TryParse(File.ReadLines(pidFile).First(), out var pid))
        {
            // SIGINT: a fast shutdown of this cluster's postmaster alone, by its own process id.
            using var kill = Process.Start("kill", ["-INT", pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
            try { Process.GetProcessById(pid).WaitForExit(20_000); }
            catch (ArgumentException) { }
        }
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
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

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (folder != null) Directory.Delete(folder, recursive: true);
    }
}
