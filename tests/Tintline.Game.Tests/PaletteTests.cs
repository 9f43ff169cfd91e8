/*
 * Holds the palette presets to two promises: their colours stay apart to the eye, and picking one
 * changes what is shown but not how a level plays. For the first, a colour is decoded to linear
 * light, put through a colour-vision matrix, turned into Lab and measured against the others with
 * CIEDE2000. The formula and the matrices have tests of their own, so a failing preset points at
 * its colours and not at the measuring. For the second, choices go through a fresh world's
 * settings, then a level is played from its track under a preset.
 */
using PlayerColor = Tintline.Game.Player.ControlPersonaje.PlayerColor;

namespace Tintline.Game.Tests;

/// <summary>
/// Colour-vision simulation of the presets' colours: Machado, Oliveira and Fernandes 2009 at severity 1.0 on
/// linear RGB, then CIEDE2000 in CIELAB (D65), the same as scripts/palette-check applies to screenshots.
/// </summary>
public class PaletteVisionTests
{
    // The least CIEDE2000 kept between any two of red, blue, yellow, white and black under a preset's simulation.
    const double Floor = 20;

    /// <summary>
    /// The rows of each matrix sum to 1 (to rounding), so white, black and the greys come out
    /// unchanged and only hues shift. They apply to linear RGB, not to the stored gamma-coded
    /// values.
    /// </summary>
    static readonly double[,] Identity = { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } };
    static readonly double[,] Protan = { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } };
    static readonly double[,] Deutan = { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } };
    static readonly double[,] Tritan = { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } };

    /// <summary>
    /// A name other than the three, "none" among them, gives the identity, which is full colour
    /// vision.
    /// </summary>
    static double[,] Matrix(string vision) => vision switch
    {
        "protan" => Protan,
        "deutan" => Deutan,
        "tritan" => Tritan,
        _ => Identity,
    };

    /// <summary>
    /// Undoes the sRGB transfer curve for a channel in 0 to 1: 0.5 becomes about 0.214. The
    /// straight piece near black meets the power curve at 0.04045.
    /// </summary>
    static double Linear(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    /// <summary>
    /// Takes linear RGB, goes through XYZ and divides by the D65 white. The white's divisors equal
    /// the row sums, so (1, 1, 1) gives L 100 with A and B at 0, and black gives L 0.
    /// </summary>
    internal static (double L, double A, double B) Lab(double r, double g, double b)
    {
        double x = 0.4124564 * r + 0.3575761 * g + 0.1804375 * b;
        double y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        double z = 0.0193339 * r + 0.1191920 * g + 0.9503041 * b;
        // The cube root is too steep near zero, so small values use a line; both pieces give 6/29
        // at the threshold, which leaves no jump.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>
    /// The order matters: decode to linear, apply the matrix, then convert to Lab.
    /// </summary>
    static (double L, double A, double B) Seen(Color c, string vision)
    {
        var m = Matrix(vision);
        double[] lin = [Linear(c.R), Linear(c.G), Linear(c.B)];
        // Negative coefficients can push a channel out of range: pure blue under "protan" gives
        // red -0.205 and blue 1.052, which become 0 and 1.
        double Row(int i) => Math.Clamp(m[i, 0] * lin[0] + m[i, 1] * lin[1] + m[i, 2] * lin[2], 0, 1);
        return Lab(Row(0), Row(1), Row(2));
    }

    /// <summary>
    /// The result does not depend on the order of the two colours: swapping them flips the signs of
    /// the differences, which are squared or multiplied in pairs.
    /// </summary>
    internal static double DeltaE2000((double L, double A, double B) p, (double L, double A, double B) q)
    {
        static double Rad(double d) => d * Math.PI / 180;
        double cBar = (Math.Sqrt(p.A * p.A + p.B * p.B) + Math.Sqrt(q.A * q.A + q.B * q.B)) / 2;
        // Stretches A for weak colours: the factor 1 + g is 1.5 at zero chroma and nears 1 for
        // strong ones.
        double g = 0.5 * (1 - Math.Sqrt(Math.Pow(cBar, 7) / (Math.Pow(cBar, 7) + Math.Pow(25, 7))));
        double a1 = p.A * (1 + g), a2 = q.A * (1 + g);
        double c1 = Math.Sqrt(a1 * a1 + p.B * p.B), c2 = Math.Sqrt(a2 * a2 + q.B * q.B);
        // Atan2 gives -180 to 180 degrees, moved here into 0 to 360, so -90 becomes 270. A grey
        // has no hue and counts as 0.
        double h1 = c1 == 0 ? 0 : (Math.Atan2(p.B, a1) * 180 / Math.PI + 360) % 360;
        double h2 = c2 == 0 ? 0 : (Math.Atan2(q.B, a2) * 180 / Math.PI + 360) % 360;
        // Takes the short way round the hue circle: from 350 to 10 the raw difference is -340,
        // which becomes 20.
        double dh = c1 * c2 == 0 ? 0 : h2 - h1 > 180 ? h2 - h1 - 360 : h2 - h1 < -180 ? h2 - h1 + 360 : h2 - h1;
        double dH = 2 * Math.Sqrt(c1 * c2) * Math.Sin(Rad(dh / 2));
        double lBar = (p.L + q.L) / 2, cBarP = (c1 + c2) / 2;
        // The mean hue must also wrap: 350 and 10 average to 0, not 180. When one colour is grey
        // its hue is 0, so the sum is simply the other's hue.
        double hBar = c1 * c2 == 0 ? h1 + h2 : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2 : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(Rad(hBar - 30)) + 0.24 * Math.Cos(Rad(2 * hBar)) + 0.32 * Math.Cos(Rad(3 * hBar + 6)) - 0.20 * Math.Cos(Rad(4 * hBar - 63));
        double rc = 2 * Math.Sqrt(Math.Pow(cBarP, 7) / (Math.Pow(cBarP, 7) + Math.Pow(25, 7)));
        // A rotation term that matters around hue 275, the blues, where chroma and hue differences
        // interact.
        double rt = -Math.Sin(Rad(60 * Math.Exp(-Math.Pow((hBar - 275) / 25, 2)))) * rc;
        double sl = 1 + 0.015 * Math.Pow(lBar - 50, 2) / Math.Sqrt(20 + Math.Pow(lBar - 50, 2));
        double sc = 1 + 0.045 * cBarP, sh = 1 + 0.015 * cBarP * t;
        double dL = (q.L - p.L) / sl, dC = (c2 - c1) / sc, dHs = dH / sh;
        return Math.Sqrt(dL * dL + dC * dC + dHs * dHs + rt * dC * dHs);
    }

    [Theory]
    // Pairs from Sharma, Wu and Dalal's CIEDE2000 test data.
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, 2.5, 0, 50, 0, -2.5, 4.3065)]
    [InlineData(50, 2.5, 0, 73, 25, -18, 27.1492)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(90.8027, -2.0831, 1.441, 91.1528, -1.6435, 0.0447, 1.4441)]
    public void The_colour_difference_matches_the_published_test_data(double l1, double a1, double b1, double l2, double a2, double b2, double expected) =>
        Assert.Equal(expected, DeltaE2000((l1, a1, b1), (l2, a2, b2)), 3);

    /// <summary>
    /// Each colour-vision preset is checked under its own simulation and with full vision; high
    /// contrast has to hold under all four.
    /// </summary>
    public static TheoryData<PalettePreset, string> Designs => new()
    {
        // The default keeps today's colours: checked for full colour vision only.
        { PalettePreset.Default, "none" },
        { PalettePreset.Deuteranopia, "deutan" }, { PalettePreset.Deuteranopia, "none" },
        { PalettePreset.Protanopia, "protan" }, { PalettePreset.Protanopia, "none" },
        { PalettePreset.Tritanopia, "tritan" }, { PalettePreset.Tritanopia, "none" },
        { PalettePreset.HighContrast, "protan" }, { PalettePreset.HighContrast, "deutan" },
        { PalettePreset.HighContrast, "tritan" }, { PalettePreset.HighContrast, "none" },
    };

    [Theory]
    [MemberData(nameof(Designs))]
    public void A_presets_colours_stay_apart_from_each_other_and_from_white_and_black_under_its_simulation(PalettePreset preset, string vision)
    {
        var p = PalettePresets.Colours(preset);
        var shown = new[] { ("red", p.Red), ("blue", p.Blue), ("yellow", p.Yellow), ("white", Palette.White), ("black", Palette.Black) };
        // Skip(i + 1) pairs each colour with the later ones, ten pairs for five colours. Tuples
        // compare by their first item first, so Min returns the smallest distance together with
        // the two names for the message.
        var (least, a, b) = shown.SelectMany((x, i) => shown.Skip(i + 1).Select(y => (DeltaE2000(Seen(x.Item2, vision), Seen(y.Item2, vision)), x.Item1, y.Item1))).Min();
        Assert.True(least >= Floor, $"{preset} under {vision}: {a} and {b} only {least:0.0} apart");
    }

    /// <summary>
    /// Guards the matrices: were the vision name ignored, all three distances would be equal and
    /// could not be above 25 and below 8 at once.
    /// </summary>
    [Fact]
    public void The_simulation_is_the_one_that_merges_red_and_green()
    {
        // A red and a green of one lightness, far apart for full colour vision, all but meet for protan and deutan.
        var red = Color.FromHex("#C85000");
        var green = Color.FromHex("#5A7800");
        Assert.True(DeltaE2000(Seen(red, "none"), Seen(green, "none")) > 25);
        Assert.True(DeltaE2000(Seen(red, "deutan"), Seen(green, "deutan")) < 8);
        Assert.True(DeltaE2000(Seen(red, "protan"), Seen(green, "protan")) < 12);
    }
}

public class PaletteChoiceTests
{
    [Fact]
    public void The_default_preset_shows_todays_colours_and_the_presets_differ()
    {
        var d = PalettePresets.Colours(PalettePreset.Default);
        Assert.Equal((Color.FromHex("#F0475A"), Color.FromHex("#3F7BFA"), Color.FromHex("#FFC53D")), (d.Red, d.Blue, d.Yellow));
        // Distinct folds equal results into one, so two presets sharing the same colours would
        // make the count fall short.
        Assert.Equal(Enum.GetValues<PalettePreset>().Length, Enum.GetValues<PalettePreset>().Select(PalettePresets.Colours).Distinct().Count());
        Assert.Equal(Palette.White, d.Of(PlayerColor.White));
        Assert.Equal(Palette.Black, PalettePresets.Colours(PalettePreset.Tritanopia).Of(PlayerColor.Black));
    }

    [Fact]
    public void The_choice_is_stored_by_name_an_unknown_name_shows_the_default_and_a_run_override_is_not_stored()
    {
        var w = new GameWorld();
        Assert.Equal(PalettePreset.Default, PalettePresets.Chosen(w.Engine));
        PalettePresets.Set(w.Engine, PalettePreset.Protanopia);
        Assert.Equal("protanopia", w.Settings.GetString(PalettePresets.Key));
        Assert.Equal(PalettePreset.Protanopia, PalettePresets.Chosen(w.Engine));

        // The override is read ahead of the stored name, while the setting itself keeps the
        // earlier choice.
        GameState.Of(w.Engine).PaletteOverride = PalettePreset.Tritanopia;
        Assert.Equal(PalettePreset.Tritanopia, PalettePresets.Chosen(w.Engine));
        Assert.Equal("protanopia", w.Settings.GetString(PalettePresets.Key));
        // A choice made in the options wins over the command line's for the rest of the run.
        PalettePresets.Set(w.Engine, PalettePreset.HighContrast);
        Assert.Equal(PalettePreset.HighContrast, PalettePresets.Chosen(w.Engine));

        // Written straight to the settings, since Set takes only enum values. Getting the default
        // back also shows that no override is left in force.
        w.Settings.SetString(PalettePresets.Key, "sepia");
        Assert.Equal(PalettePreset.Default, PalettePresets.Chosen(w.Engine));
    }

    [Fact]
    public void A_level_under_a_preset_shows_its_colours_and_its_track_keeps_the_same_result()
    {
        var path = Path.Combine(ShippedLevelTests.Folder, "01-first-steps.level");
        var level = LevelFile.Load(path);
        var w = new GameWorld();
        PalettePresets.Set(w.Engine, PalettePreset.Tritanopia);
        var shown = PalettePresets.Colours(PalettePreset.Tritanopia);
        w.Engine.Scenes.Register(GameSetup.MainMenuName, _ => { });
        w.Engine.Scenes.Set(level.Number, LevelScene.SceneName(level.Number),
            s => LevelScene.Build(s, level, new LevelRunOptions(InputTrack.Load(LevelFile.TrackPathOf(path)))));
        w.Engine.Scenes.Load(level.Number);
        Assert.True(w.Host.RunUntil(() => w.Engine.FindComponent<FinalFlag>() != null, 600));

        var surfaces = w.Engine.FindComponents<FloorSetColor>().ToList();
        // Assert.All passes on an empty list, so this makes sure there are coloured surfaces to
        // check.
        Assert.Contains(surfaces, s => s.color == PlayerColor.Red);
        Assert.All(surfaces, s => Assert.Equal(shown.Of(s.color), s.GetComponent<Sprite>()!.Color));
        Assert.All(w.Engine.FindComponents<CheckpointScript>(), c => Assert.Equal(shown.Of(c.forzarColor), c.litColor));
        var player = w.Engine.FindComponent<ControlPersonaje>(includeInactive: true)!;
        var seen = new HashSet<Color>();
        var flag = w.Engine.FindComponent<FinalFlag>()!;
        // The condition doubles as a per-frame probe while the track plays, for at most 9000
        // frames. White and black are skipped because they are not the preset's own colours.
        w.Host.RunUntil(() =>
        {
            if (player.currentColor is PlayerColor.Red or PlayerColor.Blue or PlayerColor.Yellow)
            {
                Assert.Equal(shown.Of(player.currentColor), player.sprite.Color);
                seen.Add(player.sprite.Color);
            }
            return flag.finished;
        }, 60 * 150);

        // The run must have worn red, blue and yellow, or the tint check above covered less than
        // it seems.
        Assert.Equal(3, seen.Count);
        // The expected summary comes from the table of shipped runs, matched by level name, so a
        // preset that altered play would show here.
        var today = (string)ShippedLevelTests.Runs.First(r => (string)r[0] == "01-first-steps.level")[1];
        Assert.Equal(today, LevelCheck.Summary(w.Engine));
    }
}
