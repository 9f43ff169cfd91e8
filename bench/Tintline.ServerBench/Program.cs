/*
 * Entry point of the benchmark: the first argument picks a mode, the rest become Options, and the
 * mode's own class does the work. Exit code 2 means the command line was not understood, and 0 is
 * returned after help or by a finished verify. A bad option value is reported by an exception from
 * Options, which Main turns into a message followed by the usage text.
 */
using System.Globalization;

namespace Tintline.ServerBench;

public static class Program
{
    const string Usage = """
        Tintline.ServerBench MODE [options]
          verify [--workers 1,2,4] [--seconds S]    replays a second, one worker and several; the cost of an 80 s run
          http [--postgres] [--rate R] [--seconds S] submissions a second and board reads (wrk and a constant-rate client)
          ranks [--entries N]                       rank, top and around-a-player latency on one PostgreSQL board of N entries
          demo [--data-dir DIR] [--port P] [--players N] [--fill-only]  a local server filled with verified runs
          serve SERVER-OPTIONS                      the server itself (what the other modes start as a child process)
        """;

    public static async Task<int> Main(string[] args)
    {
        // The length is tested first, so args[0] is not read from an empty array. Help that was
        // asked for exits with 0, a missing mode with 2.
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        var options = Options.Parse(args.Skip(1).ToArray());
        try
        {
            switch (args[0])
            {
                // Passes on the raw arguments after the mode, not the parsed options, so the
                // server reads its own command line.
                case "serve": return await Tintline.Server.Program.Main(args[1..]);
                case "verify":
                    // The fourth default is half the logical cores, at least one: 16 cores give 1,
                    // 2, 4 and 8.
                    Verify.Run(options.Ints("--workers", [1, 2, 4, Math.Max(1, Environment.ProcessorCount / 2)]), options.Number("--seconds", 10));
                    return 0;
                case "http": return await Http.RunAsync(options.Flag("--postgres"), (int)options.Number("--rate", 2000), options.Number("--seconds", 10));
                case "ranks": return await Ranks.RunAsync((int)options.Number("--entries", 1_000_000));
                // Port 0 stands for an option left out and makes Demo look for a free port; an
                // explicit 0 is refused by Number.
                case "demo": return await Demo.RunAsync(options.Text("--data-dir"), (int)options.Number("--port", 0), (int)options.Number("--players", 300), options.Flag("--fill-only"));
                default:
                    Console.Error.WriteLine($"unknown mode {args[0]}.\n{Usage}");
                    return 2;
            }
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            Console.Error.WriteLine($"{e.Message}\n{Usage}");
            return 2;
        }
    }
}

/// <summary>"--name value" pairs and bare "--flag"s.</summary>
public sealed class Options(Dictionary<string, string?> values)
{
    /// <summary>
    /// A word after a name is its value unless it starts with two dashes: "--port 5080 --fill-only"
    /// gives "5080" for the first and null for the second. Names keep their dashes as keys, and a
    /// repeated name keeps its last value.
    /// </summary>
    public static Options Parse(string[] args)
    {
        var values = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unexpected \"{args[i]}\".");
            bool hasValue = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
            values[args[i]] = hasValue ? args[++i] : null;
        }
        return new Options(values);
    }

    public bool Flag(string name) => values.ContainsKey(name);
    /// <summary>
    /// Null both when the option is absent and when it came without a value.
    /// </summary>
    public string? Text(string name) => values.GetValueOrDefault(name);

    /// <summary>
    /// The fallback serves only an absent option. One given bare, with zero or with a negative
    /// number throws, while "1e6" is read as 1,000,000.
    /// </summary>
    public double Number(string name, double fallback) => values.TryGetValue(name, out var v)
        ? double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 ? d : throw new ArgumentException($"{name} needs a positive number.")
        : fallback;

    /// <summary>
    /// Digits only: a sign, a space or an empty piece throws, so "1, 2" and "1,2," are refused.
    /// ToArray runs the checks inside this call, not later in the caller.
    /// </summary>
    public int[] Ints(string name, int[] fallback) => values.TryGetValue(name, out var v)
        ? (v ?? "").Split(',').Select(s => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw new ArgumentException($"{name} needs counts like 1,2,4.")).ToArray()
        : fallback;
}
