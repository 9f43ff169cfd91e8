using System.Diagnostics;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Tintline.Tests;

/// <summary>The on-screen controls in the window: not drawn while the keyboard is in use, drawn after a click.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class TouchControlWindowTests : IClassFixture<XDisplay>
{
    readonly XDisplay display;

    public TouchControlWindowTests(XDisplay display) => this.display = display;

    // The controls' centres in the 1280×720 window (the 1920×1080 layout scaled by 2/3), with the colour each face
    // shows there: the jump's dark face (beside its arrow) over the white floor, then red, blue and yellow on their arc.
    static readonly (int X, int Y, Color Face)[] Faces =
    [
        (72, 720 - 107, new Color(78, 80, 94, 255)),
        (107, 720 - 270, new Color(240, 71, 90, 255)),
        (222, 720 - 222, new Color(63, 123, 250, 255)),
        (270, 720 - 107, new Color(255, 197, 61, 255)),
    ];

    [Fact]
    public void The_controls_are_not_drawn_while_the_keyboard_is_used_and_appear_after_a_click()
    {
        Assert.True(display.Display != null, display.Problem);
        // The same moment of the same replayed run, once after a key press and once after a click on the sky.
        var keys = Shot(() => display.Tap("Shift_L"));
        var click = Shot(() => display.Click(900, 300));
        try
        {
            foreach (var (x, y, face) in Faces)
            {
                var k = Average(keys, x, y);
                var c = Average(click, x, y);
                Assert.True(Near(c, face), $"after a click, the control at ({x}, {y}) shows {Describe(c)}, not its face {Describe(face)}");
                Assert.False(Near(k, face), $"with the keyboard, the control at ({x}, {y}) is drawn ({Describe(k)})");
            }
            // With the keyboard the corner is the course and the sky as drawn without the controls: every face's spot differs.
            Assert.All(Faces, f => Assert.True(Distance(Average(keys, f.X, f.Y), Average(click, f.X, f.Y)) > 60));
        }
        finally
        {
            Raylib.UnloadImage(keys);
            Raylib.UnloadImage(click);
        }
    }

    // A window test beside this one taps Escape on its own display; should a tap ever reach this game instead, the
    // level pauses and the shot shows the pause menu: that shot is taken again.
    Image Shot(Action input)
    {
        for (int tries = 1; ; tries++)
        {
            var (image, paused) = TryShot(input);
            if (!paused || tries == 3) return image;
            Raylib.UnloadImage(image);
        }
    }

    (Image Image, bool Paused) TryShot(Action input)
    {
        var dir = GameProcess.TempDir();
        var png = Path.Combine(dir, "shot.png");
        var logFile = Path.Combine(dir, "tintline.log");
        var track = Path.Combine(AppContext.BaseDirectory, "content", "levels", "01-first-steps.track");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null };
        using var game = GameProcess.Start(["--data-dir", dir, "--scene", "1", "--replay", track, "--screenshot", png, "--after", "9"], env);
        try
        {
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 30_000 && !(File.Exists(logFile) && File.ReadAllText(logFile).Contains("Scene 1 \"Level1\" started."))) Thread.Sleep(50);
            Thread.Sleep(1500);
            input();
            Assert.True(game.WaitForExit(60_000), "the game did not exit after its screenshot");
        }
        finally
        {
            if (!game.HasExited) game.Kill();
        }
        Assert.True(File.Exists(png), "no screenshot written\n" + File.ReadAllText(logFile));
        var image = Raylib.LoadImage(png);
        bool paused = File.ReadAllText(logFile).Contains("Level paused.");
        Directory.Delete(dir, true);
        return (image, paused);
    }

    static Color Average(Image image, int x, int y)
    {
        int r = 0, g = 0, b = 0, n = 0;
        for (int dy = -6; dy <= 6; dy += 2)
            for (int dx = -6; dx <= 6; dx += 2)
            {
                var c = Raylib.GetImageColor(image, x + dx, y + dy);
                r += c.R; g += c.G; b += c.B; n++;
            }
        return new Color((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)255);
    }

    // The faces carry their pattern, which darkens them a little: near means within that.
    static bool Near(Color a, Color b) => Distance(a, b) < 70;

    static double Distance(Color a, Color b) =>
        Math.Sqrt(Math.Pow(a.R - b.R, 2) + Math.Pow(a.G - b.G, 2) + Math.Pow(a.B - b.B, 2));

    static string Describe(Color c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}";
}
