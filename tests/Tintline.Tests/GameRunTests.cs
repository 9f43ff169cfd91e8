/*
 * Runs the built game to its end through GameProcess, headless or in a real window, and checks its
 * exit code, messages, log and output files. The window tests share the display of one XDisplay
 * fixture, and the screenshot tests fail with its Problem text when there is none. Screenshots are
 * judged by counting distinct colours on a grid of pixels, not by comparison with a reference
 * picture, so they catch a blank image but not a misplaced shape.
 */
using Raylib_cs;

namespace Tintline.Tests;

public class GameRunTests : IClassFixture<XDisplay>
{
    readonly XDisplay display;

    /// <summary>
    /// xunit makes the fixture once for the class, passes it to the new instance it creates for
    /// each test, and disposes it after the last one.
    /// </summary>
    public GameRunTests(XDisplay display) => this.display = display;

    [Fact]
    public void Window_screenshot_shows_the_scene()
    {
        Assert.True(display.Display != null, display.Problem);
        var dir = GameProcess.TempDir();
        var png = Path.Combine(dir, "shot.png");
        var r = GameProcess.Run(["--data-dir", dir, "--screenshot", png, "--after", "1.5"], new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.True(File.Exists(png), "no screenshot written");

        // The pixels lie in native memory, which the garbage collector does not free, hence
        // UnloadImage in the finally.
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
            var colours = new HashSet<uint>();
            // Every eighth pixel both ways gives 160 x 90 = 14,400 samples. Each is packed as
            // 0xRRGGBB without its alpha, so 255, 128, 0 becomes 0xFF8000, and the set keeps one
            // of each.
            for (int y = 0; y < image.Height; y += 8)
                for (int x = 0; x < image.Width; x += 8)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((uint)(c.R << 16 | c.G << 8 | c.B));
                }
            Assert.True(colours.Count >= 6, $"the screenshot looks blank ({colours.Count} colours)");
        }
        finally { Raylib.UnloadImage(image); }
        Assert.True(File.Exists(Path.Combine(dir, "tintline.log")));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_suggests_headless()
    {
        var dir = GameProcess.TempDir();
        var r = GameProcess.Run(["--data-dir", dir], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        // A valid command line that cannot be carried out ends with 1; the refused arguments in
        // the next test end with 2.
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("--headless", r.Stderr);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Headless_run_and_bad_arguments()
    {
        var dir = GameProcess.TempDir();
        var r = GameProcess.Run(["--data-dir", dir, "--headless", "--seconds", "3"]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var log = File.ReadAllText(Path.Combine(dir, "tintline.log"));
        Assert.Contains("Headless run ended after 3", log);
        // 180 frames in 3 seconds are 60 a second, an exact count that a run paced by the
        // machine's speed could not promise.
        Assert.Contains("180 frames", log);

        var bad = GameProcess.Run(["--scene", "99", "--data-dir", dir]);
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("there is no scene 99", bad.Stderr);
        var unknown = GameProcess.Run(["--fly"]);
        Assert.Equal(2, unknown.ExitCode);
        Assert.Contains("Unknown argument \"--fly\"", unknown.Stderr);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Graphics_demo_runs_headless_over_laps_and_draws_in_the_window()
    {
        var dir = GameProcess.TempDir();
        // GfxDemoTests expects three laps within 45 s, at most 15 s each on average, so 20 s
        // should carry the demo past the end of a lap.
        var r = GameProcess.Run(["--data-dir", dir, "--gfx-demo", "--headless", "--seconds", "20"]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // Read before the window run, which uses the same folder, so the checks for errors and
        // warnings cover the headless run only.
        var log = File.ReadAllText(Path.Combine(dir, "tintline.log"));
        Assert.Contains("\"GfxDemo\" started", log);
        Assert.DoesNotContain("[error]", log);
        Assert.DoesNotContain("[warning]", log);

        Assert.True(display.Display != null, display.Problem);
        var png = Path.Combine(dir, "demo.png");
        var w = GameProcess.Run(["--data-dir", dir, "--gfx-demo", "--screenshot", png, "--after", "1.5"], new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        Assert.True(w.ExitCode == 0, $"exit {w.ExitCode}\n{w.Stderr}");
        var image = Raylib.LoadImage(png);
        try
        {
            var colours = new HashSet<uint>();
            // Every fourth pixel, four times as dense as in the first test, so that small shapes
            // and fine shades are sampled too.
            for (int y = 0; y < image.Height; y += 4)
                for (int x = 0; x < image.Width; x += 4)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((uint)(c.R << 16 | c.G << 8 | c.B));
                }
            // Gradients, patterns, soft particles and text give hundreds of shades; a broken backend gives a handful.
            Assert.True(colours.Count >= 200, $"only {colours.Count} colours in the demo screenshot");
        }
        finally { Raylib.UnloadImage(image); }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_scripted_window_run_starts_the_level_from_the_menu_logs_every_frame_and_ends_by_itself()
    {
        var dir = GameProcess.TempDir();
        // Consent answered before, so that the menu is free to start the level.
        File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "AppConsent": "{}" }""");
        var log = Path.Combine(dir, "frames.txt");
        var r = GameProcess.Run(["--data-dir", dir, "--fps", "0", "--frame-log", log, "--start-level", "1", "--quit-after", "10"],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        Assert.True(r.ExitCode == 0, r.Stderr);

        var lines = File.ReadAllLines(log);
        Assert.Equal("# frame scene epoch_ms frame_ms cpu_ms", lines[0]);
        // Each line becomes five numbers in the header's order, f[0] the frame to f[4] the cpu_ms.
        // The invariant culture reads "." as the decimal point whatever the machine's locale.
        var frames = lines.Skip(1).Select(l => l.Split(' ').Select(f => double.Parse(f, System.Globalization.CultureInfo.InvariantCulture)).ToArray()).ToList();
        Assert.All(frames, f => Assert.Equal(5, f.Length));
        // Numbers run from 0 without a gap, so a frame left out or logged twice fails here.
        Assert.Equal(Enumerable.Range(0, frames.Count).Select(i => (double)i), frames.Select(f => f[0]));
        // The menu first, then level 1 through the menu's own change, never back.
        var scenes = frames.Select(f => (int)f[1]).ToList();
        Assert.Equal(0, scenes[0]);
        Assert.Contains(1, scenes);
        // From the first 1 on, every frame must be in scene 1. For 0 0 1 1 1 the first 1 is at
        // index 2, so 5 - 2 = 3 must equal the three ones; a 0 further on would lower the second
        // count.
        Assert.Equal(scenes.Count - scenes.IndexOf(1), scenes.Skip(scenes.IndexOf(1)).Count(s => s == 1));

        double unixNow = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        // The stamp must be Unix time in milliseconds, taken within the last minute and not in the
        // future.
        Assert.InRange(frames[^1][2], unixNow - 60_000, unixNow);
        // Starts at 1 because the first frame has no predecessor to measure from.
        for (int i = 1; i < frames.Count; i++)
        {
            // A frame lasts from the previous one's end to its own, and the game's work fits in it.
            Assert.InRange(frames[i][2] - frames[i - 1][2], frames[i][3] - 2, frames[i][3] + 2);
            Assert.InRange(frames[i][4], 0, frames[i][3]);
        }
    }
}
