using System.Text;

namespace Tintline.Engine.UI;

/// <summary>A clickable run of a text: characters [Start, End) of the plain text open <see cref="Target"/>.</summary>
public readonly record struct TextLink(int Start, int End, string Target);

/// <summary>One laid-out line: its characters in the plain text and its width in pixels; <see cref="Ellipsis"/> when cut short with "…".</summary>
public readonly record struct TextLine(int Start, int Length, int Width, bool Ellipsis = false);

/// <summary>
/// Text with its link markup taken out. Links are written <c>&lt;link="https://…"&gt;shown words&lt;/link&gt;</c>
/// (quotes optional); a bare http(s) address in the text is a link to itself.
/// </summary>
public sealed class MarkedText
{
    public MarkedText(string plain, IReadOnlyList<TextLink> links)
    {
        Plain = plain;
        Links = links;
    }

    public string Plain { get; }
    public IReadOnlyList<TextLink> Links { get; }

    public static MarkedText Parse(string? source)
    {
        source ??= "";
        var plain = new StringBuilder(source.Length);
        var links = new List<TextLink>();
        int i = 0;
        while (i < source.Length)
        {
            if (source[i] == '<' && StartsWithAt(source, i, "<link"))
            {
                int close = source.IndexOf('>', i);
                int end = close < 0 ? -1 : source.IndexOf("</link>", close, StringComparison.OrdinalIgnoreCase);
                if (close > 0 && end > 0)
                {
                    var attr = source[(i + 5)..close].Trim();
                    if (attr.StartsWith('=')) attr = attr[1..].Trim();
                    attr = attr.Trim('"', '\'');
                    int start = plain.Length;
                    plain.Append(source, close + 1, end - close - 1);
                    links.Add(new TextLink(start, plain.Length, attr));
                    i = end + "</link>".Length;
                    continue;
                }
            }
            if ((source[i] == 'h' || source[i] == 'H') && (StartsWithAt(source, i, "https://") || StartsWithAt(source, i, "http://")) &&
                (i == 0 || !char.IsLetterOrDigit(source[i - 1])))
            {
                int j = i;
                while (j < source.Length && !char.IsWhiteSpace(source[j]) && source[j] != '<') j++;
                // A full stop or closing bracket after an address belongs to the sentence.
                while (j > i && ".,;:!?)»\"'".Contains(source[j - 1])) j--;
                int start = plain.Length;
                var url = source[i..j];
                plain.Append(url);
                links.Add(new TextLink(start, plain.Length, url));
                i = j;
                continue;
            }
            plain.Append(source[i]);
            i++;
        }
        return new MarkedText(plain.ToString(), links);
    }

    static bool StartsWithAt(string s, int at, string prefix) =>
        string.Compare(s, at, prefix, 0, prefix.Length, StringComparison.OrdinalIgnoreCase) == 0;
}

/// <summary>Greedy word wrapping in whole pixels, with the same advances as the window's font atlas.</summary>
public static class TextLayout
{
    /// <summary>
    /// Breaks <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/> pixels (no limit when
    /// <paramref name="wrap"/> is false). Line feeds always break; a word wider than a line is broken between letters.
    /// </summary>
    public static List<TextLine> Wrap(string text, FontMetrics font, int pixelSize, float maxWidth, bool wrap = true)
    {
        var lines = new List<TextLine>();
        int paraStart = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', paraStart);
            int paraEnd = nl < 0 ? text.Length : nl;
            WrapParagraph(text, paraStart, paraEnd, font, pixelSize, wrap ? maxWidth : float.PositiveInfinity, lines);
            if (nl < 0) break;
            paraStart = nl + 1;
        }
        return lines;
    }

    /// <summary>Cuts a line that is too wide and ends it with "…" (the width includes it).</summary>
    public static TextLine Ellipsize(string text, TextLine line, FontMetrics font, int px, float maxWidth)
    {
        if (line.Width <= maxWidth) return line;
        int dots = font.Advance('…', px);
        int len = line.Length;
        int w = line.Width;
        while (len > 0 && w + dots > maxWidth)
        {
            len--;
            w -= font.Advance(text[line.Start + len], px);
        }
        while (len > 0 && text[line.Start + len - 1] == ' ') { len--; w -= font.Advance(' ', px); }
        return new TextLine(line.Start, len, w + dots, true);
    }

    static void WrapParagraph(string text, int start, int end, FontMetrics font, int px, float maxWidth, List<TextLine> lines)
    {
        int lineStart = start;
        int lastBreak = -1;      // index of the space after the last placed word
        int widthAtBreak = 0;
        int i = start;
        int width = 0;
        int spaceAdvance = font.Advance(' ', px);
        while (i < end)
        {
            char c = text[i];
            if (c == ' ')
            {
                lastBreak = i;
                widthAtBreak = width;
                width += spaceAdvance;
                i++;
                continue;
            }
            int adv = font.Advance(c, px);
            if (width + adv > maxWidth && i > lineStart)
            {
                if (lastBreak > lineStart)
                {
                    lines.Add(new TextLine(lineStart, lastBreak - lineStart, widthAtBreak));
                    lineStart = lastBreak + 1;
                    while (lineStart < end && text[lineStart] == ' ') lineStart++;
                    i = lineStart;
                }
                else
                {
                    // One word longer than the line: cut it here.
                    lines.Add(new TextLine(lineStart, i - lineStart, width));
                    lineStart = i;
                }
                width = 0;
                lastBreak = -1;
                continue;
            }
            width += adv;
            i++;
        }
        // Trailing spaces take no room.
        int stop = end;
        while (stop > lineStart && text[stop - 1] == ' ') stop--;
        lines.Add(new TextLine(lineStart, stop - lineStart, font.Measure(text.AsSpan(lineStart, stop - lineStart), px)));
    }
}
