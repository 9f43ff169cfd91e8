using Raylib_cs;
using Tintline.Engine.UI;

namespace Tintline.Tests;

/// <summary>The engine's own font measuring (used headless for wrapping) must agree with the window's font atlas.</summary>
public class FontMeasureTests
{
    [Theory]
    [InlineData(13)]
    [InlineData(20)]
    [InlineData(27)]
    [InlineData(48)]
    public unsafe void Engine_advances_equal_the_window_font_advances(int px)
    {
        var metrics = FontMetrics.Default;
        Assert.NotNull(metrics.Path);
        var data = File.ReadAllBytes(metrics.Path!);
        var cps = FontMetrics.Codepoints;
        fixed (byte* d = data)
        fixed (int* c = cps)
        {
            // CPU only: the glyph data the window's font loader builds its atlas from.
            var glyphs = Raylib.LoadFontData(d, data.Length, px, c, cps.Length, FontType.Default);
            try
            {
                var wrong = new List<string>();
                for (int i = 0; i < cps.Length; i++)
                {
                    // The atlas holds no width for the no-break space; the interface draws it as a space.
                    var g = cps[i] == 0xA0 ? glyphs[0] : glyphs[i];
                    int raylib = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width + g.OffsetX;
                    if (raylib != metrics.Advance(cps[i], px)) wrong.Add($"U+{cps[i]:X4} window {raylib} ({g.AdvanceX},{g.Image.Width},{g.OffsetX}), engine {metrics.Advance(cps[i], px)}");
                }
                Assert.True(wrong.Count == 0, string.Join("\n", wrong));
            }
            finally { Raylib.UnloadFontData(glyphs, cps.Length); }
        }
    }
}
