using System.Globalization;

namespace Tintline.Bench;

/// <summary>A frame log as the game and the raw drawing program write it: "frame scene epoch_ms frame_ms cpu_ms" per line.</summary>
sealed record FrameLogFile(List<FrameLogFile.Frame> Frames)
{
    public sealed record Frame(long Number, int Scene, double EpochMs, double FrameMs, double CpuMs);

    public static FrameLogFile Read(string path)
    {
        var frames = new List<Frame>();
        if (!File.Exists(path)) return new(frames);
        foreach (var line in File.ReadLines(path))
        {
            if (line.StartsWith('#') || line.Length == 0) continue;
            var f = line.Split(' ');
            if (f.Length < 5) continue; // a line cut short by the end of the run
            var inv = CultureInfo.InvariantCulture;
            frames.Add(new(long.Parse(f[0], inv), int.Parse(f[1], inv), double.Parse(f[2], inv), double.Parse(f[3], inv), double.Parse(f[4], inv)));
        }
        return new(frames);
    }
}

/// <summary>What the game's log and frame log tell about scene changes.</summary>
static class SceneChange
{
    /// <summary>
    /// The loader's fixed waits before it starts loading, in frames of the replay's fixed 1/60 s: 0.1 s, the 0.5 s
    /// fade in and 0.5 s take 67 frames after the one the change begins in (the scene is built in the 68th).
    /// </summary>
    public const int WaitFrames = 67;
    /// <summary>A load that costs nothing still takes two frames: one to build the scene, one to start it.</summary>
    public const int MinimumFrames = 2;

    /// <summary>The wall-clock times (ms since the Unix epoch) of the log's lines with this text.</summary>
    public static List<double> Times(string log, string text)
    {
        var times = new List<double>();
        foreach (var line in log.Split('\n'))
        {
            if (!line.Contains(text, StringComparison.Ordinal) || line.Length < 24) continue;
            if (DateTime.TryParseExact(line[..24], "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t))
                times.Add((t - DateTime.UnixEpoch).TotalMilliseconds);
        }
        return times;
    }

    /// <summary>
    /// The menu's change to the level: the frames from the waits' end to the level's first frame, against the two
    /// frames of a load that costs nothing (frames of the menu's median length). Null when the change is not found.
    /// </summary>
    public static (double LoadMs, double MinimumMs, double ExtraMs)? LoadBeyondWaits(FrameLogFile log, string gameLog, int level)
    {
        var changes = Times(gameLog, "changing scene");
        var frames = log.Frames;
        if (changes.Count == 0) return null;
        int k0 = frames.FindIndex(f => f.EpochMs >= changes[0]);
        int k1 = k0 < 0 ? -1 : frames.FindIndex(k0, f => f.Scene == level);
        if (k1 < 0 || k1 - k0 < WaitFrames + 1) return null;
        var menu = frames.Take(k0).Skip(Math.Min(10, k0 / 2)).Select(f => f.FrameMs).ToList();
        double median = Goals.Median(menu);
        double load = frames.Skip(k0 + WaitFrames + 1).Take(k1 - k0 - WaitFrames).Sum(f => f.FrameMs);
        double minimum = MinimumFrames * median;
        return (load, minimum, load - minimum);
    }

    /// <summary>The frames of the level's own play: in the level, until it starts changing back to the menu.</summary>
    public static List<FrameLogFile.Frame> LevelFrames(FrameLogFile log, string gameLog, int level)
    {
        var inLevel = log.Frames.Where(f => f.Scene == level).ToList();
        if (inLevel.Count == 0) return inLevel;
        var back = Times(gameLog, "changing scene").Where(t => t >= inLevel[0].EpochMs).DefaultIfEmpty(double.PositiveInfinity).First();
        // The frame in which the change begins is the level's last.
        int last = inLevel.FindIndex(f => f.EpochMs >= back);
        return last < 0 ? inLevel : inLevel.Take(last).ToList();
    }
}
