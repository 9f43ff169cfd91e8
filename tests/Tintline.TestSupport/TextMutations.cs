/*
 * Damages text through a chain of one to three edits, each working on the result of the one
 * before. Mutate draws the number of edits, Edit draws a position and one of seven kinds of
 * damage, and RandomChars supplies characters. The choices come from the caller's Random, so the
 * same seed and text give the same damage; adding or reordering draws changes what a seed
 * produces.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Tintline.TestSupport;

/// <summary>
/// Random damage to a good text file, for checking that a reader only ever fails with its own format error:
/// stray characters, odd numbers, huge repeat counts, repeated and very long lines.
/// </summary>
public static partial class TextMutations
{
    static readonly string[] OddNumbers =
        ["NaN", "Infinity", "-Infinity", "1e39", "-1e39", "3e38", "1e308", "4096", "2147483648", "99999999999", "0", "-0", "-1", "1e-45", "0x10", "1,5", "∞"];

    static readonly string[] OddPieces =
        ["*64", "/256", "*999999", ":", ": ", "# ", "#", "|", "-", ".", "b", "x", "+", "!", "?", "\0", "\uFFFF", "\uD800", "\u00A0", "\t", "\r", "\n", "  ", "bars: 4096", "steps: 4096"];

    /// <summary>
    /// An exponent is not part of a match: "1e39" gives two numbers, 1 and 39.
    /// </summary>
    [GeneratedRegex(@"-?\d+(\.\d+)?")]
    private static partial Regex Number();

    /// <summary>One to three edits of <paramref name="text"/>, the same for the same <paramref name="random"/>.</summary>
    public static string Mutate(string text, Random random)
    {
        int edits = random.Next(1, 4);
        for (int i = 0; i < edits; i++) text = Edit(text, random);
        return text;
    }

    static string Edit(string text, Random r)
    {
        // The end of the text counts as a position, so inserts can append.
        int at = r.Next(text.Length + 1);
        switch (r.Next(7))
        {
            case 0:
                if (text.Length == 0) return text;
                // Replacing needs a character at the position, so the end moves back onto the last
                // one.
                at = Math.Min(at, text.Length - 1);
                return string.Concat(text.AsSpan(0, at), RandomChars(r, 1), text.AsSpan(at + 1));
            case 1:
                return text.Insert(at, RandomChars(r, r.Next(1, 17)));
            case 2:
                // Cuts 1 to 64 characters but stops at the end: at 7 in a text of 10, a draw of 64
                // removes 3.
                return text.Remove(Math.Min(at, text.Length), Math.Min(r.Next(1, 65), text.Length - Math.Min(at, text.Length)));
            case 3:
                var numbers = Number().Matches(text);
                if (numbers.Count == 0) return text;
                var m = numbers[r.Next(numbers.Count)];
                return string.Concat(text.AsSpan(0, m.Index), OddNumbers[r.Next(OddNumbers.Length)], text.AsSpan(m.Index + m.Length));
            case 4:
                return text.Insert(at, OddPieces[r.Next(OddPieces.Length)]);
            case 5:
                var lines = text.Split('\n').ToList();
                int line = r.Next(lines.Count);
                // Between 1 and 50 extra copies go in before the chosen line; empty text counts as
                // one empty line.
                lines.InsertRange(line, Enumerable.Repeat(lines[line], r.Next(1, 51)));
                return string.Join('\n', lines);
            default:
                var word = r.Next(3) switch { 0 => "x ", 1 => "C4 ", _ => OddPieces[r.Next(OddPieces.Length)] };
                var sb = new StringBuilder();
                int length = r.Next(2_000, 20_001);
                while (sb.Length < length) sb.Append(word);
                return text.Insert(at, sb.ToString());
        }
    }

    static string RandomChars(Random r, int count)
    {
        var sb = new StringBuilder(count);
        for (int i = 0; i < count; i++)
            sb.Append(r.Next(4) switch
            {
                0 => (char)r.Next(0, 0x20),
                1 => (char)r.Next(0x20, 0x7F),
                2 => (char)r.Next(0x80, 0x800),
                _ => (char)r.Next(0xD800, 0xE000),     // lone surrogates
            });
        return sb.ToString();
    }
}
