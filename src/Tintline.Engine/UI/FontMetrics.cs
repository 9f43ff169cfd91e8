using System.Buffers.Binary;
using System.Diagnostics;

namespace Tintline.Engine.UI;

/// <summary>
/// Advance widths of a TrueType font, read from its cmap, hhea and hmtx tables, so that text is measured and
/// wrapped without a window exactly as the window draws it. The window's font loader sizes glyphs so that
/// ascent minus descent equals the pixel size and truncates each advance to whole pixels; this does the same.
/// </summary>
public sealed class FontMetrics
{
    readonly Dictionary<int, ushort> glyphOf;
    readonly ushort[] advances;
    readonly int ascent, descent;
    readonly Dictionary<int, int[]> pixelAdvances = new();
    readonly object gate = new();

    FontMetrics(string? path, Dictionary<int, ushort> glyphOf, ushort[] advances, int ascent, int descent)
    {
        Path = path;
        this.glyphOf = glyphOf;
        this.advances = advances;
        this.ascent = ascent;
        this.descent = descent;
    }

    /// <summary>The font file, or null for the built-in stand-in used when no font exists.</summary>
    public string? Path { get; }

    /// <summary>The letters the window loads into its font atlas; anything else is drawn as "?".</summary>
    public static int[] Codepoints { get; } = BuildCodepoints();

    static readonly HashSet<int> CodepointSet = new(Codepoints);

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193]);
        return list.ToArray();
    }

    public static bool IsDrawable(int codepoint) => CodepointSet.Contains(codepoint);

    static FontMetrics? shared;
    static readonly object sharedGate = new();

    /// <summary>The game's font, found once per process (<see cref="FontFiles.Find"/>).</summary>
    public static FontMetrics Default
    {
        get
        {
            // Read on every text draw: no lock once it is found.
            if (Volatile.Read(ref shared) is { } found) return found;
            lock (sharedGate)
            {
                if (shared != null) return shared;
                var path = FontFiles.Find();
                FontMetrics? m = null;
                if (path != null)
                {
                    try { m = Load(path); }
                    catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException) { m = null; }
                }
                Volatile.Write(ref shared, m ?? Fallback());
                return shared!;
            }
        }
    }

    /// <summary>A rough stand-in (half an em per letter) for machines without any TTF font.</summary>
    static FontMetrics Fallback() => new(null, new(), new ushort[] { 500 }, 800, -200);

    public static FontMetrics Load(string path)
    {
        var data = File.ReadAllBytes(path);
        return Parse(data, path);
    }

    public static FontMetrics Parse(byte[] data, string? path = null)
    {
        try
        {
            var tables = ReadTableDirectory(data);
            if (!tables.TryGetValue("hhea", out var hhea) || !tables.TryGetValue("hmtx", out var hmtx) ||
                !tables.TryGetValue("cmap", out var cmap) || !tables.TryGetValue("maxp", out var maxp))
                throw new InvalidDataException("The font lacks one of the tables cmap, hhea, hmtx, maxp.");
            int asc = I16(data, hhea + 4);
            int desc = I16(data, hhea + 6);
            int metricCount = U16(data, hhea + 34);
            int glyphCount = U16(data, maxp + 4);
            var adv = new ushort[Math.Max(glyphCount, metricCount)];
            ushort last = 0;
            for (int g = 0; g < adv.Length; g++)
            {
                if (g < metricCount) last = (ushort)U16(data, hmtx + g * 4);
                adv[g] = last;
            }
            var map = ReadCmap(data, cmap);
            return new FontMetrics(path, map, adv, asc, desc);
        }
        catch (IndexOutOfRangeException) { throw new InvalidDataException("The font file is cut short."); }
        catch (ArgumentOutOfRangeException) { throw new InvalidDataException("The font file is cut short."); }
    }

    static Dictionary<string, int> ReadTableDirectory(byte[] d)
    {
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(d);
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565) // 1.0, "OTTO", "true"
            throw new InvalidDataException("Not a TrueType or OpenType font.");
        int n = U16(d, 4);
        var result = new Dictionary<string, int>();
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + i * 16;
            var name = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            result[name] = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8));
        }
        return result;
    }

    static Dictionary<int, ushort> ReadCmap(byte[] d, int cmap)
    {
        int n = U16(d, cmap + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 4));
            int format = U16(d, cmap + offset);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank) { bestRank = rank; best = cmap + offset; }
        }
        if (best < 0) throw new InvalidDataException("The font has no Unicode character map.");
        var map = new Dictionary<int, ushort>();
        // Only the letters the window can draw are needed.
        if (U16(d, best) == 12)
        {
            int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(best + 12));
            for (int g = 0; g < groups; g++)
            {
                int rec = best + 16 + g * 12;
                uint start = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec));
                uint end = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 4));
                uint glyph = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8));
                foreach (var cp in Codepoints)
                    if (cp >= start && cp <= end) map[cp] = (ushort)(glyph + (cp - start));
            }
            return map;
        }
        int segCount = U16(d, best + 6) / 2;
        int ends = best + 14, starts = ends + segCount * 2 + 2, deltas = starts + segCount * 2, rangeOffsets = deltas + segCount * 2;
        foreach (var cp in Codepoints)
        {
            for (int s = 0; s < segCount; s++)
            {
                int end = U16(d, ends + s * 2);
                if (cp > end) continue;
                int start = U16(d, starts + s * 2);
                if (cp < start) break;
                int delta = I16(d, deltas + s * 2);
                int ro = U16(d, rangeOffsets + s * 2);
                int glyph;
                if (ro == 0) glyph = (cp + delta) & 0xFFFF;
                else
                {
                    int at = rangeOffsets + s * 2 + ro + (cp - start) * 2;
                    glyph = U16(d, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) map[cp] = (ushort)glyph;
                break;
            }
        }
        return map;
    }

    static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));
    static int I16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at));

    /// <summary>Scale from font units to pixels for a text drawn at <paramref name="pixelSize"/>.</summary>
    public float Scale(int pixelSize) => pixelSize / (float)(ascent - descent);

    /// <summary>Distance from the top of a line box to the baseline, in pixels.</summary>
    public int Ascent(int pixelSize) => (int)(ascent * Scale(pixelSize));

    /// <summary>Whole-pixel advance of one letter at the size (letters outside the atlas advance like "?").</summary>
    public int Advance(int codepoint, int pixelSize) => Advance(codepoint, pixelSize, Table(pixelSize));

    int Advance(int codepoint, int pixelSize, int[] table) =>
        codepoint >= 0 && codepoint < 256 ? table[codepoint] : AdvanceUncached(IsDrawable(codepoint) ? codepoint : '?', pixelSize);

    // Tables of the usual sizes, read without the lock: text is measured every frame.
    readonly int[]?[] tableOfSize = new int[]?[512];

    int[] Table(int pixelSize)
    {
        if ((uint)pixelSize < (uint)tableOfSize.Length && Volatile.Read(ref tableOfSize[pixelSize]) is { } known) return known;
        lock (gate)
        {
            if (!pixelAdvances.TryGetValue(pixelSize, out var t))
            {
                t = new int[256];
                for (int c = 0; c < 256; c++) t[c] = AdvanceUncached(IsDrawable(c) ? c : '?', pixelSize);
                pixelAdvances[pixelSize] = t;
            }
            if ((uint)pixelSize < (uint)tableOfSize.Length) Volatile.Write(ref tableOfSize[pixelSize], t);
            return t;
        }
    }

    int AdvanceUncached(int codepoint, int pixelSize)
    {
        if (codepoint == 0xA0) codepoint = ' ';
        if (Path == null) return (int)(500 * Scale(pixelSize));
        glyphOf.TryGetValue(codepoint, out var glyph);
        int units = glyph < advances.Length ? advances[glyph] : 0;
        return (int)(units * Scale(pixelSize));
    }

    /// <summary>Width in pixels of one line of text at the size.</summary>
    public int Measure(ReadOnlySpan<char> text, int pixelSize)
    {
        var table = Table(pixelSize);
        int w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            w += Advance(cp, pixelSize, table);
        }
        return w;
    }
}

/// <summary>Where the game's TTF font lives.</summary>
public static class FontFiles
{
    /// <summary>
    /// The font file the game ships, tried first when present. The font is found once per process, so the game
    /// sets this before any text is measured or drawn.
    /// </summary>
    public static string? Shipped { get; set; }

    /// <summary>The shipped font when its file exists, else a sans-serif font found through fontconfig.</summary>
    public static string? Find()
    {
        if (Shipped is { } shipped && File.Exists(shipped)) return shipped;
        foreach (var pattern in new[] { "DejaVu Sans:style=Book", "sans-serif" })
        {
            try
            {
                var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                using var p = Process.Start(psi);
                if (p == null) continue;
                var file = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(3000);
                if (file.Length > 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                    return file;
            }
            catch (System.ComponentModel.Win32Exception) { } // no fontconfig
        }
        foreach (var file in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" })
            if (File.Exists(file)) return file;
        return null;
    }
}
