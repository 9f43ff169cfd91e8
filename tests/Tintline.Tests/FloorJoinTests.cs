using Raylib_cs;

namespace Tintline.Tests;

public class FloorJoinTests : IClassFixture<XDisplay>
{
    readonly XDisplay display;

    public FloorJoinTests(XDisplay display) => this.display = display;

    static string Track => Path.Combine(AppContext.BaseDirectory, "content", "levels", "01-first-steps.track");

    [Fact]
    public void Surfaces_that_meet_let_no_background_through_the_join()
    {
        Assert.True(display.Display != null, display.Problem);
        var dir = GameProcess.TempDir();
        var png = Path.Combine(dir, "joins.png");
        // Level 1's upper deck, red, white and blue end to end: for some four seconds of the run a join between two
        // of them is in view. Without scenery the background is a flat key green, so a crack is plain to see.
        var r = GameProcess.Run(["--data-dir", dir, "--scene", "1", "--replay", Track, "--screenshot", png, "--after", "30", "--no-scenery"],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display }, timeoutMs: 120_000);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");

        var image = Raylib.LoadImage(png);
        try
        {
            // Anything but the key green (blended into its edges included) is drawn course.
            bool Surface(int x, int y)
            {
                var c = Raylib.GetImageColor(image, x, y);
                return !(c.G > 160 && c.R < 120 && c.B < 120);
            }
            // The top of what stands in each column: the first row below the HUD that opens eight rows of surface.
            var tops = new List<int>();
            for (int x = 0; x < image.Width; x++)
                for (int y = 200; y < image.Height - 8; y++)
                    if (Enumerable.Range(y, 8).All(yy => Surface(x, yy))) { tops.Add(y); break; }
            // The levels that surfaces' tops share across much of the screen (the floor, a wall's top).
            var levels = tops.GroupBy(t => t).Where(g => g.Count() >= 150).Select(g => g.Key).ToList();
            Assert.NotEmpty(levels);

            var cracks = new List<string>();
            bool joinInView = false;
            foreach (int top in levels)
            {
                // Just under the top edge a crack is a short dark run with surface on both sides and open sky above;
                // pits are far wider, a tower's window behind a pit is no surface run of its own, and the character
                // standing there has its body above its outline.
                for (int y = top + 1; y <= top + 3; y++)
                {
                    var runs = new List<(bool Surface, int From, int Length)>();
                    for (int x = 0; x < image.Width; x++)
                    {
                        bool s = Surface(x, y);
                        if (runs.Count > 0 && runs[^1].Surface == s) runs[^1] = runs[^1] with { Length = runs[^1].Length + 1 };
                        else runs.Add((s, x, 1));
                    }
                    for (int i = 1; i < runs.Count - 1; i++)
                        if (!runs[i].Surface && runs[i].Length < 16 && runs[i - 1].Length >= 20 && runs[i + 1].Length >= 20
                            && !Enumerable.Range(top - 40, 38).Any(yy => Surface(runs[i].From + runs[i].Length / 2, yy)))
                            cracks.Add($"{runs[i].Length} px at x {runs[i].From}, y {y}");
                }
                // Two surfaces of different colours side by side, down a straight seam, show the view holds a join.
                bool Seam(int x, int y)
                {
                    if (!Surface(x, y) || !Surface(x + 6, y)) return false;
                    var a = Raylib.GetImageColor(image, x, y);
                    var b = Raylib.GetImageColor(image, x + 6, y);
                    return Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 150;
                }
                for (int x = 0; x + 6 < image.Width; x++)
                    joinInView |= Seam(x, top + 6) && Seam(x, top + 12) && Seam(x, top + 18);
            }
            Assert.True(joinInView, $"no join between two surfaces in view (tops at {string.Join(", ", levels)})");
            Assert.True(cracks.Count == 0, "background shows through a join: " + string.Join("; ", cracks));
        }
        finally { Raylib.UnloadImage(image); }
        Directory.Delete(dir, true);
    }
}
