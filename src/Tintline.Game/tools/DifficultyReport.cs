using System.Globalization;
using System.Text;
using Tintline.Engine.Audio;

namespace Tintline.Game.Tools;

/// <summary>How players whose timing slips by <see cref="Sigma"/> frames fare over <see cref="Runs"/> runs.</summary>
/// <param name="Trapped">runs that never finished: stopped after <see cref="DifficultyReport.MaxDeaths"/> deaths or the time limit</param>
public sealed record SlipFigures(double Sigma, int Runs, int Deathless, double MeanDeaths, int Trapped)
{
    public double DeathlessShare => Runs == 0 ? 0 : (double)Deathless / Runs;
}

/// <summary>A level's difficulty: its fairness check and how a good and a casual player fare.</summary>
/// <param name="Windows">whether every input's whole window was measured (not only what the rules need)</param>
public sealed record LevelDifficulty(LevelFile Level, FairnessResult Fairness, SlipFigures Good, SlipFigures Casual, bool Windows = true)
{
    public InputWindow? Narrowest => Fairness.Windows.MinBy(w => w.Width);
    public int? LeastWarning => Fairness.Windows.Where(w => w.Warning != null).Select(w => w.Warning).Min();
    public int? LeastMargin => Fairness.Windows.Count == 0 ? null : Fairness.Windows.Min(w => w.Margin);
}

/// <summary>
/// The difficulty report: every input's window and warning, and seeded runs of players whose inputs slip by a
/// random number of frames (σ = 2 a good player, σ = 4 a casual one), each death replayed from its checkpoint.
/// </summary>
public static class DifficultyReport
{
    public const double GoodSigma = 2, CasualSigma = 4;
    public const int RunsPerPlayer = 100;
    /// <summary>Deaths after which a run counts as trapped.</summary>
    public const int MaxDeaths = 40;

    public static LevelDifficulty Measure(LevelFile level, InputTrack track, string trackName, int runs = RunsPerPlayer, Log? log = null, int parallelism = 0, UserPaths? paths = null, WindowScan scan = WindowScan.Full)
    {
        var fairness = LevelFairness.Check(level, track, trackName, scan, log, parallelism, paths);
        if (fairness.Timing == null)
            return new LevelDifficulty(level, fairness, new SlipFigures(GoodSigma, 0, 0, 0, 0), new SlipFigures(CasualSigma, 0, 0, 0, 0), scan == WindowScan.Full);
        return new LevelDifficulty(level, fairness,
            Slips(level, fairness.Timing, GoodSigma, runs, fairness.Song, log, parallelism),
            Slips(level, fairness.Timing, CasualSigma, runs, fairness.Song, log, parallelism), scan == WindowScan.Full);
    }

    /// <summary>Seeded by the level, the σ and the run, so the figures repeat exactly on any machine and in any order.</summary>
    public static SlipFigures Slips(LevelFile level, TrackTiming timing, double sigma, int runs, LoadedSong? song = null, Log? log = null, int parallelism = 0)
    {
        var deaths = new int[runs];
        var finished = new bool[runs];
        double cleanSeconds = timing.FirstFrameAt(float.MaxValue) / 60.0;
        var limits = new ProbeLimits(StopAtFirstDeath: false, MaxSeconds: cleanSeconds + MaxDeaths * 6 + 60, MaxDeaths: MaxDeaths);
        song ??= LevelProbe.LoadSong(level);
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = parallelism > 0 ? parallelism : Environment.ProcessorCount };
        Parallel.For(0, runs, parallel, r =>
        {
            var random = new Random(level.Number * 1_000_003 + (int)(sigma * 1000) * 7919 + r);
            var run = LevelProbe.Run(level, new TimedDriver(timing, random: random, sigma: sigma), limits, log: log, song: song);
            deaths[r] = run.Deaths;
            finished[r] = run.Finished;
        });
        int deathless = Enumerable.Range(0, runs).Count(r => finished[r] && deaths[r] == 0);
        return new SlipFigures(sigma, runs, deathless, runs == 0 ? 0 : deaths.Average(), finished.Count(f => !f));
    }

    /// <summary>One level's table: a row per input, then its figures.</summary>
    public static string LevelTable(LevelDifficulty d)
    {
        var sb = new StringBuilder();
        var level = d.Level;
        sb.Append(CultureInfo.InvariantCulture, $"## Level {level.Number}: {level.Title} ({level.File})\n\n");
        sb.Append(d.Fairness.Clean.Summary).Append('\n');
        if (d.Windows && d.Fairness.Windows.Count > 0)
        {
            sb.Append("\n| line | frame | input | x | early | late | window | margin | warning | needed by |\n");
            sb.Append("|---:|---:|---|---:|---:|---:|---:|---:|---:|---|\n");
            foreach (var w in d.Fairness.Windows)
            {
                string Side(int v) => v >= LevelFairness.MaxShift ? $"{v}+" : v.ToString(CultureInfo.InvariantCulture);
                sb.Append(CultureInfo.InvariantCulture,
                    $"| {w.TrackLine} | {w.Input.Frame} | {LevelFairness.Describe(w.Input.Op)} | {w.Input.X:0.0} | {Side(w.Early)} | {Side(w.Late)} | {w.Width} | {w.Margin} | {(w.Warning is { } warn ? warn.ToString(CultureInfo.InvariantCulture) : "-")} | {w.Needs ?? "-"} |\n");
            }
        }
        sb.Append('\n');
        foreach (var s in new[] { d.Good, d.Casual })
            sb.Append(CultureInfo.InvariantCulture,
                $"σ = {s.Sigma:0} frames, {s.Runs} runs: {s.DeathlessShare:P0} without a death, {s.MeanDeaths:0.00} deaths a run, {s.Trapped} never finished\n");
        if (d.Fairness.Problems.Count == 0) sb.Append("fair: no problems\n");
        foreach (var p in d.Fairness.Problems) sb.Append("problem: ").Append(p).Append('\n');
        return sb.ToString();
    }

    /// <summary>The ladder: one row a level.</summary>
    public static string Ladder(IEnumerable<LevelDifficulty> levels)
    {
        var sb = new StringBuilder();
        sb.Append("| level | title | inputs | narrowest window | least margin | least warning | σ 2: deathless | σ 2: deaths | σ 4: deathless | σ 4: deaths | problems |\n");
        sb.Append("|---:|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|\n");
        foreach (var d in levels)
            sb.Append(CultureInfo.InvariantCulture,
                $"| {d.Level.Number} | {d.Level.Title} | {d.Fairness.Windows.Count} | {(d.Windows ? d.Narrowest?.Width.ToString(CultureInfo.InvariantCulture) : null) ?? "-"} | {(d.Windows ? d.LeastMargin?.ToString(CultureInfo.InvariantCulture) : null) ?? "-"} | {d.LeastWarning?.ToString(CultureInfo.InvariantCulture) ?? "-"} | {d.Good.DeathlessShare:P0} | {d.Good.MeanDeaths:0.00} | {d.Casual.DeathlessShare:P0} | {d.Casual.MeanDeaths:0.00} | {d.Fairness.Problems.Count} |\n");
        return sb.ToString();
    }
}
