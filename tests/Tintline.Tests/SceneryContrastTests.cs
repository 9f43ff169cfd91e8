using Raylib_cs;

namespace Tintline.Tests;

/// <summary>
/// The backdrop near the course never comes close to the black surfaces' tone. Each level is shot twice at the same
/// moment of its own track: with its scenery, and bare (the course on a flat key green), which tells every
/// background pixel from the course.
/// </summary>
public class SceneryContrastTests : IClassFixture<XDisplay>
{
    /// <summary>The least contrast ratio (relative luminance, as for text) between the backdrop near the course and
    /// the black surfaces. The shipped themes measure 2.0 to 2.3 at their darkest here; the old navy towers measured 1.3.</summary>
    const double Floor = 1.8;
    /// <summary>Pixels this close to the course count as near it.</summary>
    const int Near = 60;
    /// <summary>Pixels this close to the course are its edge (smoothing, a frame's slip between the two shots).</summary>
    const int Edge = 16;
    /// <summary>The top of the window holds the HUD and the tips, not the course.</summary>
    const int HudRows = 200;

    readonly XDisplay display;

    public SceneryContrastTests(XDisplay display) => this.display = display;

    [Fact]
    public void The_backdrop_near_the_course_stands_well_clear_of_the_black_surfaces()
    {
        Assert.True(display.Display != null, display.Problem);
        // Level 1 teaches "black kills"; 6 and 8 had dark roofs at the floor line; 5 is the darkest sky. One launch
        // at a time, so that the two shots of a level catch the same frame.
        var shots = new[] { ("01-first-steps", 1), ("05-storm-front", 5), ("06-offbeat-alley", 6), ("08-spark-chase", 8) }
            .Select(l => (l.Item1, Measured(l.Item1, l.Item2))).ToArray();
        var report = new List<string>();
        double worst = double.MaxValue;
        foreach (var (name, (least, sampled, at)) in shots)
        {
            Assert.True(sampled > 5000, $"{name}: only {sampled} background pixels near the course; the shots do not show the level");
            report.Add($"{name} {least:0.00} ({at})");
            Console.WriteLine($"scenery contrast {name}: {least:0.00} over {sampled} pixels, least {at}");
            worst = Math.Min(worst, least);
        }
        Assert.True(worst >= Floor, $"contrast with the black surfaces below {Floor}: {string.Join(", ", report)}");
    }

    /// <summary>Both shots 4 s into the level: the screenshot's time counts from the level's start, so they show one frame.</summary>
    (double Least, int Sampled, string At) Measured(string level, int scene)
    {
        var (dressed, bare) = Shots(level, scene, 4);
        return LeastContrast(dressed, bare, Luminance(0x11, 0x13, 0x20));
    }

    (string Dressed, string Bare) Shots(string level, int scene, double after)
    {
        var dir = GameProcess.TempDir();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Display };
        string Shot(string name, params string[] extra)
        {
            var png = Path.Combine(dir, name);
            var r = GameProcess.Run(["--data-dir", dir, "--scene", $"{scene}", "--replay", Path.Combine(AppContext.BaseDirectory, "content", "levels", level + ".track"),
                "--screenshot", png, "--after", $"{after}", .. extra], env);
            Assert.True(r.ExitCode == 0, $"{level}: exit {r.ExitCode}\n{r.Stderr}");
            return png;
        }
        return (Shot("dressed.png"), Shot("bare.png", "--no-scenery"));
    }

    static (double Least, int Sampled, string At) LeastContrast(string dressedPng, string barePng, double black)
    {
        var dressed = Raylib.LoadImage(dressedPng);
        var bare = Raylib.LoadImage(barePng);
        try
        {
            int w = bare.Width, h = bare.Height;
            var course = new bool[w * h];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var c = Raylib.GetImageColor(bare, x, y);
                    course[y * w + x] = !(c.R == 0 && c.G == 255 && c.B == 0);
                }
            var edge = Grow(course, w, h, Edge);
            var near = Grow(course, w, h, Near);
            double least = double.MaxValue;
            int sampled = 0;
            string at = "";
            for (int y = HudRows; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (edge[i] || !near[i]) continue;
                    var c = Raylib.GetImageColor(dressed, x, y);
                    double l = Luminance(c.R, c.G, c.B);
                    double ratio = (Math.Max(l, black) + 0.05) / (Math.Min(l, black) + 0.05);
                    if (ratio < least) (least, at) = (ratio, $"#{c.R:X2}{c.G:X2}{c.B:X2} at {x},{y}");
                    sampled++;
                }
            return (least, sampled, at);
        }
        finally
        {
            Raylib.UnloadImage(dressed);
            Raylib.UnloadImage(bare);
        }
    }

    /// <summary>The mask grown by r pixels each way (a square), by running counts along rows, then columns.</summary>
    static bool[] Grow(bool[] mask, int w, int h, int r)
    {
        var rows = new bool[mask.Length];
        for (int y = 0; y < h; y++)
        {
            int count = 0;
            for (int x = -r; x < w + r; x++)
            {
                if (x + r < w && mask[y * w + x + r]) count++;
                if (x - r - 1 >= 0 && mask[y * w + x - r - 1]) count--;
                if (x >= 0 && x < w) rows[y * w + x] = count > 0;
            }
        }
        var grown = new bool[mask.Length];
        for (int x = 0; x < w; x++)
        {
            int count = 0;
            for (int y = -r; y < h + r; y++)
            {
                if (y + r < h && rows[(y + r) * w + x]) count++;
                if (y - r - 1 >= 0 && rows[(y - r - 1) * w + x]) count--;
                if (y >= 0 && y < h) grown[y * w + x] = count > 0;
            }
        }
        return grown;
    }

    static double Luminance(byte r, byte g, byte b)
    {
        static double Lin(byte v) { double c = v / 255.0; return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4); }
        return 0.2126 * Lin(r) + 0.7152 * Lin(g) + 0.0722 * Lin(b);
    }
}
