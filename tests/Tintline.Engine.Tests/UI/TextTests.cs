/*
 * Checks text from measuring up to drawing: character widths in the font, wrapping and shortening
 * of lines, parsing of link markup and the drawn items of a label. TextLayout.Wrap returns lines
 * as a start and a length in the source string plus a width in pixels, so the tests cut the words
 * out of the source themselves. Sizes given to FontMetrics and TextLayout are whole pixels, while
 * a UiText has its size in canvas units and is scaled first.
 */
using Tintline.Engine.UI;

namespace Tintline.Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// The words are parted by single spaces and there are no line feeds. The rejoining check below
    /// depends on that, because it puts one space between lines.
    /// </summary>
    const string Spanish =
        "¿Quieres que los anuncios se adapten a tus intereses? Según nuestra política, ningún dato sale de este " +
        "ordenador sin tu permiso: puedes cambiar la opción en cualquier momento desde «Privacidad», también " +
        "después de haber jugado la última canción del año. ¡Ánimo, pequeño pingüino!";

    static FontMetrics Font => FontMetrics.Default;

    [Fact]
    public void The_games_font_is_found_and_covers_spanish_letters()
    {
        Assert.NotNull(Font.Path);
        foreach (var c in "áéíóúüñÁÉÍÓÚÜÑ¿¡«»ç")
            Assert.True(Font.Advance(c, 30) > 0, $"no width for {c}");
        // A character the font lacks gets the width of the question mark drawn in its place, so
        // measuring and drawing agree.
        Assert.Equal(Font.Advance('?', 30), Font.Advance('中', 30)); // drawn as "?"
    }

    [Theory]
    [InlineData(24, 400)]
    [InlineData(30, 700)]
    [InlineData(41, 333)]
    public void Long_spanish_text_wraps_between_words_within_the_width(int px, int width)
    {
        var lines = TextLayout.Wrap(Spanish, Font, px, width);
        Assert.True(lines.Count > 2);
        foreach (var l in lines)
        {
            var text = Spanish.Substring(l.Start, l.Length);
            Assert.True(l.Width <= width, $"\"{text}\" is {l.Width} px wide");
            // The stored width must equal a fresh measurement of the same words, without the space
            // at the break, since lines neither start nor end with one.
            Assert.Equal(Font.Measure(text, px), l.Width);
            Assert.False(text.StartsWith(' ') || text.EndsWith(' '));
        }
        // Nothing is lost or split: the lines rejoined with spaces give the text back.
        Assert.Equal(Spanish, string.Join(" ", lines.Select(l => Spanish.Substring(l.Start, l.Length))));
        // Each line is as full as it can be: the next word would not have fitted.
        for (int i = 0; i + 1 < lines.Count; i++)
        {
            // The first word of the following line is the one that was pushed down. The line, one
            // space and that word together must be wider than the limit, or the break came too
            // early. The last line has no follower and is left out.
            var next = Spanish.Substring(lines[i + 1].Start, lines[i + 1].Length).Split(' ')[0];
            Assert.True(lines[i].Width + Font.Advance(' ', px) + Font.Measure(next, px) > width);
        }
    }

    [Fact]
    public void Line_feeds_break_and_a_word_wider_than_the_line_is_cut()
    {
        var lines = TextLayout.Wrap("Uno\nDesoxirribonucleico", Font, 30, 120);
        Assert.Equal("Uno", "Uno\nDesoxirribonucleico".Substring(lines[0].Start, lines[0].Length));
        // The line feed gives one break and the long word, too wide for 120 pixels, at least one
        // more, hence three lines or more.
        Assert.True(lines.Count >= 3);
        Assert.All(lines, l => Assert.True(l.Width <= 120));

        // The text has 16 characters, so the line passed in covers all of it. Shortening must keep
        // fewer of them, set the Ellipsis flag and stay within 150 pixels.
        var cut = TextLayout.Ellipsize("Pájaros de Papel", new TextLine(0, 16, Font.Measure("Pájaros de Papel", 30)), Font, 30, 150);
        Assert.True(cut.Ellipsis && cut.Width <= 150 && cut.Length < 16);
    }

    [Fact]
    public void A_label_lays_out_at_whole_pixel_sizes_and_reports_its_height()
    {
        UiText label = null!;
        var ui = new UiWorld(u =>
        {
            label = Ui.Text(u.Root, "Tip", Spanish, 30);
            label.GetComponent<UiRect>()!.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new(100, 100), new(600, 400));
        }, 1280, 720);
        ui.Frames();
        var texts = ui.Renderer.List.Items.Where(i => i.Kind == DrawKind.Text).ToList();
        // One text item is drawn for each laid-out line, so the number of items can stand for the
        // number of lines below.
        Assert.Equal(label.LaidOutLines.Count(), texts.Count);
        Assert.All(texts, t =>
        {
            Assert.Equal(20, t.FontSize);                       // 30 × 2/3
            Assert.Equal(MathF.Round(t.Center.X), t.Center.X);  // whole pixels stay crisp
            Assert.Equal(MathF.Round(t.Center.Y), t.Center.Y);
        });
        // The height is worked out in whole pixels per line and then divided by the scale to
        // return to canvas units. With a scale of 2/3, a line of 24 pixels would count as 36
        // units.
        float h = label.PreferredHeight(600, ui.Canvas.Scale);
        Assert.Equal(texts.Count * MathF.Round(20 * label.lineSpacing) / ui.Canvas.Scale, h, 3);

        label.Enabled = false;  // hidden
        ui.Frames();
        Assert.DoesNotContain(ui.Renderer.List.Items, i => i.Kind == DrawKind.Text);
    }

    [Fact]
    public void Link_markup_and_bare_addresses_become_links()
    {
        var m = MarkedText.Parse("Lee <link=\"https://a.example/p\">la política</link> y https://b.example/x. Fin");
        // The tags are gone from the plain text, and link positions count in that text, not in the
        // source. End is exclusive, so Start..End cuts out exactly the link's words.
        Assert.Equal("Lee la política y https://b.example/x. Fin", m.Plain);
        Assert.Equal(2, m.Links.Count);
        Assert.Equal("la política", m.Plain[m.Links[0].Start..m.Links[0].End]);
        Assert.Equal("https://a.example/p", m.Links[0].Target);
        // The bare address ends before the full stop, which stays in the text as punctuation.
        Assert.Equal("https://b.example/x", m.Links[1].Target);
    }
}
