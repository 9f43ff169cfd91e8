using System.Globalization;

namespace Tintline.RaylibHost;

/// <summary>
/// A line per window frame, for timing runs: "frame scene epoch_ms frame_ms cpu_ms", space separated, after a
/// header line starting with #. epoch_ms is the wall clock at the frame's end (ms since the Unix epoch);
/// cpu_ms is the game's own work in the frame, without presenting it (the swap and the frame cap's wait).
/// </summary>
public sealed class FrameLog : IDisposable
{
    public const string Header = "# frame scene epoch_ms frame_ms cpu_ms";

    readonly StreamWriter writer;
    // The wall clock read once, then advanced by the loop's own clock (UtcNow alone ticks coarsely on some systems),
    // so that a frame's epoch and its length come from one reading and agree even when the thread is preempted.
    readonly double epochMsAtStart;
    readonly double clockAtStart;
    long frame;

    /// <param name="clock">the loop's clock, whose readings are passed to <see cref="EpochMsAt"/></param>
    public FrameLog(string path, System.Diagnostics.Stopwatch clock)
    {
        clockAtStart = clock.Elapsed.TotalSeconds;
        epochMsAtStart = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        writer = new StreamWriter(path, append: false) { AutoFlush = false };
        writer.WriteLine(Header);
    }

    /// <summary>The wall clock (ms since the Unix epoch) at a reading of the loop's clock, in seconds.</summary>
    public double EpochMsAt(double clockSeconds) => epochMsAtStart + (clockSeconds - clockAtStart) * 1000;

    /// <param name="epochMs">the frame's end, from <see cref="EpochMsAt"/> with the reading the frame's length ends on</param>
    public void Write(int scene, double epochMs, double frameMs, double cpuMs)
    {
        writer.WriteLine(Line(frame++, scene, epochMs, frameMs, cpuMs));
        // Flushed now and then, so that a run ended from outside still leaves most of its frames.
        if (frame % 120 == 0) writer.Flush();
    }

    public static string Line(long frame, int scene, double epochMs, double frameMs, double cpuMs) =>
        string.Create(CultureInfo.InvariantCulture, $"{frame} {scene} {epochMs:F3} {frameMs:F3} {cpuMs:F3}");

    public void Dispose() => writer.Dispose();
}

/// <summary>Times the presenting of each draw list, so that the frame log can leave it out of the game's own work.</summary>
sealed class TimedBackend(IDrawBackend inner) : IDrawBackend
{
    public double LastMs { get; private set; }

    public void Present(GameEngine engine, DrawList list)
    {
        long t = System.Diagnostics.Stopwatch.GetTimestamp();
        inner.Present(engine, list);
        LastMs = System.Diagnostics.Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }
}
