/*
 * Stores frames of draw items in a compact compressed stream and reads them back. DrawDumpWriter
 * and DrawDumpReader mirror each other value by value: the stream holds no field names or item
 * lengths, so a change to what one writes, or in which order, needs the same change in the other.
 * Both constructors handle the header, so frames follow directly, through WriteFrame and through
 * ReadFrame until it returns false. Each side grows its own string table in step with the stream,
 * which is why frames can only be read in order from the start. A DumpFrame can be reused between
 * calls.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Tintline.RaylibHost;

// The dumped draw lists, as the window drew them, for the raw drawing baseline (bench/Tintline.RawDraw). This file
// knows nothing of the engine: the baseline compiles it by itself, so its enums repeat the engine's (same names,
// same order; a test holds them together).
//
// File: gzip of a header, then per frame the byte 'F' and the frame. Strings (texts, texture names) go in a table
// built as the file is written: an index, followed by the string itself the first time it appears.

public enum DumpKind : byte { Rect, RoundedRect, Circle, Line, Text, Texture, Strip, Particles, ClipBegin, ClipEnd }

/// <summary>
/// Stored as its byte value, so reordering changes the meaning of existing dumps. None also keeps
/// the three other pattern fields out of the stream.
/// </summary>
public enum DumpPattern : byte { None, Stripes, Dots, Zigzag }

public enum DumpParticleShape : byte { SoftCircle, Circle, Square }

/// <summary>A colour as bytes, as the backend hands it to raylib.</summary>
public record struct DumpColor(byte R, byte G, byte B, byte A);

/// <summary>What every frame of the dump shares: where the font and the textures come from.</summary>
public sealed record DumpHeader(string? FontPath, int[] Codepoints, string ContentFolder);

/// <summary>One point of a ribbon, in the item's units.</summary>
public record struct DumpStripPoint(Vector2 Point, float Width, DumpColor Color);

/// <summary>One particle: centre, diameter, rotation in degrees, colour.</summary>
public record struct DumpParticle(Vector2 Position, float Size, float Rotation, DumpColor Color);

/// <summary>
/// One item of a draw list, in its own units (world or screen pixels, origin bottom-left). A ribbon's points and an
/// emitter's particles are First..First+Count of the frame's lists.
/// </summary>
public struct DumpItem
{
    /// <summary>
    /// Decides which of the fields below are stored. The rest come back as defaults: a Line with a
    /// Rotation of 30 is read with 0.
    /// </summary>
    public DumpKind Kind;
    public bool Screen;
    public Vector2 Center;
    public Vector2 Size;
    public float Rotation;
    public DumpColor Color;
    public float Roundness;
    public byte SquareCorners;
    public byte JoinedEdges;
    public float OutlineWidth;
    public DumpColor OutlineColor;
    public Vector2 End;
    public string? Text;
    public float FontSize;
    public string? Texture;
    public DumpPattern Pattern;
    public DumpColor PatternColor;
    public float PatternScale;
    public Vector2 PatternOrigin;
    public float Highlight;
    /// <summary>
    /// Not stored: the reader sets it from the length of the frame's list. Two ribbons of 3 and 5
    /// points get First 0 and 3.
    /// </summary>
    public int First;
    public int Count;
    public DumpParticleShape ParticleShape;
    public bool Additive;
}

/// <summary>One frame: the window, the view and the items in drawing order.</summary>
public sealed class DumpFrame
{
    public int Scene { get; set; }
    /// <summary>Seconds of the game's unscaled clock.</summary>
    public double Time { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }
    public DumpColor Background { get; set; }
    public DumpColor? BackgroundBottom { get; set; }
    public Vector2 ViewCenter { get; set; }
    public float ViewHeight { get; set; }
    public List<DumpItem> Items { get; } = new();
    public List<DumpStripPoint> StripPoints { get; } = new();
    public List<DumpParticle> Particles { get; } = new();

    /// <summary>
    /// Empties the lists only; the scene, time, sizes and view keep their old values until they are
    /// set again.
    /// </summary>
    public void Clear()
    {
        Items.Clear();
        StripPoints.Clear();
        Particles.Clear();
    }
}

public sealed class DrawDumpWriter : IDisposable
{
    const byte FrameTag = (byte)'F';
    readonly BinaryWriter w;
    /// <summary>
    /// Maps each string to its index in order of first appearance, over the whole stream and not
    /// per frame.
    /// </summary>
    readonly Dictionary<string, int> strings = new(StringComparer.Ordinal);

    public DrawDumpWriter(Stream stream, DumpHeader header)
    {
        // The buffer sits in front of the compressor, so the many tiny writes reach it in blocks
        // of up to 64 KB.
        w = new BinaryWriter(new BufferedStream(new GZipStream(stream, CompressionLevel.Fastest), 1 << 16), Encoding.UTF8);
        w.Write("TLDL1");
        // Goes through the string table, so a font path takes index 0 and the reader must fetch it
        // through its own table too. The content folder below is written plainly and takes no
        // index.
        WriteString(header.FontPath);
        // The 7-bit form takes one byte below 128 and more above it: code point 65 needs one, 233
        // two.
        w.Write7BitEncodedInt(header.Codepoints.Length);
        foreach (var c in header.Codepoints) w.Write7BitEncodedInt(c);
        w.Write(header.ContentFolder);
    }

    void WriteString(string? s)
    {
        // 0 stands for null, which is why indexes are written plus one. With an empty table,
        // "Score", "Lives", "Score" give 1 and the text, 2 and the text, then 1 alone.
        if (s == null) { w.Write7BitEncodedInt(0); return; }
        if (strings.TryGetValue(s, out var id)) { w.Write7BitEncodedInt(id + 1); return; }
        // Count is read before the entry is added, so the first string gets 0.
        strings[s] = id = strings.Count;
        w.Write7BitEncodedInt(id + 1);
        w.Write(s);
    }

    public void WriteFrame(DumpFrame f)
    {
        // Lets the reader tell the start of another frame from the end of the stream.
        w.Write(FrameTag);
        w.Write7BitEncodedInt(f.Scene);
        w.Write(f.Time);
        w.Write7BitEncodedInt(f.Width);
        w.Write7BitEncodedInt(f.Height);
        Color(f.Background);
        // The flag says whether four colour bytes follow.
        w.Write(f.BackgroundBottom.HasValue);
        if (f.BackgroundBottom is { } bottom) Color(bottom);
        Vec(f.ViewCenter);
        w.Write(f.ViewHeight);
        w.Write7BitEncodedInt(f.Items.Count);
        foreach (var it in f.Items)
        {
            // Kind comes first, since the reader picks the rest of the layout by it. These four
            // values are shared by all kinds.
            w.Write((byte)it.Kind);
            w.Write(it.Screen);
            Vec(it.Center);
            Color(it.Color);
            switch (it.Kind)
            {
                case DumpKind.Rect or DumpKind.RoundedRect or DumpKind.Circle:
                    Vec(it.Size);
                    w.Write(it.Rotation);
                    w.Write(it.Roundness);
                    w.Write(it.SquareCorners);
                    w.Write(it.JoinedEdges);
                    w.Write(it.OutlineWidth);
                    // The colour is left out without an outline. The reader repeats this test on
                    // the width it has just read, so both conditions must stay the same.
                    if (it.OutlineWidth > 0) Color(it.OutlineColor);
                    w.Write((byte)it.Pattern);
                    if (it.Pattern != DumpPattern.None)
                    {
                        Color(it.PatternColor);
                        w.Write(it.PatternScale);
                        Vec(it.PatternOrigin);
                    }
                    w.Write(it.Highlight);
                    break;
                case DumpKind.Line:
                    Vec(it.End);
                    Vec(it.Size);
                    break;
                case DumpKind.Text:
                    WriteString(it.Text);
                    w.Write(it.FontSize);
                    break;
                case DumpKind.Texture:
                    WriteString(it.Texture);
                    Vec(it.Size);
                    w.Write(it.Rotation);
                    break;
                case DumpKind.Strip:
                    w.Write7BitEncodedInt(it.Count);
                    // Copies the item's slice of the frame's shared list: First 3 and Count 5 give
                    // points 3 to 7.
                    for (int i = it.First; i < it.First + it.Count; i++)
                    {
                        var p = f.StripPoints[i];
                        Vec(p.Point);
                        w.Write(p.Width);
                        Color(p.Color);
                    }
                    break;
                case DumpKind.Particles:
                    w.Write((byte)it.ParticleShape);
                    w.Write(it.Additive);
                    w.Write7BitEncodedInt(it.Count);
                    for (int i = it.First; i < it.First + it.Count; i++)
                    {
                        var p = f.Particles[i];
                        Vec(p.Position);
                        w.Write(p.Size);
                        w.Write(p.Rotation);
                        Color(p.Color);
                    }
                    break;
                // ClipEnd has no case, as it needs nothing beyond the shared values.
                case DumpKind.ClipBegin:
                    Vec(it.Size);
                    break;
            }
        }
    }

    void Vec(Vector2 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
    }

    void Color(DumpColor c)
    {
        w.Write(c.R);
        w.Write(c.G);
        w.Write(c.B);
        w.Write(c.A);
    }

    /// <summary>
    /// Pushes the buffered bytes through the compressor to the stream, but the gzip data is only
    /// completed by Dispose.
    /// </summary>
    public void Flush() => w.Flush();

    /// <summary>
    /// Also closes the stream given to the constructor.
    /// </summary>
    public void Dispose() => w.Dispose();
}

public sealed class DrawDumpReader : IDisposable
{
    readonly BinaryReader r;
    /// <summary>
    /// The position in the list is the string's index, so strings must be added in the order the
    /// writer met them.
    /// </summary>
    readonly List<string> strings = new();

    public DrawDumpReader(Stream stream)
    {
        r = new BinaryReader(new BufferedStream(new GZipStream(stream, CompressionMode.Decompress), 1 << 16), Encoding.UTF8);
        try
        {
            if (r.ReadString() != "TLDL1") throw new InvalidDataException("Not a draw list dump.");
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
        {
            throw new InvalidDataException("Not a draw list dump.", e);
        }
        var font = ReadString();
        var codepoints = new int[r.Read7BitEncodedInt()];
        for (int i = 0; i < codepoints.Length; i++) codepoints[i] = r.Read7BitEncodedInt();
        Header = new DumpHeader(font, codepoints, r.ReadString());
    }

    public DumpHeader Header { get; }

    string? ReadString()
    {
        int n = r.Read7BitEncodedInt();
        if (n == 0) return null;
        int id = n - 1;
        // With two strings known, n = 2 returns the second, n = 3 reads a new one from the stream,
        // and n = 5 is an error because index 4 can't come before 2.
        if (id == strings.Count) strings.Add(r.ReadString());
        else if (id > strings.Count) throw new InvalidDataException($"String {id} used before it was given.");
        return strings[id];
    }

    /// <summary>
    /// Reads the next frame into <paramref name="f"/>; false at the end. A last frame cut short (a game that was
    /// killed while writing) counts as the end.
    /// </summary>
    public bool ReadFrame(DumpFrame f)
    {
        f.Clear();
        // The base stream returns -1 at its end where the reader's own ReadByte would throw, so a
        // clean end needs no exception.
        int tag = r.BaseStream.ReadByte();
        if (tag < 0) return false;
        if (tag != 'F') throw new InvalidDataException($"Frame expected, found byte {tag}.");
        try
        {
            ReadFrameBody(f);
            return true;
        }
        catch (EndOfStreamException)
        {
            // Drops the items read so far, so a half frame isn't taken for a whole one. Scene,
            // Time and the other plain values may already be those of the cut frame. Other
            // exceptions, such as the one for an unknown kind, go on to the caller.
            f.Clear();
            return false;
        }
    }

    void ReadFrameBody(DumpFrame f)
    {
        f.Scene = r.Read7BitEncodedInt();
        f.Time = r.ReadDouble();
        f.Width = r.Read7BitEncodedInt();
        f.Height = r.Read7BitEncodedInt();
        f.Background = Color();
        f.BackgroundBottom = r.ReadBoolean() ? Color() : null;
        f.ViewCenter = Vec();
        f.ViewHeight = r.ReadSingle();
        int n = r.Read7BitEncodedInt();
        for (int k = 0; k < n; k++)
        {
            // Initialisers run in the order written, so this order is part of the format: kind,
            // screen, centre, colour.
            var it = new DumpItem { Kind = (DumpKind)r.ReadByte(), Screen = r.ReadBoolean(), Center = Vec(), Color = Color() };
            switch (it.Kind)
            {
                case DumpKind.Rect or DumpKind.RoundedRect or DumpKind.Circle:
                    it.Size = Vec();
                    it.Rotation = r.ReadSingle();
                    it.Roundness = r.ReadSingle();
                    it.SquareCorners = r.ReadByte();
                    it.JoinedEdges = r.ReadByte();
                    it.OutlineWidth = r.ReadSingle();
                    if (it.OutlineWidth > 0) it.OutlineColor = Color();
                    it.Pattern = (DumpPattern)r.ReadByte();
                    if (it.Pattern != DumpPattern.None)
                    {
                        it.PatternColor = Color();
                        it.PatternScale = r.ReadSingle();
                        it.PatternOrigin = Vec();
                    }
                    it.Highlight = r.ReadSingle();
                    break;
                case DumpKind.Line:
                    it.End = Vec();
                    it.Size = Vec();
                    break;
                case DumpKind.Text:
                    it.Text = ReadString();
                    it.FontSize = r.ReadSingle();
                    break;
                case DumpKind.Texture:
                    it.Texture = ReadString();
                    it.Size = Vec();
                    it.Rotation = r.ReadSingle();
                    break;
                case DumpKind.Strip:
                    // Taken before the points are added, so it is the index of the item's first
                    // one.
                    it.First = f.StripPoints.Count;
                    it.Count = r.Read7BitEncodedInt();
                    // Arguments are evaluated left to right, which gives the writer's order:
                    // point, width, colour.
                    for (int i = 0; i < it.Count; i++) f.StripPoints.Add(new DumpStripPoint(Vec(), r.ReadSingle(), Color()));
                    break;
                case DumpKind.Particles:
                    it.ParticleShape = (DumpParticleShape)r.ReadByte();
                    it.Additive = r.ReadBoolean();
                    it.First = f.Particles.Count;
                    it.Count = r.Read7BitEncodedInt();
                    for (int i = 0; i < it.Count; i++) f.Particles.Add(new DumpParticle(Vec(), r.ReadSingle(), r.ReadSingle(), Color()));
                    break;
                case DumpKind.ClipBegin:
                    it.Size = Vec();
                    break;
                case DumpKind.ClipEnd:
                    break;
                default:
                    // Items carry no length, so an unknown one can't be skipped and reading has to
                    // stop.
                    throw new InvalidDataException($"Unknown item kind {(byte)it.Kind}.");
            }
            f.Items.Add(it);
        }
    }

    /// <summary>
    /// Relies on left-to-right evaluation for X before Y, as Color does for R, G, B, A.
    /// </summary>
    Vector2 Vec() => new(r.ReadSingle(), r.ReadSingle());

    DumpColor Color() => new(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());

    public void Dispose() => r.Dispose();
}
