/*
 * Pins down what CommandLine.Parse makes of an argument list. Good input gives an options object
 * and a null error; a mistake gives null and one exact message, compared word for word. The first
 * two tests read values back from valid lists, and the theory runs one mistake per row, so a
 * reworded message or a changed rule about which options go together shows up here.
 */
namespace Tintline.Tests;

public class CommandLineTests
{
    [Fact]
    public void Options_are_read()
    {
        var o = CommandLine.Parse(["--data-dir", "/tmp/d", "--scene", "3", "--screenshot", "a.png", "--after", "2.5", "--safe-inset", "40,0,0,0", "tintline://open?11"], out var error);
        Assert.Null(error);
        Assert.Equal("/tmp/d", o!.DataDir);
        Assert.Equal(3, o.Scene);
        Assert.Equal("a.png", o.ScreenshotPath);
        Assert.Equal(2.5, o.ScreenshotAfter);
        Assert.Equal(40, o.SafeInsets!.Value.Top);
        Assert.Equal("tintline://open?11", o.Link);
        Assert.False(o.UiDemo);
        Assert.True(CommandLine.Parse(["--ui-demo"], out _)!.UiDemo);

        // --headless is refused without --seconds, so the two are given together.
        var h = CommandLine.Parse(["--headless", "--seconds", "5"], out _);
        Assert.True(h!.Headless);
        Assert.Equal(5, h.Seconds);

        Assert.True(CommandLine.Parse(["--gfx-demo", "--screenshot", "g.png"], out _)!.GfxDemo);
        // The scheme is matched without regard to case, and the link keeps the capitals it was
        // given.
        Assert.Equal("TINTLINE://open?12", CommandLine.Parse(["--link", "TINTLINE://open?12"], out _)!.Link);
        Assert.Equal(PalettePreset.HighContrast, CommandLine.Parse(["--palette", "high-contrast"], out _)!.Palette);
        // With no --palette the option stays null, which tells "not given" apart from a chosen
        // palette.
        Assert.Null(CommandLine.Parse([], out _)!.Palette);
        Assert.Equal("d.bin", CommandLine.Parse(["--scene", "1", "--dump-draw-lists", "d.bin"], out _)!.DumpDrawLists);
        // The marks are given out of order, with a negative and a fraction: 30,-2.5,12 comes back
        // sorted as -2.5, 12, 30.
        var practice = CommandLine.Parse(["--scene", "8", "--practice", "--practice-marks", "30,-2.5,12"], out _)!;
        Assert.True(practice.Practice);
        Assert.Equal([-2.5f, 12f, 30f], practice.PracticeMarks);
        // --practice needs a level to practise on; --start-level serves as well as --scene.
        Assert.True(CommandLine.Parse(["--start-level", "3", "--practice"], out _)!.Practice);
    }

    [Fact]
    public void Timing_options_are_read_and_default_to_todays_game()
    {
        // 0 for --fps is a real value, uncapped, and must come back as 0, not as null.
        var o = CommandLine.Parse(["--fps", "0", "--frame-log", "f.txt", "--quit-after", "2.5", "--quit-at-menu", "--start-level", "10", "--replay", "t.track"], out var error);
        Assert.Null(error);
        // Tuples compare element by element, so one assertion covers five options; --replay is
        // only shown to be accepted beside them.
        Assert.Equal((0, "f.txt", 2.5, true, 10), (o!.Fps!.Value, o.FrameLog, o.QuitAfter!.Value, o.QuitAtMenu, o.StartLevel!.Value));
        Assert.Equal(144, CommandLine.Parse(["--fps", "144"], out _)!.Fps);
        // --track-only is refused without --verify, hence the level file.
        Assert.True(CommandLine.Parse(["--verify", "a.level", "--track-only"], out _)!.TrackOnly);

        // An empty list is valid: unset values are null and switches are false.
        var plain = CommandLine.Parse([], out _)!;
        Assert.Equal((null, null, null, false, null, false), (plain.Fps, plain.FrameLog, plain.QuitAfter, plain.QuitAtMenu, plain.StartLevel, plain.TrackOnly));
    }

    /// <summary>
    /// Each row holds the expected message first and then the arguments, which params gathers into
    /// an array. Some rows sit at the edge of a rule: 1001 is just past the highest --fps, and
    /// --scene 0 does not count as a level for --practice. A following option is not taken as a
    /// value, so --data-dir --headless reports a missing value, while -1 after --scene is read and
    /// then refused as a number.
    /// </summary>
    [Theory]
    [InlineData("Unknown argument \"--fly\".", "--fly")]
    [InlineData("--scene needs a value.", "--scene")]
    [InlineData("--scene needs a scene number, not \"-1\".", "--scene", "-1")]
    [InlineData("--scene needs a scene number, not \"two\".", "--scene", "two")]
    [InlineData("--after needs a number of at least 0, not \"soon\".", "--screenshot", "x.png", "--after", "soon")]
    [InlineData("--headless needs --seconds S.", "--headless")]
    [InlineData("--seconds only goes with --headless.", "--seconds", "3")]
    [InlineData("--data-dir needs a value.", "--data-dir", "--headless")]
    [InlineData("--listen goes with --headless; the window game always listens for links.", "--listen")]
    [InlineData("--link needs a tintline:// link, not \"file:///etc/passwd?11\".", "--link", "file:///etc/passwd?11")]
    [InlineData("--link needs a tintline:// link, not \"open?11\".", "--link", "open?11")]
    [InlineData("Unknown argument \"file:///etc/passwd?11\".", "file:///etc/passwd?11")]
    [InlineData("--palette needs one of default, deuteranopia, protanopia, tritanopia, high-contrast, not \"sepia\".", "--palette", "sepia")]
    [InlineData("--scene and --gfx-demo each pick the first scene; give only one.", "--gfx-demo", "--scene", "2")]
    [InlineData("--dump-draw-lists writes what the window draws; leave out --headless and the level checks.", "--dump-draw-lists", "d.bin", "--headless", "--seconds", "1")]
    [InlineData("--dump-draw-lists writes what the window draws; leave out --headless and the level checks.", "--dump-draw-lists", "d.bin", "--verify", "a.level")]
    [InlineData("--fps needs a whole number from 0 (uncapped) to 1000, not \"-5\".", "--fps", "-5")]
    [InlineData("--fps needs a whole number from 0 (uncapped) to 1000, not \"fast\".", "--fps", "fast")]
    [InlineData("--fps needs a whole number from 0 (uncapped) to 1000, not \"1001\".", "--fps", "1001")]
    [InlineData("--fps goes with the window game; leave out --headless.", "--fps", "0", "--headless", "--seconds", "3")]
    [InlineData("--frame-log needs a value.", "--frame-log")]
    [InlineData("--frame-log goes with the window game; leave out --verify.", "--frame-log", "f.txt", "--verify", "a.level")]
    [InlineData("--quit-after needs a number of at least 0, not \"later\".", "--quit-after", "later")]
    [InlineData("--quit-at-menu goes with the window game; leave out --headless.", "--quit-at-menu", "--headless", "--seconds", "3")]
    [InlineData("--start-level needs a level number, not \"0\".", "--start-level", "0")]
    [InlineData("--start-level starts from the menu; leave out the scene or demo.", "--start-level", "10", "--scene", "2")]
    [InlineData("--track-only goes with --verify.", "--track-only")]
    [InlineData("--practice goes with --scene N or --start-level N.", "--practice")]
    [InlineData("--practice goes with --scene N or --start-level N.", "--practice", "--scene", "0")]
    [InlineData("--practice-marks goes with --practice.", "--scene", "8", "--practice-marks", "10")]
    [InlineData("--practice-marks needs x positions separated by commas, not \"10,,20\".", "--scene", "8", "--practice", "--practice-marks", "10,,20")]
    [InlineData("--practice-marks needs x positions separated by commas, not \"NaN\".", "--scene", "8", "--practice", "--practice-marks", "NaN")]
    [InlineData("--autoplay goes with the game or --scene N, not with a demo or the test course.", "--autoplay", "a.track", "--test-course")]
    [InlineData("--autoplay plays and keeps the run itself; leave out --replay and --record.", "--autoplay", "a.track", "--replay", "b.track")]
    [InlineData("--export-run needs a level number, not \"0\".", "--export-run", "0")]
    [InlineData("--out goes with --export-run.", "--out", "run.track")]
    [InlineData("--export-run writes a kept run and ends; give only --data-dir and --out with it.", "--export-run", "1", "--scene", "1")]
    [InlineData("--export-run writes a kept run and ends; give only --data-dir and --out with it.", "--export-run", "1", "--replay", "a.track")]
    public void Mistakes_are_named(string message, params string[] args)
    {
        // The result must be null as well, so a caller cannot go on with half-read options.
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Equal(message, error);
    }
}
