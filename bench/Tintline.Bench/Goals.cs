/*
 * Runs the chosen groups of measurements on the game and turns every result into a Row with its
 * own verdict; the table and the exit code come from those rows. Run reads the options, has
 * GameRunner publish or accept the game, then calls the groups in a fixed order. That order
 * matters, because the verify, frames and raw groups share one data folder whose song cache the
 * cache row measures last. Window runs leave a frame log and lines in the game's log, which
 * FrameLogFile and SceneChange turn into times. The work happens in a temporary folder, and the
 * display is stopped even when a group throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tintline.Bench;

/// <summary>
/// Info rows carry a figure without judging it and leave the exit code alone. NotAvailable counts
/// like Fail there, so a goal that could not be measured does not go unnoticed.
/// </summary>
enum Verdict { Pass, Fail, Info, NotAvailable }

/// <summary>
/// The limit inside Goal is only text. The verdict is worked out where the row is made, so changing
/// a limit means changing both the text and the comparison beside it.
/// </summary>
sealed record Row(string Goal, string Measured, Verdict Verdict);

/// <summary>
/// The game's speed and memory goals, measured in one run and printed as one table: goal, measured, pass or fail.
/// Whole processes are the published game (ReadyToRun); the in-process rows run the same levels headless here.
/// Exits 1 when a goal fails or could not be measured.
/// </summary>
static partial class Goals
{
    /// <summary>
    /// Levels' times are printed by the game with a decimal point; parsing with this culture reads
    /// 12.50 as 12.5 also where the machine's locale uses a comma.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Serves as the default selection and as the usage text, and is split at exactly comma and
    /// space. A new group needs its name here and a matching check in Run.
    /// </summary>
    const string Groups = "verify, loop, alloc, ghost, memory, frames, raw, cache";

    /// <summary>
    /// Returns 0 when the rows hold only passes and infos, 1 when one failed or is not available,
    /// and 2 when an argument is not understood or there is no game to run.
    /// </summary>
    public static int Run(string[] args)
    {
        // Only recognised as the first argument, and finished before the other options are read,
        // so nothing is published or measured. Each NAME=FRAMES is split at its first equals sign,
        // so the path may contain more of them.
        if (args.Length > 0 && args[0] == "--chart")
        {
            // Redraws the chart from frame logs kept by hand: goals --chart OUT.png NAME=FRAMES...
            var logs = args[2..].Select(a => a.Split('=', 2)).Select(p => (p[0], FrameLogFile.Read(p[1]).Frames.Select(f => f.FrameMs).ToArray())).ToList();
            // Made only for its X display, which the chart's font drawing needs; Build is not
            // called on it.
            var r = new GameRunner(RepoRoot(), ":65");
            Chart.FrameTimes(logs, args[1], r.Display());
            r.StopDisplay();
            return 0;
        }
        // Starts with every group selected; --only replaces the whole set instead of adding to it.
        var only = new HashSet<string>(Groups.Split(", "));
        bool allLevels = false;
        string display = ":65";
        string? gameExe = null;
        // Options with a value consume it by advancing i. One that stands last, without its value,
        // matches no branch and ends in the usage text.
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--only" && i + 1 < args.Length) only = new HashSet<string>(args[++i].Split(','));
            else if (args[i] == "--all-levels") allLevels = true;
            else if (args[i] == "--display" && i + 1 < args.Length) display = args[++i];
            else if (args[i] == "--game" && i + 1 < args.Length) gameExe = Path.GetFullPath(args[++i]);
            else
            {
                Console.Error.WriteLine($"usage: Tintline.Bench goals [--only {Groups.Replace(", ", ",")}] [--all-levels] [--display :N] [--game PUBLISHED/Tintline]");
                return 2;
            }
        }

        var root = RepoRoot();
        var game = new GameRunner(root, display, gameExe);
        // Returns before the temporary folder and the display exist, so there is nothing to clean
        // up yet.
        if (!game.Build()) return 2;
        var rows = new List<Row>();
        var work = Directory.CreateTempSubdirectory("tintline-goals-");
        // The song cache of "all songs": filled by the verify runs (every level's song), the menu's by the window runs.
        var songs = Path.Combine(work.FullName, "songs");
        Directory.CreateDirectory(songs);
        // Has to come before the first run in this folder, since AnswerConsent leaves an existing
        // settings.json as it is.
        GameRunner.AnswerConsent(songs);
        // Ordinal order sorts by the two-digit prefix, so the rows run 01, 02 and so on to 10 on
        // every machine.
        var levels = Directory.GetFiles(Path.Combine(root, "content", "levels"), "*.level").Order(StringComparer.Ordinal).ToList();
        // Level(1) looks for a file name starting with "01-", and throws when there is none.
        string Level(int n) => levels.First(l => Path.GetFileName(l).StartsWith(n.ToString("00", Inv) + "-", StringComparison.Ordinal));

        try
        {
            // Goes first because its untimed runs put the levels' songs into the cache that the
            // later window runs then find.
            if (only.Contains("verify")) rows.AddRange(VerifyRows(game, levels, songs));
            if (only.Contains("loop")) rows.AddRange(InProcess.LoopRows(Level(10), work.FullName));
            if (only.Contains("alloc")) rows.AddRange(InProcess.AllocationRows(Level(1), Level(10), work.FullName));
            if (only.Contains("ghost")) rows.AddRange(InProcess.GhostRows(Level(1), work.FullName));
            if (only.Contains("memory")) rows.AddRange(MemoryRows(game, Level(10), work.FullName));
            if (only.Contains("frames"))
            {
                var replayed = allLevels ? levels : [Level(1), Level(10)];
                rows.AddRange(FrameRows(game, replayed, songs, Path.Combine(root, "docs", "performance", "frame-times.png")));
            }
            if (only.Contains("raw")) rows.AddRange(RawRows(game, root, [Level(1), Level(10)], songs, work.FullName));
            // The size means something only if verify loaded the levels' songs and frames the
            // menu's, so CacheRow is told whether both ran.
            if (only.Contains("cache")) rows.Add(CacheRow(songs, only.Contains("verify") && only.Contains("frames")));
        }
        finally
        {
            game.StopDisplay();
        }

        Print(rows);
        try { work.Delete(recursive: true); }
        catch (IOException) { } // a leftover temporary folder is no failure of the goals
        return rows.Any(r => r.Verdict is Verdict.Fail or Verdict.NotAvailable) ? 1 : 0;
    }

    static void Print(List<Row> rows)
    {
        // 4 and 8 are the lengths of the headings "goal" and "measured", the least each column
        // needs.
        int g = Math.Max(4, rows.Max(r => r.Goal.Length)), m = Math.Max(8, rows.Max(r => r.Measured.Length));
        Console.WriteLine();
        Console.WriteLine($"{"goal".PadRight(g)}  {"measured".PadRight(m)}  result");
        Console.WriteLine($"{new string('-', g)}  {new string('-', m)}  ------");
        foreach (var r in rows)
        {
            string verdict = r.Verdict switch { Verdict.Pass => "pass", Verdict.Fail => "FAIL", Verdict.Info => "info", _ => "n/a" };
            Console.WriteLine($"{r.Goal.PadRight(g)}  {r.Measured.PadRight(m)}  {verdict}");
        }
        int failed = rows.Count(r => r.Verdict == Verdict.Fail), missing = rows.Count(r => r.Verdict == Verdict.NotAvailable);
        Console.WriteLine();
        Console.WriteLine($"{rows.Count(r => r.Verdict == Verdict.Pass)} passed, {failed} failed, {missing} not available ({Environment.ProcessorCount} cores)");
    }

    static Verdict Check(bool passed) => passed ? Verdict.Pass : Verdict.Fail;

    /// <summary>
    /// Climbs from the folder of the built program to the first one holding Tintline.slnx, so the
    /// result does not depend on where the command was started. The current directory is only the
    /// fallback.
    /// </summary>
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tintline.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    static string Name(string levelPath) => Path.GetFileNameWithoutExtension(levelPath);
    /// <summary>
    /// The first two characters of the file name, so "01-x.level" gives 1. The same number goes to
    /// --start-level and --scene and is matched against the scene column of the frame logs.
    /// </summary>
    static int Number(string levelPath) => int.Parse(Name(levelPath)[..2], Inv);
    static string TrackOf(string levelPath) => Path.ChangeExtension(levelPath, ".track");

    /// <summary>
    /// The second group is the level's time in seconds, the only one read here.
    /// </summary>
    [GeneratedRegex(@"run: finished=(yes|no) time=([0-9.]+) deaths=(\d+)")]
    private static partial Regex RunLine();

    /// <summary>Every shipped level's own track replayed by a whole process, as a real-time ratio; the whole check alongside.</summary>
    static List<Row> VerifyRows(GameRunner game, List<string> levels, string dataDir)
    {
        var rows = new List<Row>();
        // Kept apart so that the unjudged full checks follow all the timed rows in the table.
        var full = new List<Row>();
        foreach (var level in levels)
        {
            string[] args = ["--verify", level, "--track-only", "--data-dir", dataDir];
            var first = game.Run(args, dataDir); // untimed: fills the song cache and the disk cache
            var m = RunLine().Match(first.Stdout);
            // A level that cannot be replayed gets one failed row and no timed runs; the others
            // still go on.
            if (first.ExitCode != 0 || !m.Success)
            {
                rows.Add(new($"verify --track-only {Name(level)} >= 300x real time", $"exit {first.ExitCode}: {first.Stdout.Trim()} {first.Stderr.Trim()}", Verdict.Fail));
                continue;
            }
            double levelTime = double.Parse(m.Groups[2].Value, Inv);
            // Three whole-process times in ascending order, so walls[1] is the median and one slow
            // run does not decide the result. Process start is included.
            var walls = Enumerable.Range(0, 3).Select(_ => game.Run(args, dataDir).Seconds).Order().ToList();
            // A level of 60 s replayed in 0.15 s gives 400x; to reach 300x it must take no more
            // than 0.20 s.
            double ratio = levelTime / walls[1];
            rows.Add(new($"verify --track-only {Name(level)} >= 300x real time", $"{ratio:F0}x ({levelTime:F2} s in {walls[1]:F2} s)", Check(ratio >= 300)));

            var whole = game.Run(["--verify", level, "--data-dir", dataDir], dataDir);
            full.Add(new($"verify (fairness rules too) {Name(level)}", $"{whole.Seconds:F1} s, exit {whole.ExitCode}", Verdict.Info));
        }
        rows.AddRange(full);
        return rows;
    }

    /// <summary>Peak resident memory of a level 10 check and of a window session, each with an empty song cache and a full one.</summary>
    static List<Row> MemoryRows(GameRunner game, string level10, string work)
    {
        var rows = new List<Row>();
        var verifyDir = Path.Combine(work, "verify-memory");
        // Nothing switches the cache: the first pass finds a new folder, the second finds what the
        // first left in it. The order of the two names is what makes the labels true.
        foreach (var cache in new[] { "empty", "full" })
        {
            var r = game.Run(["--verify", level10, "--data-dir", verifyDir], verifyDir, pollMemory: true);
            // The exit code is part of the goal, since a run that broke off early could show a
            // small peak.
            rows.Add(new($"peak memory, verify {Name(level10)}, {cache} song cache < 200 MB", $"{r.PeakMb:F0} MB (exit {r.ExitCode})", Check(r.PeakMb < 200 && r.ExitCode == 0)));
        }

        var sessionDir = Path.Combine(work, "session");
        Directory.CreateDirectory(sessionDir);
        GameRunner.AnswerConsent(sessionDir);
        var sessions = new List<(string Cache, GameRunner.Result Run, FrameLogFile Frames, string Log)>();
        foreach (var cache in new[] { "empty", "full" })
        {
            var frames = Path.Combine(work, $"session-{cache}.frames");
            var logFile = Path.Combine(sessionDir, "tintline.log");
            // Both sessions use the same log file. Remembering its length beforehand lets ReadFrom
            // return only this run's lines; otherwise the second session could be matched to the
            // first one's scene change.
            long logStart = File.Exists(logFile) ? new FileInfo(logFile).Length : 0;
            var r = game.Run(["--data-dir", sessionDir, "--replay", TrackOf(level10), "--start-level", Number(level10).ToString(Inv), "--quit-at-menu", "--frame-log", frames],
                sessionDir, pollMemory: true, window: true, timeoutSeconds: 400);
            string log = File.Exists(logFile) ? ReadFrom(logFile, logStart) : "";
            rows.Add(new($"peak memory, window menu + {Name(level10)} + menu, {cache} song cache < 250 MB", $"{r.PeakMb:F0} MB (exit {r.ExitCode})", Check(r.PeakMb < 250 && r.ExitCode == 0)));
            sessions.Add((cache, r, FrameLogFile.Read(frames), log));
        }

        foreach (var (cache, r, frames, _) in sessions)
        {
            if (frames.Frames.Count == 0) { rows.Add(new($"start to the first menu frame, {cache} song cache < 0.5 s", "no frame log", Verdict.Fail)); continue; }
            // Both are wall-clock milliseconds since the Unix epoch, the start being taken just
            // before the process is launched. A difference of 420 reads 0.42 s and passes.
            double start = frames.Frames[0].EpochMs - r.StartEpochMs;
            rows.Add(new($"start to the first menu frame, {cache} song cache < 0.5 s", $"{start / 1000:F2} s", cache == "full" ? Check(start < 500) : Verdict.Info));
        }
        foreach (var (cache, _, frames, log) in sessions)
        {
            // Null means the change could not be located, which fails for either cache. Otherwise
            // a load of 60 ms against a minimum of 33 ms leaves 27 ms, judged only with the full
            // cache.
            var extra = SceneChange.LoadBeyondWaits(frames, log, Number(level10));
            string goal = $"menu -> {Name(level10)} change: load beyond its waits, {cache} song cache < 50 ms";
            rows.Add(extra is { } e
                ? new(goal, $"{e.ExtraMs:F0} ms (load {e.LoadMs:F0} ms against {e.MinimumMs:F0} ms)", cache == "full" ? Check(e.ExtraMs < 50) : Verdict.Info)
                : new(goal, "the change was not found in the frame log", Verdict.Fail));
        }
        return rows;
    }

    static string ReadFrom(string path, long offset)
    {
        // Sharing for reading and writing lets the log be opened even if another process still has
        // it open for writing.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // A log now shorter than the remembered length yields an empty text.
        s.Seek(Math.Min(offset, s.Length), SeekOrigin.Begin);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>
    /// Each level replayed in the window at the usual frame cap, started from the menu by its loader as a player
    /// starts it: its longest frame against its median, its first frame; the chart of them. (A start straight into
    /// a level with --scene makes the level's first frame the window's first, which also pays for the first use
    /// of the drawing pipeline; from the menu, that is the menu's.)
    /// </summary>
    static List<Row> FrameRows(GameRunner game, List<string> levels, string dataDir, string chartPath)
    {
        var rows = new List<Row>();
        var series = new List<(string Name, double[] FrameMs)>();
        foreach (var level in levels)
        {
            int n = Number(level);
            var framesPath = Path.Combine(dataDir, $"replay-{n:00}.frames");
            var logFile = Path.Combine(dataDir, "tintline.log");
            long logStart = File.Exists(logFile) ? new FileInfo(logFile).Length : 0;
            var r = game.Run(["--data-dir", dataDir, "--start-level", n.ToString(Inv), "--replay", TrackOf(level), "--quit-at-menu", "--frame-log", framesPath], dataDir, window: true, timeoutSeconds: 400);
            var log = File.Exists(logFile) ? ReadFrom(logFile, logStart) : "";
            var frames = FrameLogFile.Read(framesPath);
            var played = SceneChange.LevelFrames(frames, log, n);
            // Too few frames for a median worth judging counts as a failed replay, as does a bad
            // exit code.
            if (r.ExitCode != 0 || played.Count < 10)
            {
                rows.Add(new($"{Name(level)} replay: longest frame <= 2x median", $"exit {r.ExitCode}, {played.Count} frames", Verdict.Fail));
                continue;
            }
            // The first frame has a goal of its own; from the second on, every frame of the level until it hands back to the menu.
            var rest = played.Skip(1).Select(f => f.FrameMs).ToArray();
            double median = Median(rest), longest = rest.Max();
            // The 1 makes up for the skipped first frame, so that at indexes played: the longest
            // at rest[4] is played[5]. Of equal longest frames the first is named.
            int at = Array.IndexOf(rest, longest) + 1;
            // The game's own work in that frame tells a frame the game made long from one the drawing or the machine did.
            rows.Add(new($"{Name(level)} replay: longest frame <= 2x median", $"{longest / median:F2}x ({longest:F1} ms at frame {at}, {played[at].CpuMs:F1} ms of it the game's work; median {median:F1} ms)", Check(longest <= 2 * median)));
            rows.Add(new($"{Name(level)} replay: first frame < 50 ms", $"{played[0].FrameMs:F0} ms ({played[0].CpuMs:F1} ms the game's work)", Check(played[0].FrameMs < 50)));
            // Keeps the first frame, because the chart leaves it out of its median itself and
            // writes its time in the caption.
            series.Add((Name(level), played.Select(f => f.FrameMs).ToArray()));
        }
        if (series.Count > 0)
        {
            Chart.FrameTimes(series, chartPath, game.Display());
            rows.Add(new("chart of the replays' frame times", Path.GetRelativePath(Directory.GetCurrentDirectory(), chartPath), Verdict.Info));
        }
        return rows;
    }

    /// <summary>
    /// The window's frame time uncapped against the raw drawing program on the same dumped draw lists, run after
    /// one another in this run.
    /// </summary>
    static List<Row> RawRows(GameRunner game, string root, List<string> levels, string dataDir, string work)
    {
        var rows = new List<Row>();
        var raw = Path.Combine(root, "bench", "Tintline.RawDraw", "bin", "Release", "net10.0", "Tintline.RawDraw.dll");
        // The build's exit code is not used; whether the raw program can run is decided below by
        // looking for its dll.
        if (File.Exists(Path.Combine(root, "bench", "Tintline.RawDraw", "Tintline.RawDraw.csproj")))
            GameRunner.Dotnet(root, ["build", "bench/Tintline.RawDraw", "-c", "Release", "-v", "q", "-nologo"]);
        foreach (var level in levels)
        {
            int n = Number(level);
            string goal = $"{Name(level)} window frame (uncapped) <= 1.5x raw drawing";
            // Shared by the timed run and the dump run, so both replay the same track in the same
            // scene. The dump run writes no frame log, so its frames do not enter the timing.
            string[] replay = ["--data-dir", dataDir, "--scene", n.ToString(Inv), "--replay", TrackOf(level), "--quit-at-menu", "--fps", "0"];
            var gameFrames = Path.Combine(work, $"uncapped-{n:00}.frames");
            var g = game.Run([.. replay, "--frame-log", gameFrames], dataDir, window: true, timeoutSeconds: 400);
            // The first frame is dropped here and from the raw program's log alike, so that
            // start-up work weighs on neither median.
            var ours = FrameLogFile.Read(gameFrames).Frames.Where(f => f.Scene == n).Skip(1).Select(f => f.FrameMs).ToArray();
            string oursText = ours.Length > 0 ? $"game {Median(ours):F2} ms" : $"game exit {g.ExitCode}";

            var dump = Path.Combine(work, $"draw-lists-{n:00}.bin");
            var d = game.Run([.. replay, "--dump-draw-lists", dump], dataDir, window: true, timeoutSeconds: 400);
            // Without a dump or the program there is nothing to compare with, hence NotAvailable.
            // A raw program that ran but failed or logged no frames is a Fail further down.
            if (d.ExitCode != 0 || !File.Exists(dump) || !File.Exists(raw))
            {
                rows.Add(new(goal, $"{oursText}; raw: not available ({(File.Exists(raw) ? "no draw-list dump" : "no raw program")})", Verdict.NotAvailable));
                continue;
            }
            var rawFrames = Path.Combine(work, $"raw-{n:00}.frames");
            var rr = game.RunDll(raw, [dump, "--frame-log", rawFrames], window: true, timeoutSeconds: 400);
            var theirs = FrameLogFile.Read(rawFrames).Frames.Skip(1).Select(f => f.FrameMs).ToArray();
            if (rr.ExitCode != 0 || theirs.Length == 0 || ours.Length == 0)
            {
                rows.Add(new(goal, $"{oursText}; raw exit {rr.ExitCode}, {theirs.Length} frames", Verdict.Fail));
                continue;
            }
            // A game median of 3.0 ms against 2.5 ms raw gives 1.20x, within the limit of 1.5.
            double ratio = Median(ours) / Median(theirs);
            rows.Add(new(goal, $"{ratio:F2}x ({oursText}, raw {Median(theirs):F2} ms)", Check(ratio <= 1.5)));
            // Unlike the medians above, this includes the level's first frame. The times are
            // sorted, so the index picks the percentile: of 1000 frames, cpu[500] is p50 and
            // cpu[990] is p99. There is at least one, since ours was not empty.
            var cpu = FrameLogFile.Read(gameFrames).Frames.Where(f => f.Scene == n).Select(f => f.CpuMs).Order().ToArray();
            rows.Add(new($"{Name(level)} game's own CPU work per frame, p50 / p99", $"{cpu[cpu.Length / 2]:F2} / {cpu[(int)(cpu.Length * 0.99)]:F2} ms", Verdict.Info));
        }
        return rows;
    }

    /// <summary>The song cache on disk once every song was loaded (every level's by the checks, the menu's by the window runs).</summary>
    static Row CacheRow(string dataDir, bool allLoaded)
    {
        long bytes = 0;
        int files = 0;
        // The second name is the folder GameRunner.Run sets as XDG_CACHE_HOME, so files the game
        // puts in either place are counted.
        foreach (var sub in new[] { "cache", "xdg-cache" })
        {
            var d = Path.Combine(dataDir, sub);
            if (!Directory.Exists(d)) continue;
            foreach (var f in Directory.EnumerateFiles(d, "*", SearchOption.AllDirectories))
            {
                bytes += new FileInfo(f).Length;
                files++;
            }
        }
        string goal = "song cache on disk, all songs loaded < 10 MB";
        if (!allLoaded) return new(goal, "needs the verify and frames groups in the same run", Verdict.NotAvailable);
        // Megabytes are decimal here, 1e6 bytes, matching the limit of 10,000,000; the peak memory
        // rows divide kilobytes by 1024 instead.
        return new(goal, files == 0 ? "no cache" : $"{bytes / 1e6:F1} MB in {files} files", Check(bytes < 10_000_000));
    }

    /// <summary>
    /// An even count averages the middle two: 4, 1, 3, 2 gives 2.5. An empty input gives NaN, and
    /// as comparisons with NaN are false, a goal checked against it fails. SceneChange uses this
    /// too, for the menu's frames.
    /// </summary>
    public static double Median(IReadOnlyCollection<double> values)
    {
        var s = values.Order().ToArray();
        return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
