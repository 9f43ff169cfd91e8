using System.Globalization;

namespace Tintline.Server;

/// <summary>What a server runs with: where its data and levels are, how many replays at once, and its limits.</summary>
public sealed class ServerSettings
{
    public string Urls { get; set; } = "http://127.0.0.1:8080";
    /// <summary>The folder of the SQLite database (unused with PostgreSQL).</summary>
    public string DataDir { get; set; } = DefaultDataDir();
    public string LevelsDir { get; set; } = LevelFile.ContentFolder;
    /// <summary>A PostgreSQL connection string; null keeps the data in SQLite.</summary>
    public string? Postgres { get; set; }
    /// <summary>A PostgreSQL read replica for the board reads (top, around, a player's bests); null reads the primary.</summary>
    public string? PostgresReplica { get; set; }
    /// <summary>Replays at once in this process; 0 runs the API alone (other processes verify).</summary>
    public int Workers { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);
    public TimeSpan KeepRefused { get; set; } = TimeSpan.FromDays(7);
    /// <summary>A run still "verifying" this long after it was taken belongs to a worker that died.</summary>
    public TimeSpan VerifyingLease { get; set; } = TimeSpan.FromMinutes(5);
    /// <summary>How often idle workers look for runs other processes queued.</summary>
    public TimeSpan PollInterval { get; set; } = TimeSpan.FromSeconds(1);
    public int MaxBodyBytes { get; set; } = 64 * 1024;
    public int MaxTrackBytes { get; set; } = 64 * 1024;
    public int SubmissionsPerMinute { get; set; } = 10;
    public int RenamesPerMinute { get; set; } = 10;
    public int RegistrationsPerMinute { get; set; } = 5;
    public int ReadsPerMinute { get; set; } = 120;
    /// <summary>Reverse proxies whose X-Forwarded-For is believed; from any other peer (and with none set) the header is ignored.</summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; set; } = [];

    static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "tintline-server");
    }

    public const string Usage = """
        tintline-server [options]
          --urls URLS                 where to listen (default http://127.0.0.1:8080)
          --data-dir DIR              folder of the SQLite database (default ~/.local/share/tintline-server)
          --postgres "CONNECTION"     keep the data in PostgreSQL instead (or TINTLINE_SERVER_POSTGRES)
          --postgres-replica "CONNECTION"
                                      a read replica of that database for the board reads: top, around and a
                                      player's bests (or TINTLINE_SERVER_POSTGRES_REPLICA; default the primary)
          --levels DIR                the levels runs are replayed on (default the shipped content/levels)
          --workers N                 replays at once (default half the cores; 0: this process only serves the API)
          --keep-refused-days D       how long refused runs are kept for inspection (default 7)
          --submissions-per-minute N  per player (default 10)
          --renames-per-minute N      per player (default 10)
          --registrations-per-minute N  per address (default 5)
          --reads-per-minute N        per address (default 120)
          --trusted-proxy ADDRS       proxies (comma-separated addresses) whose X-Forwarded-For gives the client's
                                      address for the per-address limits (default none: the header is ignored)
        """;

    /// <summary>Reads the command line over the environment; null with <paramref name="error"/> set when it is wrong.</summary>
    public static ServerSettings? Parse(string[] args, Func<string, string?> environment, out string? error, out bool help)
    {
        var s = new ServerSettings
        {
            Postgres = NullIfEmpty(environment("TINTLINE_SERVER_POSTGRES")),
            PostgresReplica = NullIfEmpty(environment("TINTLINE_SERVER_POSTGRES_REPLICA")),
        };
        error = null;
        help = false;
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h") { help = true; return s; }
            if (i + 1 >= args.Length) { error = $"{arg} needs a value, or is unknown."; return null; }
            var value = args[++i];
            switch (arg)
            {
                case "--urls": s.Urls = value; break;
                case "--data-dir": s.DataDir = value; break;
                case "--postgres": s.Postgres = NullIfEmpty(value); break;
                case "--postgres-replica": s.PostgresReplica = NullIfEmpty(value); break;
                case "--levels": s.LevelsDir = value; break;
                case "--workers" when Count(value, 0) is { } n: s.Workers = n; break;
                case "--keep-refused-days" when Count(value, 0) is { } d: s.KeepRefused = TimeSpan.FromDays(d); break;
                case "--submissions-per-minute" when Count(value, 1) is { } n: s.SubmissionsPerMinute = n; break;
                case "--renames-per-minute" when Count(value, 1) is { } n: s.RenamesPerMinute = n; break;
                case "--registrations-per-minute" when Count(value, 1) is { } n: s.RegistrationsPerMinute = n; break;
                case "--reads-per-minute" when Count(value, 1) is { } n: s.ReadsPerMinute = n; break;
                case "--trusted-proxy" when Addresses(value) is { } proxies: s.TrustedProxies = proxies; break;
                default: error = $"unknown option {arg} or bad value \"{value}\"."; return null;
            }
        }
        if (s.PostgresReplica != null && s.Postgres == null) { error = "--postgres-replica is a replica of the --postgres database; give that too."; return null; }
        return s;
    }

    static int? Count(string value, int least) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= least ? n : null;

    static List<System.Net.IPAddress>? Addresses(string value)
    {
        var list = new List<System.Net.IPAddress>();
        foreach (var part in value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!System.Net.IPAddress.TryParse(part, out var address)) return null;
            list.Add(address);
        }
        return list.Count > 0 ? list : null;
    }

    static string? NullIfEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
