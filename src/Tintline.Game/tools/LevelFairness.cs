using System.Collections.Concurrent;
using System.Globalization;
using Tintline.Engine.Audio;
using Tintline.Engine.Graphics;
using PlayerColor = Tintline.Game.Player.ControlPersonaje.PlayerColor;

namespace Tintline.Game.Tools;

/// <summary>How far one input of a track can move, early and late, and the level still be played through.</summary>
/// <param name="Early">frames it can come earlier (<see cref="LevelFairness.MaxShift"/> when no earlier frame failed)</param>
/// <param name="Warning">frames the surface or gap that needs the input had been on screen at the last frame it can be made; null when nothing limits it</param>
/// <param name="Needs">what needs the input: a surface's file line, or the gap after one</param>
public sealed record InputWindow(TimedInput Input, int TrackLine, int Early, int Late, int? Warning, string? Needs)
{
    /// <summary>Frames at which the input can be made.</summary>
    public int Width => Early + Late + 1;
    /// <summary>The frames it has on its tighter side.</summary>
    public int Margin => Math.Min(Early, Late);
}

/// <summary>How much of each input's window a check measures.</summary>
public enum WindowScan
{
    /// <summary>None: the clean run, the checkpoints' colours and the respawns only.</summary>
    None,
    /// <summary>What the rules need: a press's late side to its end, and each side only as far as a window of the least width needs.</summary>
    Rules,
    /// <summary>Both sides of every input, to <see cref="LevelFairness.MaxShift"/>, halving in on each edge: re-timing a track.</summary>
    Sides,
    /// <summary>Both sides of every input, to <see cref="LevelFairness.MaxShift"/>, frame by frame: the report.</summary>
    Full,
}

/// <summary>The fairness of a level and its track: windows, warnings, respawns, and the problems that break the rules.</summary>
public sealed record FairnessResult(LevelRunResult Clean, IReadOnlyList<InputWindow> Windows, IReadOnlyList<string> Problems, TrackTiming? Timing, LoadedSong? Song);

/// <summary>
/// The level check's rules of fairness, measured on a level's track with inputs timed by the character's place
/// (<see cref="TimedDriver"/>): no checkpoint gives a colour that kills on the surface it stands on, a respawn at
/// each checkpoint plays the track on from there, every input has a window of at least
/// <see cref="MinWindow"/> frames and at least <see cref="MinWarning"/> frames of warning on screen.
/// </summary>
public static class LevelFairness
{
    public const int MinWindow = 6;
    /// <summary>The first level, where the controls are learnt, asks this much room of every input.</summary>
    public const int FirstLevelMinWindow = 14;

    public static int MinWindowOf(LevelFile level) => level.Number == 1 ? FirstLevelMinWindow : MinWindow;
    public const int MinWarning = 24;
    /// <summary>How far each side of an input is tried; a window wider than this is as good as unlimited.</summary>
    public const int MaxShift = 30;
    /// <summary>Frames after the latest shift tried that a probe of one input must live through.</summary>
    public const int ThroughFrames = 150;
    /// <summary>The seconds a probe of one input may take beyond the clean run's time to the same place.</summary>
    const double SlackSeconds = 30;

    /// <summary>Checkpoints whose colour kills on the surface they stand on: "FILE, line N: ..." each.</summary>
    public static List<string> CheckpointColours(LevelFile level)
    {
        var problems = new List<string>();
        foreach (var c in level.Checkpoints)
        {
            var ground = GroundOf(level, c.X, c.Ground);
            if (ground != null && ControlPersonaje.Kills(ground.Color, c.Color))
                problems.Add($"{level.File}, line {c.Line}: the checkpoint at x {F(c.X)} gives {Name(c.Color)} but stands on a {Name(ground.Color)} surface (line {ground.Line}): every respawn there dies");
        }
        return problems;
    }

    /// <summary>Longest and shortest play between checkpoints (and from the start and to the finish for the longest).</summary>
    public const double MaxCheckpointGap = 20, MinCheckpointGap = 10;
    /// <summary>How far a checkpoint's audio time may be from the song's position when the clean run passes it.</summary>
    public const double AudioTolerance = 0.1;

    /// <summary>Each checkpoint resumes the song where the clean run was when it passed it, and they come every 10 to 20 s.</summary>
    static void Checkpoints(LevelFile level, ProbeRun clean, List<string> problems)
    {
        var order = Enumerable.Range(0, level.Checkpoints.Count).OrderBy(i => level.Checkpoints[i].X).ToList();
        long before = IntroFrames;
        string from = "the start";
        foreach (int i in order)
        {
            var c = level.Checkpoints[i];
            var (song, frame) = clean.Checkpoints[i];
            if (frame < 0) continue;
            if (Math.Abs(song - c.AudioTime) > AudioTolerance)
                problems.Add($"{level.File}, line {c.Line}: the run passes the checkpoint at x {F(c.X)} at {song.ToString("0.00", CultureInfo.InvariantCulture)} s of the song: give it audio={song.ToString("0.00", CultureInfo.InvariantCulture)} (not {c.AudioTime.ToString("0.00", CultureInfo.InvariantCulture)})");
            double gap = (frame - before) / 60.0;
            if (gap > MaxCheckpointGap)
                problems.Add($"{level.File}, line {c.Line}: {gap.ToString("0.0", CultureInfo.InvariantCulture)} s of play from {from} to the checkpoint at x {F(c.X)}; at most {MaxCheckpointGap} between checkpoints");
            else if (from != "the start" && gap < MinCheckpointGap)
                problems.Add($"{level.File}, line {c.Line}: only {gap.ToString("0.0", CultureInfo.InvariantCulture)} s of play from {from} to the checkpoint at x {F(c.X)}; at least {MinCheckpointGap} between checkpoints");
            before = frame;
            from = $"the checkpoint at x {F(c.X)}";
        }
        double last = (clean.Frames - before) / 60.0;
        if (clean.Finished && last > MaxCheckpointGap)
            problems.Add($"{level.File}, line {level.Finish.Line}: {last.ToString("0.0", CultureInfo.InvariantCulture)} s of play from {from} to the finish; at most {MaxCheckpointGap} between checkpoints");
    }

    /// <summary>The surface whose top is the ground at x, or null.</summary>
    public static LevelSurface? GroundOf(LevelFile level, float x, float ground) =>
        level.Surfaces.FirstOrDefault(s => s.X0 <= x && x <= s.X1 && Math.Abs(s.Top - ground) < 0.05f);

    /// <param name="trackName">the track's file name, for the problems' lines</param>
    /// <param name="paths">the user folders whose song cache the check may use</param>
    /// <param name="scan">how much of each input's window to measure (the costly part)</param>
    public static FairnessResult Check(LevelFile level, InputTrack track, string trackName, WindowScan scan = WindowScan.Rules, Log? log = null, int parallelism = 0, UserPaths? paths = null)
    {
        var problems = CheckpointColours(level);
        int minWindow = MinWindowOf(level);
        var learning = new LearningDriver(track);
        var song = LevelProbe.LoadSong(level);
        var clean = LevelProbe.Run(level, learning, new ProbeLimits(StopAtFirstDeath: false), trace: true, log: log, song: song);
        var cleanResult = new LevelRunResult(clean.Finished, clean.Time, clean.Deaths, 0, clean.FirstDeathFrame, 0);
        if (!clean.Finished || clean.Deaths > 0)
        {
            problems.Add($"{level.File}: its track {trackName} does not finish it without a death ({cleanResult.Summary})");
            return new FairnessResult(cleanResult, [], problems, null, song);
        }
        var timing = learning.Timing();
        Checkpoints(level, clean, problems);
        var starts = RespawnStarts(level, timing, song, problems, log);
        if (scan == WindowScan.None) return new FairnessResult(cleanResult, [], problems, timing, song);

        var lines = TrackLines(track);
        var found = new ConcurrentDictionary<int, InputWindow>();
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = parallelism > 0 ? parallelism : Environment.ProcessorCount };
        var measured = timing.Inputs.Where(i => i.Frame >= IntroFrames).ToList();
        Parallel.ForEach(measured, parallel, input => found[input.Index] = Window(level, timing, song, starts, input, lines[input.Index], scan, clean.Views, minWindow));
        var list = found.Values.OrderBy(w => w.Input.Index).ToList();
        foreach (var w in list)
        {
            string at = $"{trackName}, line {w.TrackLine} (frame {w.Input.Frame}, {Describe(w.Input.Op)})";
            if (w.Early < 0)
            {
                problems.Add($"{at}: played as recorded from the checkpoint before it, the run does not get through");
                continue;
            }
            if (w.Width < minWindow)
                problems.Add($"{at}: a window of {w.Width} frames ({w.Early} early, {w.Late} late); at least {minWindow} are needed");
            if (w.Warning is { } warn && warn < MinWarning)
                problems.Add($"{at}: {warn} frames ({Seconds(warn)}) of warning: {w.Needs} is on screen only that long before the last frame the input can be made; at least {MinWarning} ({Seconds(MinWarning)}) are needed");
        }
        return new FairnessResult(cleanResult, list, problems, timing, song);
    }

    /// <summary>
    /// The track re-timed so that every input sits in the middle of its window, played through once with inputs
    /// timed by place as measured; null (with the run) when the re-timed track does not finish without a death.
    /// </summary>
    public static (InputTrack? Track, FairnessResult Before, LevelRunResult Run) Centred(LevelFile level, InputTrack track, string trackName, Log? log = null, UserPaths? paths = null)
    {
        var before = Check(level, track, trackName, WindowScan.Sides, log, paths: paths);
        if (before.Timing == null) return (null, before, before.Clean);
        var offsets = new int[before.Timing.Inputs.Count];
        foreach (var w in before.Windows)
            if (w.Early >= 0) offsets[w.Input.Index] = CentringShift(w);
        var driver = new TimedDriver(before.Timing, offsets);
        var run = LevelProbe.Run(level, driver, new ProbeLimits(StopAtFirstDeath: false), log: log, song: before.Song, scenery: false);
        var result = new LevelRunResult(run.Finished, run.Time, run.Deaths, 0, run.FirstDeathFrame, 0);
        return (run.Finished && run.Deaths == 0 ? driver.Fired : null, before, result);
    }

    /// <summary>
    /// How far to move an input to the middle of its window. A side that reached <see cref="MaxShift"/> has no
    /// known end, so it gives the other side up to half of it and no more: re-timing again leaves the track as it is.
    /// </summary>
    public static int CentringShift(InputWindow w)
    {
        bool earlyOpen = w.Early >= MaxShift, lateOpen = w.Late >= MaxShift;
        if (earlyOpen && lateOpen) return 0;
        if (lateOpen) return Math.Max(0, MaxShift / 2 - w.Early);
        if (earlyOpen) return -Math.Max(0, MaxShift / 2 - w.Late);
        return (w.Late - w.Early) / 2;
    }

    /// <summary>Frames of the intro, when the character cannot be played.</summary>
    public const int IntroFrames = (int)(LevelFile.IntroSeconds * 60);

    /// <summary>
    /// For each checkpoint, whether a respawn there plays the track on to the next one: the index of the start each
    /// input's probes can use (the last sound checkpoint before it, or -1 for the level's start).
    /// </summary>
    static List<(int Checkpoint, long From)> RespawnStarts(LevelFile level, TrackTiming timing, LoadedSong song, List<string> problems, Log? log)
    {
        var starts = new List<(int, long)>();
        var order = Enumerable.Range(0, level.Checkpoints.Count).OrderBy(i => level.Checkpoints[i].X).ToList();
        for (int k = 0; k < order.Count; k++)
        {
            var c = level.Checkpoints[order[k]];
            float next = k + 1 < order.Count ? level.Checkpoints[order[k + 1]].X : float.PositiveInfinity;
            var run = LevelProbe.Run(level, new TimedDriver(timing), Limits(timing, next), startAt: order[k], log: log, song: song);
            if (run.Through) starts.Add((order[k], timing.FirstFrameAt(c.X - 0.01f)));
            else
                problems.Add($"{level.File}, line {c.Line}: a respawn at the checkpoint at x {F(c.X)} does not get through with its track's inputs ({CauseText(level, run)} at level frame {run.FirstDeathFrame}): a player who dies after it may never get past");
        }
        return starts;
    }

    static ProbeLimits Limits(TrackTiming timing, float successAtX) =>
        new(StopAtFirstDeath: true, SuccessAtX: successAtX,
            MaxSeconds: (float.IsPositiveInfinity(successAtX) ? timing.FirstFrameAt(float.MaxValue) : timing.FirstFrameAt(successAtX)) / 60.0 + SlackSeconds);

    static InputWindow Window(LevelFile level, TrackTiming timing, LoadedSong song, List<(int Checkpoint, long From)> starts, TimedInput input, int line, WindowScan scan, IReadOnlyList<Rect> cleanViews, int minWindow)
    {
        // From the last checkpoint that plays on and comes before the input, to where the clean run was
        // ThroughFrames after the latest shift tried: what a shift breaks, it breaks within that time.
        int start = -1;
        long startFrame = 0;
        foreach (var (c, from) in starts)
            if (from <= input.Frame) (start, startFrame) = (c, from);
        long end = input.Frame + MaxShift + ThroughFrames;
        float through = end >= timing.Frames ? float.PositiveInfinity : timing.ProgressAt(end);
        var limits = Limits(timing, through);
        var offsets = new int[timing.Inputs.Count];

        (ProbeRun Run, TimedDriver Driver) Probe(int shift)
        {
            offsets[input.Index] = shift;
            var driver = new TimedDriver(timing, offsets);
            return (LevelProbe.Run(level, driver, limits, startAt: start, trace: input.IsPress, song: song, scenery: false), driver);
        }

        var unshifted = Probe(0);
        if (!unshifted.Run.Through) return new InputWindow(input, line, -1, -1, null, null);

        // The rules need a press's late side to its end (the warning is counted to the last frame it can be made)
        // and a window of MinWindow frames; the report measures both sides to MaxShift.
        bool full = scan == WindowScan.Full, sides = scan is WindowScan.Full or WindowScan.Sides;
        var (late, lastGood, failed) = Edge(k => Probe(k), unshifted, sides || input.IsPress ? MaxShift : minWindow - 1, full);
        // A release cannot come before its press.
        int earliest = Math.Min(sides ? MaxShift : Math.Max(0, minWindow - 1 - late), input.IsPress ? MaxShift : input.Hold);
        var (early, _, _) = Edge(k => Probe(-k), unshifted, earliest, full);

        int? warning = null;
        string? needs = null;
        if (input.IsPress && failed != null && Feature(level, failed) is var (rect, what) && lastGood.Driver.FiredAt(input.Index) is var pressed and >= 0)
        {
            warning = OnScreenFor(lastGood.Run.Views, rect, pressed);
            // Started at a checkpoint, the probe saw the area only since it was put there; the run passing
            // through had it in view before, as the clean run shows.
            long respawn = lastGood.Driver.LastRespawn;
            if (start >= 0 && respawn >= 0 && pressed - warning <= respawn + 1)
                warning = (int)(pressed - respawn) + OnScreenFor(cleanViews, rect, startFrame);
            needs = what;
        }
        return new InputWindow(input, line, early, late, warning, needs);
    }

    /// <summary>
    /// How far a side reaches: the largest shift up to <paramref name="cap"/> with every shift before it played
    /// through, with the run at that shift and the first failing one. Frame by frame for the report; the check
    /// doubles the shift until one fails and halves back, which assumes what a window is, one unbroken stretch.
    /// </summary>
    static (int Reach, (ProbeRun Run, TimedDriver Driver) Last, ProbeRun? Failed) Edge(
        Func<int, (ProbeRun Run, TimedDriver Driver)> probe, (ProbeRun, TimedDriver) unshifted, int cap, bool frameByFrame)
    {
        int pass = 0;
        var last = unshifted;
        if (cap <= 0) return (0, last, null);
        if (frameByFrame)
        {
            for (int k = 1; k <= cap; k++)
            {
                var r = probe(k);
                if (!r.Run.Through) return (k - 1, last, r.Run);
                last = r;
            }
            return (cap, last, null);
        }
        int fail = -1;
        ProbeRun? failed = null;
        for (int k = 1; fail < 0; k = Math.Min(k * 2, cap))
        {
            var r = probe(k);
            if (r.Run.Through)
            {
                pass = k;
                last = r;
                if (k >= cap) return (cap, last, null);
            }
            else
            {
                fail = k;
                failed = r.Run;
            }
        }
        while (fail - pass > 1)
        {
            int mid = (pass + fail) / 2;
            var r = probe(mid);
            if (r.Run.Through)
            {
                pass = mid;
                last = r;
            }
            else
            {
                fail = mid;
                failed = r.Run;
            }
        }
        return (pass, last, failed);
    }

    /// <summary>What killed a late input's run, as the area a player must see: the killing surface, or the gap a fall went down.</summary>
    static (Rect, string)? Feature(LevelFile level, ProbeRun failed)
    {
        var ground = failed.LastGround >= 0 ? level.Surfaces[failed.LastGround] : null;
        if (failed.FirstDeathCause == DeathCause.Surface && failed.KillingSurface >= 0)
        {
            var s = level.Surfaces[failed.KillingSurface];
            // A black floor far below the deck is the bottom of a pit: what must be seen is the pit's edge.
            bool pitBottom = s.Color == PlayerColor.Black && ground != null && s.Top < ground.Top - 2;
            if (!pitBottom) return (new Rect(s.X0, s.Bottom, s.X1 - s.X0, s.Top - s.Bottom), $"the {Name(s.Color)} surface on line {s.Line}");
        }
        if (failed.FirstDeathCause is DeathCause.Surface or DeathCause.Fall && ground != null)
            return (new Rect(ground.X1, ground.Top - 0.3f, 1f, 0.3f), $"the gap after the surface on line {ground.Line}");
        return null;
    }

    /// <summary>Frames the area had been on screen, in one unbroken stretch, up to the frame the input was made at.</summary>
    public static int OnScreenFor(IReadOnlyList<Rect> views, Rect area, long frame)
    {
        int f = (int)Math.Min(frame, views.Count - 1);
        while (f >= 0 && !Visible(views[f], area)) f--;
        if (f < 0) return 0;
        int first = f;
        while (first > 0 && Visible(views[first - 1], area)) first--;
        return (int)(frame - first);
    }

    /// <summary>Enough of the area is inside the view to be seen: half a unit across and a third of one up, or all of it.</summary>
    public static bool Visible(Rect view, Rect area)
    {
        float w = Math.Min(view.X + view.Width, area.X + area.Width) - Math.Max(view.X, area.X);
        float h = Math.Min(view.Y + view.Height, area.Y + area.Height) - Math.Max(view.Y, area.Y);
        return w >= Math.Min(0.5f, area.Width) - 1e-4f && h >= Math.Min(0.3f, area.Height) - 1e-4f;
    }

    static string CauseText(LevelFile level, ProbeRun run) => run.FirstDeathCause switch
    {
        DeathCause.Surface when run.KillingSurface >= 0 => $"dies on the {Name(level.Surfaces[run.KillingSurface].Color)} surface on line {level.Surfaces[run.KillingSurface].Line}",
        DeathCause.Fall => "falls",
        DeathCause.None => "does not reach the next checkpoint in time",
        _ => "dies",
    };

    /// <summary>The line of the track file each event stands on.</summary>
    static int[] TrackLines(InputTrack track) => track.Lines.Count == track.Events.Count ? track.Lines.ToArray() : Enumerable.Range(1, track.Events.Count).ToArray();

    public static string Describe(ControlOp op) => op switch
    {
        ControlOp.ActionDown => "jump",
        ControlOp.ActionUp => "release",
        ControlOp.ButtonPress_Red => "red",
        ControlOp.ButtonPress_Blue => "blue",
        _ => "yellow",
    };

    static string Name(PlayerColor c) => c.ToString().ToLowerInvariant();
    static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
    static string Seconds(int frames) => (frames / 60.0).ToString("0.00", CultureInfo.InvariantCulture) + " s";
}
