using System.Globalization;
using Tintline.Engine;

namespace Tintline;

/// <summary>What the command line asked for.</summary>
internal sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAfter { get; init; } = 1.0;
    public int? Scene { get; init; }
    public bool Headless { get; init; }
    public double? Seconds { get; init; }
    public Insets? SafeInsets { get; init; }
    public string? Link { get; init; }
    public bool Fullscreen { get; init; }
    public bool UiDemo { get; init; }
    public string? AudioOut { get; init; }
    public bool Help { get; init; }
    public bool GfxDemo { get; init; }
    public bool TestCourse { get; init; }
    public string? Replay { get; init; }
}

internal static class CommandLine
{
    public const string Usage = """
        Usage: tintline [options] [tintline://LINK]

          --data-dir DIR        keep every user file (settings.json, tintline.log, ...) under DIR
                                instead of the XDG folders
          --scene N             start at scene N (0 is the main menu)
          --headless            run without a window or sound card (needs --seconds)
          --seconds S           with --headless: run S seconds of game time, then exit
          --screenshot PATH     save a PNG of the window, then exit
          --after SECONDS       with --screenshot: wait this many seconds first (default 1)
          --safe-inset T,R,B,L  simulate a phone's notch: safe-area inset in pixels from the
                                top, right, bottom and left edges
          --fullscreen          start in fullscreen (F11 or Alt+Enter toggles it)
          --link URL            the link the game is opened with
          --gfx-demo            start the graphics demo scene instead of the menu
          --ui-demo             show the interface demo screen instead of the game
          --audio-out PATH.wav  write the mix to a WAV file (32-bit float, 48 kHz stereo) instead
                                of the sound card; with --headless it follows the game clock exactly
          --test-course         play the test course: every piece of the core loop in one short run
          --replay TRACK        with --test-course: the operations of TRACK drive the character
          --help                show this text
        """;

    /// <summary>Parses the arguments; on a mistake returns null and a message for the user.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            double Number(double min)
            {
                var v = Value();
                if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d) || d < min)
                    throw new ArgumentException($"{a} needs a number of at least {min.ToString(CultureInfo.InvariantCulture)}, not \"{v}\".");
                return d;
            }
            try
            {
                switch (a)
                {
                    case "--data-dir": o = o with { DataDir = Value() }; break;
                    case "--screenshot": o = o with { ScreenshotPath = Value() }; break;
                    case "--after": o = o with { ScreenshotAfter = Number(0) }; break;
                    case "--scene":
                        var s = Value();
                        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                            throw new ArgumentException($"--scene needs a scene number, not \"{s}\".");
                        o = o with { Scene = n };
                        break;
                    case "--headless": o = o with { Headless = true }; break;
                    case "--seconds": o = o with { Seconds = Number(0) }; break;
                    case "--safe-inset":
                        var t = Value();
                        if (!Insets.TryParse(t, out var insets))
                            throw new ArgumentException($"--safe-inset needs four pixel counts TOP,RIGHT,BOTTOM,LEFT, not \"{t}\".");
                        o = o with { SafeInsets = insets };
                        break;
                    case "--fullscreen": o = o with { Fullscreen = true }; break;
                    case "--link": o = o with { Link = Value() }; break;
                    case "--gfx-demo": o = o with { GfxDemo = true }; break;
                    case "--ui-demo": o = o with { UiDemo = true }; break;
                    case "--test-course": o = o with { TestCourse = true }; break;
                    case "--replay": o = o with { Replay = Value() }; break;
                    case "--audio-out":
                        var wav = Value();
                        if (!wav.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
                            throw new ArgumentException($"--audio-out needs a file name ending in .wav, not \"{wav}\".");
                        o = o with { AudioOut = wav };
                        break;
                    case "--help" or "-h": o = o with { Help = true }; break;
                    default:
                        if (a.StartsWith("tintline://", StringComparison.OrdinalIgnoreCase)) { o = o with { Link = a }; break; }
                        throw new ArgumentException($"Unknown argument \"{a}\".");
                }
            }
            catch (ArgumentException e)
            {
                error = e.Message;
                return null;
            }
        }
        if (o.Headless && o.Seconds == null) { error = "--headless needs --seconds S."; return null; }
        if (!o.Headless && o.Seconds != null) { error = "--seconds only goes with --headless."; return null; }
        var starts = new[] { (o.Scene != null, "--scene"), (o.GfxDemo, "--gfx-demo"), (o.UiDemo, "--ui-demo"), (o.TestCourse, "--test-course") }
            .Where(x => x.Item1).Select(x => x.Item2).ToArray();
        if (starts.Length > 1) { error = $"{string.Join(" and ", starts)} each pick the first scene; give only one."; return null; }
        if (o.Replay != null && !o.TestCourse) { error = "--replay goes with --test-course."; return null; }
        if (o.Headless && o.ScreenshotPath != null) { error = "--screenshot needs the window; leave out --headless."; return null; }
        return o;
    }
}
