/*
 * Checks the draw-list dump by taking lists through DrawListDump.Capture, DrawDumpWriter and
 * DrawDumpReader in memory and comparing what comes back. EveryKind builds the richest list,
 * Capture copies a list into a DumpFrame, and AssertSame holds the frame read back against the
 * list it came from. Further tests cut a dump in the middle of a frame, compare the enum names of
 * the engine and the format, and run the game itself to read the dump its window writes. That last
 * test is the one that uses the fixture's display.
 */
using System.Numerics;
using Tintline.RaylibHost;

namespace Tintline.Tests;

public class DrawListDumpTests : IClassFixture<XDisplay>
{
    readonly XDisplay display;

    public DrawListDumpTests(XDisplay display) => this.display = display;

    /// <summary>
    /// Gold's four channels all differ and Ink is half transparent, so a swapped channel or a lost
    /// alpha shows up in the comparison.
    /// </summary>
    static readonly Color Gold = new(0.9f, 0.7f, 0.2f, 1f);
    static readonly Color Ink = new(0.1f, 0.1f, 0.2f, 0.5f);

    /// <summary>One item of every kind, each with the fields its drawing reads set to something other than the default.</summary>
    static DrawList EveryKind(StripMesh strip, ParticleBatch particles)
    {
        var list = new DrawList { Background = Ink, BackgroundBottom = Gold, ViewCenter = new Vector2(12.5f, -3f), ViewHeight = 11f };
        list.Add(new DrawCommand
        {
            Kind = DrawKind.RoundedRect, Center = new Vector2(1, 2), Size = new Vector2(3, 4), Rotation = 15, Color = Gold, Roundness = 0.4f,
            SquareCorners = RectCorners.TopLeft | RectCorners.BottomRight, JoinedEdges = RectEdges.Left, OutlineWidth = 0.1f, OutlineColor = Ink,
            Pattern = Pattern.Zigzag, PatternColor = Ink, PatternScale = 0.7f, PatternOrigin = new Vector2(0.25f, 0.5f), Highlight = 0.6f,
        });
        list.Rect(new Vector2(-1, -2), new Vector2(5, 0.5f), Ink, rotation: -30);
        list.Circle(new Vector2(4, 4), 0.75f, Gold, space: DrawSpace.Screen);
        list.Line(new Vector2(0, 0), new Vector2(6, 1), 0.2f, Ink);
        // The text holds characters outside ASCII, so a format that took its length in characters
        // for its length in bytes would fail here.
        list.Text("Nivel 10 · ¡Cumbre!", new Vector2(30, 690), 22, Gold);
        list.Texture(Textures.Glow, new Vector2(2, 3), new Vector2(1.5f, 2.5f), Gold, rotation: 45);
        strip.Add(new Vector2(0, 0), 0.3f, Gold);
        strip.Add(new Vector2(1, 0.5f), 0.2f, Ink);
        strip.Add(new Vector2(2, 0.25f), 0.1f, Gold);
        list.Strip(strip);
        particles.Shape = ParticleShape.Circle;
        particles.Additive = true;
        particles.Add(new ParticleSprite(new Vector2(5, 6), 0.2f, 30, Gold));
        particles.Add(new ParticleSprite(new Vector2(7, 8), 0.3f, -10, Ink));
        list.Particles(particles);
        // The clip, the text inside it and its end share order 5, so no difference in order can
        // part them when the list is sorted.
        list.Clip(new Rect(10, 20, 300, 200), 5);
        list.Text("Nivel 10 · ¡Cumbre!", new Vector2(40, 100), 18, Ink, order: 5);
        list.EndClip(5);
        // AssertSame pairs items by index, so the list must have its final order before it is
        // captured.
        list.Sort();
        return list;
    }

    /// <summary>
    /// The dump keeps colours as bytes, so the expected colour goes through the same rounding
    /// first. Gold's green of 0.7 is 178.5 of 255, which no byte holds exactly, so comparing floats
    /// would fail.
    /// </summary>
    static DumpColor B(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new DumpColor(r, g, b, a);
    }

    /// <summary>
    /// Compares the fields common to all items first, then those that belong to the item's kind.
    /// Positions and sizes must match exactly, with no tolerance, so the format has to keep floats
    /// in full.
    /// </summary>
    static void AssertSame(DrawList list, DumpFrame f)
    {
        Assert.Equal(B(list.Background), f.Background);
        Assert.Equal(list.BackgroundBottom is { } bottom ? B(bottom) : null, f.BackgroundBottom);
        Assert.Equal(list.ViewCenter, f.ViewCenter);
        Assert.Equal(list.ViewHeight, f.ViewHeight);
        // Checked before the loop, which indexes both lists with the same i.
        Assert.Equal(list.Count, f.Items.Count);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list.Items[i];
            var d = f.Items[i];
            // The engine and the dump have separate enum types, so kinds, patterns and particle
            // shapes are matched by name.
            Assert.Equal(c.Kind.ToString(), d.Kind.ToString());
            Assert.Equal(c.Space == DrawSpace.Screen, d.Screen);
            Assert.Equal(c.Center, d.Center);
            Assert.Equal(B(c.Color), d.Color);
            switch (c.Kind)
            {
                case DrawKind.Rect or DrawKind.RoundedRect or DrawKind.Circle:
                    Assert.Equal((c.Size, c.Rotation, c.Roundness, (byte)c.SquareCorners, (byte)c.JoinedEdges, c.OutlineWidth, c.Highlight),
                        (d.Size, d.Rotation, d.Roundness, d.SquareCorners, d.JoinedEdges, d.OutlineWidth, d.Highlight));
                    // An outline colour matters only when there is an outline, and the pattern's
                    // fields only when there is a pattern; otherwise the dump may hold anything
                    // there.
                    if (c.OutlineWidth > 0) Assert.Equal(B(c.OutlineColor), d.OutlineColor);
                    Assert.Equal(c.Pattern.ToString(), d.Pattern.ToString());
                    if (c.Pattern != Pattern.None)
                        Assert.Equal((B(c.PatternColor), c.PatternScale, c.PatternOrigin), (d.PatternColor, d.PatternScale, d.PatternOrigin));
                    break;
                case DrawKind.Line: Assert.Equal((c.End, c.Size), (d.End, d.Size)); break;
                case DrawKind.Text: Assert.Equal((c.Text, c.FontSize), (d.Text, d.FontSize)); break;
                case DrawKind.Texture: Assert.Equal((c.Texture, c.Size, c.Rotation), (d.Texture, d.Size, d.Rotation)); break;
                case DrawKind.ClipBegin: Assert.Equal(c.Size, d.Size); break;
                case DrawKind.Strip:
                    var pts = c.Strip!.Points;
                    // A frame keeps its strip points in one list, and an item refers to its own by
                    // First and Count. For a strip of three points with First 0, the entries are
                    // 0, 1 and 2.
                    Assert.Equal(pts.Length, d.Count);
                    for (int k = 0; k < d.Count; k++)
                        Assert.Equal(new DumpStripPoint(pts[k], c.Strip.Widths[k], B(c.Strip.Colors[k])), f.StripPoints[d.First + k]);
                    break;
                case DrawKind.Particles:
                    Assert.Equal((c.Particles!.Shape.ToString(), c.Particles.Additive), (d.ParticleShape.ToString(), d.Additive));
                    var ps = c.Particles.Items;
                    // Particles are found the same way as strip points, but in a list of their
                    // own, while shape and blending stay on the item.
                    Assert.Equal(ps.Length, d.Count);
                    for (int k = 0; k < d.Count; k++)
                        Assert.Equal(new DumpParticle(ps[k].Position, ps[k].Size, ps[k].Rotation, B(ps[k].Color)), f.Particles[d.First + k]);
                    break;
            }
        }
    }

    /// <summary>
    /// One DumpFrame serves both captures and another both reads. As the second list is smaller,
    /// items or a bottom colour left over from the first frame would make AssertSame fail.
    /// </summary>
    [Fact]
    public void Frames_read_back_item_for_item()
    {
        var list = EveryKind(new StripMesh(), new ParticleBatch());
        // A second, smaller frame reuses the texts of the first and has a flat background.
        var second = new DrawList { ViewCenter = new Vector2(-4, 9), ViewHeight = 9f };
        second.Text("Nivel 10 · ¡Cumbre!", new Vector2(1, 2), 30, Gold);
        second.Texture(Textures.Glow, new Vector2(2, 3), new Vector2(1, 1), Ink);
        // The last codepoint, 0x1F600, is above 65535, so storing codepoints in 16 bits would lose
        // it.
        var header = new DumpHeader("/fonts/game.ttf", [32, 65, 0xF1, 0x1F600], "/content");

        var bytes = new MemoryStream();
        // The writer is disposed before the bytes are taken, so nothing is still waiting in it.
        // ToArray works even on a closed MemoryStream.
        using (var writer = new DrawDumpWriter(bytes, header))
        {
            var f = new DumpFrame();
            DrawListDump.Capture(list, 10, 31.5, 1280, 720, f);
            writer.WriteFrame(f);
            DrawListDump.Capture(second, 0, 32, 640, 360, f);
            writer.WriteFrame(f);
        }

        using var reader = new DrawDumpReader(new MemoryStream(bytes.ToArray()));
        Assert.Equal(header.FontPath, reader.Header.FontPath);
        Assert.Equal(header.Codepoints, reader.Header.Codepoints);
        Assert.Equal(header.ContentFolder, reader.Header.ContentFolder);
        var read = new DumpFrame();
        Assert.True(reader.ReadFrame(read));
        Assert.Equal((10, 31.5, 1280, 720), (read.Scene, read.Time, read.Width, read.Height));
        AssertSame(list, read);
        Assert.True(reader.ReadFrame(read));
        Assert.Equal((0, 32.0, 640, 360), (read.Scene, read.Time, read.Width, read.Height));
        AssertSame(second, read);
        Assert.False(reader.ReadFrame(read));
    }

    [Fact]
    public void A_dump_cut_short_ends_at_its_last_whole_frame()
    {
        var list = EveryKind(new StripMesh(), new ParticleBatch());
        var bytes = new MemoryStream();
        // This header also covers the empty cases: no font path and no codepoints.
        var writer = new DrawDumpWriter(bytes, new DumpHeader(null, [], "c"));
        var f = new DumpFrame();
        DrawListDump.Capture(list, 1, 0, 1280, 720, f);
        writer.WriteFrame(f);
        writer.Flush();
        // The length is only meaningful after a flush. If the header and first frame took 1000
        // bytes and the whole dump 1900, the cut falls at 1450, inside the second frame.
        long first = bytes.Length;
        writer.WriteFrame(f);
        writer.Flush();
        long cut = (first + bytes.Length) / 2;

        using var reader = new DrawDumpReader(new MemoryStream(bytes.ToArray(), 0, (int)cut));
        Assert.Null(reader.Header.FontPath);
        Assert.True(reader.ReadFrame(f));
        AssertSame(list, f);
        // The broken frame ends the reading without an exception, and f, which still held the
        // first frame, comes back empty instead of half filled.
        Assert.False(reader.ReadFrame(f));
        Assert.Empty(f.Items);

        // Bytes that are no dump are refused by the constructor, before any frame is asked for.
        Assert.Throws<InvalidDataException>(() => new DrawDumpReader(new MemoryStream("not a dump"u8.ToArray())));
    }

    [Fact]
    public void The_dump_names_its_kinds_as_the_engine_does()
    {
        // The raw program compiles the format without the engine, so the two lists are kept by hand.
        Assert.Equal(Enum.GetNames<DrawKind>(), Enum.GetNames<DumpKind>());
        // GetNames lists names in the order of their values, so these checks also fail when the
        // same names stand in a different order.
        Assert.Equal(Enum.GetNames<Pattern>(), Enum.GetNames<DumpPattern>());
        Assert.Equal(Enum.GetNames<ParticleShape>(), Enum.GetNames<DumpParticleShape>());
    }

    [Fact]
    public void The_window_dumps_every_frame_it_draws()
    {
        Assert.True(display.Display != null, display.Problem);
        var dir = GameProcess.TempDir();
        var dump = Path.Combine(dir, "frames.dump");
        var frameLog = Path.Combine(dir, "frames.txt");
        var r = GameProcess.Run(["--data-dir", dir, "--scene", "1", "--screenshot", Path.Combine(dir, "shot.png"), "--after", "1", "--dump-draw-lists", dump, "--frame-log", frameLog],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        // Checked before the dump is opened, so a failed run reports the game's own error output.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");

        using (var reader = new DrawDumpReader(File.OpenRead(dump)))
        {
            Assert.True(File.Exists(reader.Header.FontPath), $"font {reader.Header.FontPath}");
            Assert.True(Directory.Exists(Path.Combine(reader.Header.ContentFolder, "levels")));
            // The two frames swap after each read, so f is the last whole frame when the loop
            // ends; the final, failed read only touches next. On the first pass f is still empty,
            // so its time is not compared.
            DumpFrame f = new(), next = new();
            int frames = 0;
            while (reader.ReadFrame(next))
            {
                frames++;
                Assert.True(frames == 1 || next.Time >= f.Time, "frames out of order");
                (f, next) = (next, f);
            }
            // The shot is taken after a second of the level: the last frame is the level's, as the window drew it.
            // Every frame the window drew, as its frame log counts them (how many fit in the second depends on the machine).
            int drawn = File.ReadAllLines(frameLog).Length - 1;
            // One line of the log is not counted as a frame, and the two counts may differ by one:
            // a log of 61 lines means 60 drawn, and 59 to 61 dumped frames pass.
            Assert.True(frames >= 2 && Math.Abs(frames - drawn) <= 1, $"{frames} frames dumped, {drawn} drawn");
            Assert.Equal((1, 1280, 720), (f.Scene, f.Width, f.Height));
            // A rounded shape in world space comes from the level and a text in screen space from
            // the interface, so both layers reached the dump.
            Assert.Contains(f.Items, i => i.Kind == DumpKind.RoundedRect && !i.Screen);
            Assert.Contains(f.Items, i => i.Kind == DumpKind.Text && i.Screen);
        }
        // The reader's block has ended by now, so the dump file is closed before its folder is
        // deleted.
        Directory.Delete(dir, true);
    }
}
