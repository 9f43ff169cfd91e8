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

        var h = CommandLine.Parse(["--headless", "--seconds", "5"], out _);
        Assert.True(h!.Headless);
        Assert.Equal(5, h.Seconds);

        Assert.True(CommandLine.Parse(["--gfx-demo", "--screenshot", "g.png"], out _)!.GfxDemo);
        Assert.Equal("TINTLINE://open?12", CommandLine.Parse(["--link", "TINTLINE://open?12"], out _)!.Link);
        Assert.Equal(PalettePreset.HighContrast, CommandLine.Parse(["--palette", "high-contrast"], out _)!.Palette);
        Assert.Null(CommandLine.Parse([], out _)!.Palette);
        Assert.Equal("d.bin", CommandLine.Parse(["--scene", "1", "--dump-draw-lists", "d.bin"], out _)!.DumpDrawLists);
    }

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
    public void Mistakes_are_named(string message, params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Equal(message, error);
    }
}
