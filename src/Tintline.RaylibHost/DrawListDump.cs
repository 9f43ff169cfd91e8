using Raylib_cs;
using Color = Tintline.Engine.Graphics.Color;

namespace Tintline.RaylibHost;

/// <summary>
/// Writes every frame's draw list, as the window draws it, to a file (--dump-draw-lists), then hands the list on
/// to the real backend. The raw drawing baseline replays the file to tell the engine's cost from raylib's.
/// </summary>
public sealed class DrawListDump : IDrawBackend, IDisposable
{
    readonly IDrawBackend inner;
    readonly DrawDumpWriter writer;
    readonly DumpFrame frame = new();

    DrawListDump(IDrawBackend inner, DrawDumpWriter writer)
    {
        this.inner = inner;
        this.writer = writer;
    }

    /// <summary>A dump to <paramref name="path"/> in front of <paramref name="inner"/>, or null without a path.</summary>
    public static DrawListDump? Open(string? path, IDrawBackend inner, GameEngine engine)
    {
        if (path == null) return null;
        var header = new DumpHeader(FontCache.FindFontFile(), FontCache.Codepoints, Path.GetFullPath(engine.ContentFolder));
        return new DrawListDump(inner, new DrawDumpWriter(File.Create(path), header));
    }

    public void Present(GameEngine engine, DrawList list)
    {
        Capture(list, engine.Scenes.ActiveIndex, engine.Time.UnscaledTimeAsDouble, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), frame);
        writer.WriteFrame(frame);
        inner.Present(engine, list);
    }

    /// <summary>The sorted list as a dump frame, colours as the backend turns them into bytes.</summary>
    public static void Capture(DrawList list, int scene, double time, int width, int height, DumpFrame into)
    {
        into.Clear();
        into.Scene = scene;
        into.Time = time;
        into.Width = width;
        into.Height = height;
        into.Background = Bytes(list.Background);
        into.BackgroundBottom = list.BackgroundBottom is { } b ? Bytes(b) : null;
        into.ViewCenter = list.ViewCenter;
        into.ViewHeight = list.ViewHeight;
        foreach (ref readonly var c in list.Span)
        {
            var it = new DumpItem
            {
                Kind = (DumpKind)c.Kind,
                Screen = c.Space == DrawSpace.Screen,
                Center = c.Center,
                Size = c.Size,
                Rotation = c.Rotation,
                Color = Bytes(c.Color),
                Roundness = c.Roundness,
                SquareCorners = (byte)c.SquareCorners,
                JoinedEdges = (byte)c.JoinedEdges,
                OutlineWidth = c.OutlineWidth,
                OutlineColor = Bytes(c.OutlineColor),
                End = c.End,
                Text = c.Text,
                FontSize = c.FontSize,
                Texture = c.Texture,
                Pattern = (DumpPattern)c.Pattern,
                PatternColor = Bytes(c.PatternColor),
                PatternScale = c.PatternScale,
                PatternOrigin = c.PatternOrigin,
                Highlight = c.Highlight,
            };
            // The backend skips a ribbon or an emitter without its mesh, and text without a string: so does the dump.
            if (c.Kind == DrawKind.Strip)
            {
                if (c.Strip == null) continue;
                it.First = into.StripPoints.Count;
                it.Count = c.Strip.Count;
                var pts = c.Strip.Points;
                var widths = c.Strip.Widths;
                var colors = c.Strip.Colors;
                for (int i = 0; i < pts.Length; i++) into.StripPoints.Add(new DumpStripPoint(pts[i], widths[i], Bytes(colors[i])));
            }
            else if (c.Kind == DrawKind.Particles)
            {
                if (c.Particles == null) continue;
                it.First = into.Particles.Count;
                it.Count = c.Particles.Count;
                it.ParticleShape = (DumpParticleShape)c.Particles.Shape;
                it.Additive = c.Particles.Additive;
                foreach (ref readonly var p in c.Particles.Items) into.Particles.Add(new DumpParticle(p.Position, p.Size, p.Rotation, Bytes(p.Color)));
            }
            else if (c.Kind == DrawKind.Text && c.Text == null) continue;
            into.Items.Add(it);
        }
    }

    static DumpColor Bytes(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new DumpColor(r, g, b, a);
    }

    public void Dispose() => writer.Dispose();
}
