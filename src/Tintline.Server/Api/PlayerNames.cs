using System.Globalization;
using System.Text;

namespace Tintline.Server.Api;

/// <summary>Display names: 3 to 20 characters once trimmed, nothing invisible or controlling, unique whatever the case.</summary>
public static class PlayerNames
{
    public const int Shortest = 3, Longest = 20;

    /// <summary>The name as stored (trimmed, composed), or null with the reason.</summary>
    public static string? Clean(string? raw, out string? problem)
    {
        problem = null;
        var name = (raw ?? "").Trim().Normalize(NormalizationForm.FormC);
        int length = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            length++;
            // Control and format characters (bidirectional overrides, zero-width joiners) make names that look like others.
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
            {
                problem = "a name cannot hold control or invisible characters.";
                return null;
            }
        }
        if (length < Shortest || length > Longest)
        {
            problem = $"a name is {Shortest} to {Longest} characters long (after trimming spaces).";
            return null;
        }
        return name;
    }

    /// <summary>What the unique index compares: "Ada" and "ADA" are one name.</summary>
    public static string Key(string name) => name.ToUpperInvariant();
}
