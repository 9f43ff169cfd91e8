/*
 * Sets up a private PostgreSQL server in a temp folder and tears it down again. Start finds the
 * tools, creates the data directory, picks a port and waits for the server to answer before it
 * returns an instance. NewDatabase then adds databases through the built-in "postgres" one and
 * gives their connection strings. Dispose must come last, as it stops the server and deletes all
 * its data.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Tintline.Server.Testing;

/// <summary>
/// A throwaway PostgreSQL cluster (initdb on a temp folder, trust auth on 127.0.0.1, a free port), for the server's
/// tests and its bench; stopped by the PID in postmaster.pid and its folder deleted.
/// </summary>
public sealed class ThrowawayPostgres : IDisposable
{
    public const string InstallHint = "PostgreSQL is needed: install it (Debian/Ubuntu: sudo apt-get install postgresql; bash scripts/test does it) so that initdb and pg_ctl are on PATH or in /usr/lib/postgresql/*/bin.";

    /// <summary>
    /// Holds the data directory, the server log and the Unix socket, so deleting it removes
    /// everything the cluster wrote.
    /// </summary>
    readonly string folder;
    public int Port { get; }

    ThrowawayPostgres(string folder, int port)
    {
        this.folder = folder;
        Port = port;
    }

    public int MaxPoolSize { get; init; } = 100;

    /// <summary>
    /// Npgsql keeps one pool per connection string, so the maximum applies to each database
    /// separately.
    /// </summary>
    public string ConnectionString(string database) => $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database};Pooling=true;Maximum Pool Size={MaxPoolSize};Timeout=30";

    /// <summary>
    /// The name goes into the statement unquoted, and PostgreSQL folds such names to lower case
    /// while the connection string keeps them as given. Pass lower-case names that start with a
    /// letter.
    /// </summary>
    public string NewDatabase(string name)
    {
        using (var c = new NpgsqlConnection(ConnectionString("postgres")))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The name is the caller's own (a constant or digits and hex), never outside input.
            cmd.CommandText = $"CREATE DATABASE {name}";
            cmd.ExecuteNonQuery();
        }
        return ConnectionString(name);
    }

    static string? Tool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        // Reached only if PATH has no such tool. The version folders are tried in descending
        // string order, 16 before 15.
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
        // Both pipes are drained while waiting, since a child that fills one would block and never
        // exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) throw new InvalidOperationException($"{tool} did not finish in a minute.");
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed ({p.ExitCode}): {output.Result}{error.Result}");
    }

    /// <summary>Starts a cluster with the server settings given (e.g. "-c fsync=off").</summary>
    public static ThrowawayPostgres Start(string settings, int maxPoolSize = 100)
    {
        var initdb = Tool("initdb");
        var pgCtl = Tool("pg_ctl");
        if (initdb == null || pgCtl == null) throw new InvalidOperationException(InstallHint);
        var folder = Directory.CreateTempSubdirectory("tintline-pg-").FullName;
        // The temp folder belongs to root, but initdb and the server run as postgres and must be
        // able to write in it.
        if (IsRoot) Run("chown", "postgres:", folder);
        var data = Path.Combine(folder, "data");
        Run(initdb, "-D", data, "-A", "trust", "-U", "postgres", "-E", "UTF8", "--locale=C", "--no-sync");
        int port = FreePort();
        // -w waits until the server accepts connections, so callers can connect at once. -k puts
        // the socket in the cluster's own folder, away from the system's default one.
        Run(pgCtl, "-D", data, "-l", Path.Combine(folder, "log"), "-w", "-t", "60",
            "-o", $"-k {folder} -p {port} -c listen_addresses=127.0.0.1 {settings}", "start");
        return new ThrowawayPostgres(folder, port) { MaxPoolSize = maxPoolSize };
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose a free port; the listener is stopped so that the server
        // can bind that number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        // Idle pooled connections are closed first, then the server is stopped, and only then is
        // its folder deleted.
        NpgsqlConnection.ClearAllPools();
        var pidFile = Path.Combine(folder, "data", "postmaster.pid");
        // The first line of postmaster.pid is the process id. With no such file there is no server
        // to stop, and only the folder is removed.
        if (File.Exists(pidFile) && int.TryParse(File.ReadLines(pidFile).First(), out var pid))
        {
            // SIGINT: a fast shutdown of this cluster's postmaster alone, by its own process id.
            using var kill = Process.Start("kill", ["-INT", pid.ToString(CultureInfo.InvariantCulture)]);
            // This waits for the kill command only; the next step gives the server itself up to 20
            // seconds, and an ArgumentException there means it has already gone.
            kill.WaitForExit();
            try { Process.GetProcessById(pid).WaitForExit(20_000); }
            catch (ArgumentException) { }
        }
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
