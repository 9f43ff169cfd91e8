using System.Numerics;
using Raylib_cs;
using EColor = Tintline.Engine.Graphics.Color;
using RColor = Raylib_cs.Color;

namespace Tintline.RaylibHost;

/// <summary>
/// Draws a finished draw list with raylib, and takes the requested screenshot. Shapes are tessellated here (rotated
/// rounded rectangles, rings for outlines and the soft edge highlight, pattern overlays clipped to the shape,
/// ribbons for trails) and go through raylib's batch. Items wholly outside the window are skipped, outlines come from
/// <see cref="OutlineCache"/>, and nothing is allocated per frame.
/// </summary>
public sealed class RaylibBackend : IDrawBackend
{
    // Everything goes out as quads (a triangle repeats its last corner): rlgl keeps the texture of a draw only while
    // the mode stays the same, and raylib's own shapes and text use quads.
    const int Quads = 7; // RL_QUADS

    readonly FontCache fonts = new();
    readonly TextureCache textures = new();
    byte[] utf8 = new byte[1024];
    string? screenshotPath;
    double screenshotAfter;

    // The view of the item being drawn: pixels = (point - origin) * scale + offset, then y flipped.
    int screenW, screenH;
    Vector2 viewOrigin, viewOffset;
    float viewScale;
    uint whiteTexture;

    // The shape being built, before the cache keeps its points.
    readonly RoundedOutline building = new();

    readonly OutlineCache outlines = new();
    long frame;

    /// <summary>Skip items that lie wholly outside the window (on unless a check compares with and without).</summary>
    public bool Culling { get; set; } = true;
    /// <summary>Items of the last frame drawn, and skipped as wholly outside the window.</summary>
    public int DrawnItems { get; private set; }
    public int CulledItems { get; private set; }
    /// <summary>Shape outlines of the last frame built afresh rather than taken from the cache.</summary>
    public int OutlinesBuilt { get; private set; }
    public int CachedOutlines => outlines.Count;

    public bool ScreenshotTaken { get; private set; }
    public bool ScreenshotFailed { get; private set; }

    public void RequestScreenshot(string path, double afterSeconds)
    {
        screenshotPath = path;
        screenshotAfter = afterSeconds;
    }

    public static RColor ToRaylib(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    public void Present(GameEngine engine, DrawList list)
    {
        textures.Log = engine.Log;
        textures.ContentFolder = engine.ContentFolder;
        Raylib.BeginDrawing();
        Draw(list, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        TakeScreenshot(engine);
        Raylib.EndDrawing();
    }

    /// <summary>The list's frame, on whatever target is bound (the window, or a render texture of that size).</summary>
    public void Draw(DrawList list, int width, int height)
    {
        screenW = width;
        screenH = height;
        frame++;
        DrawnItems = CulledItems = OutlinesBuilt = 0;
        // The generated textures all at once on the first frame, so a pattern or a particle seen later costs nothing then.
        if (frame == 1) textures.MakeBuiltIn();
        Raylib.ClearBackground(ToRaylib(list.Background));
        whiteTexture = Rlgl.GetTextureIdDefault();
        if (list.BackgroundBottom is { } bottom)
        {
            var top = ToRaylib(list.Background);
            var low = ToRaylib(bottom);
            Rlgl.SetTexture(whiteTexture);
            Rlgl.Begin(Quads);
            Vertex(new Vector2(0, 0), top);
            Vertex(new Vector2(0, screenH), low);
            Vertex(new Vector2(screenW, screenH), low);
            Vertex(new Vector2(screenW, 0), top);
            Rlgl.End();
        }
        if (frame == 1) WarmUpStates();
        // Rings and ribbons come in either winding; culling is read when the batch is drawn, so it stays off.
        Rlgl.DisableBackfaceCulling();
        float ppu = list.PixelsPerUnit(screenH);
        var items = list.Span;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.Space == DrawSpace.World)
            {
                viewOrigin = list.ViewCenter;
                viewScale = ppu;
                viewOffset = new Vector2(screenW / 2f, screenH / 2f);
            }
            else
            {
                viewOrigin = Vector2.Zero;
                viewScale = 1f;
                viewOffset = Vector2.Zero;
            }
            if (Culling && !OnScreen(item))
            {
                CulledItems++;
                continue;
            }
            DrawnItems++;
            DrawItem(item);
        }
        Rlgl.SetTexture(whiteTexture);
        outlines.EndFrame(frame);
    }

    void TakeScreenshot(GameEngine engine)
    {
        // Counted from the first scene's start, so a replay's shot shows the same frame however long the song took to render.
        if (screenshotPath != null && !ScreenshotTaken && engine.Scenes.FirstStartedAt is { } started && engine.Time.UnscaledTimeAsDouble - started >= screenshotAfter)
        {
            Rlgl.DrawRenderBatchActive(); // otherwise the screen image holds only the clear colour
            var image = Raylib.LoadImageFromScreen();
            var dir = Path.GetDirectoryName(Path.GetFullPath(screenshotPath));
            if (dir != null) Directory.CreateDirectory(dir);
            bool ok = Raylib.ExportImage(image, screenshotPath);
            Raylib.UnloadImage(image);
            ScreenshotTaken = true;
            ScreenshotFailed = !ok;
            if (ok) engine.Log.Info($"Screenshot written to {screenshotPath}");
            else engine.Log.Error($"Screenshot could not be written to {screenshotPath}");
        }
    }

    /// <summary>
    /// Whether any part of the item can reach the window: its bounds after the view, grown by its outline and a
    /// pixel to spare. Texts and clip marks are always drawn (a text's width is not known here, and clips nest).
    /// </summary>
    bool OnScreen(in DrawCommand item)
    {
        float minX, minY, maxX, maxY;
        switch (item.Kind)
        {
            case DrawKind.Rect:
            case DrawKind.RoundedRect:
            case DrawKind.Circle:
            case DrawKind.Texture:
            {
                float hx = MathF.Abs(item.Size.X) * viewScale / 2, hy = MathF.Abs(item.Size.Y) * viewScale / 2;
                if (item.Rotation != 0)
                {
                    float rad = item.Rotation * (MathF.PI / 180f);
                    float c = MathF.Abs(MathF.Cos(rad)), s = MathF.Abs(MathF.Sin(rad));
                    (hx, hy) = (c * hx + s * hy, s * hx + c * hy);
                }
                float grow = 1 + (item.Kind != DrawKind.Texture && item.OutlineWidth > 0 ? item.OutlineWidth * viewScale : 0);
                var p = View(item.Center);
                minX = p.X - hx - grow; maxX = p.X + hx + grow;
                minY = p.Y - hy - grow; maxY = p.Y + hy + grow;
                break;
            }
            case DrawKind.Line:
            {
                var a = View(item.Center);
                var b = View(item.End);
                float grow = 1 + Math.Max(1f, item.Size.X * viewScale) / 2;
                minX = MathF.Min(a.X, b.X) - grow; maxX = MathF.Max(a.X, b.X) + grow;
                minY = MathF.Min(a.Y, b.Y) - grow; maxY = MathF.Max(a.Y, b.Y) + grow;
                break;
            }
            case DrawKind.Strip when item.Strip != null:
            {
                var pts = item.Strip.Points;
                if (pts.Length < 2) return true;
                var widths = item.Strip.Widths;
                float widest = 0;
                minX = minY = float.MaxValue;
                maxX = maxY = float.MinValue;
                for (int i = 0; i < pts.Length; i++)
                {
                    var p = View(pts[i]);
                    minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                    minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
                    widest = MathF.Max(widest, MathF.Abs(widths[i]));
                }
                float grow = 1 + widest * viewScale / 2;
                minX -= grow; maxX += grow; minY -= grow; maxY += grow;
                break;
            }
            case DrawKind.Particles when item.Particles != null:
            {
                var ps = item.Particles.Items;
                if (ps.Length == 0) return true;
                minX = minY = float.MaxValue;
                maxX = maxY = float.MinValue;
                for (int i = 0; i < ps.Length; i++)
                {
                    var p = View(ps[i].Position);
                    // A turned square reaches out to its half diagonal.
                    float r = 1 + MathF.Abs(ps[i].Size) * viewScale * 0.7072f;
                    minX = MathF.Min(minX, p.X - r); maxX = MathF.Max(maxX, p.X + r);
                    minY = MathF.Min(minY, p.Y - r); maxY = MathF.Max(maxY, p.Y + r);
                }
                break;
            }
            default:
                return true;
        }
        // Not a number anywhere (a broken item) is left to draw as it always did.
        if (!(minX <= maxX && minY <= maxY)) return true;
        return maxX >= 0 && minX <= screenW && maxY >= 0 && minY <= screenH;
    }

    /// <summary>An item point to pixels with the origin bottom-left (the window's bounds are the same either way up).</summary>
    Vector2 View(Vector2 p) => (p - viewOrigin) * viewScale + viewOffset;

    /// <summary>An item point to raylib's pixels (origin top-left).</summary>
    Vector2 ToPixels(Vector2 p)
    {
        var s = (p - viewOrigin) * viewScale + viewOffset;
        return new Vector2(s.X, screenH - s.Y);
    }

    void DrawItem(in DrawCommand item)
    {
        switch (item.Kind)
        {
            case DrawKind.Rect:
            case DrawKind.RoundedRect:
            case DrawKind.Circle:
                DrawShape(item);
                break;
            case DrawKind.Texture:
                DrawTextureItem(item);
                break;
            case DrawKind.Strip when item.Strip != null:
                DrawStrip(item.Strip);
                break;
            case DrawKind.Particles when item.Particles != null:
                DrawParticles(item.Particles);
                break;
            case DrawKind.Line:
                Rlgl.SetTexture(whiteTexture);
                Raylib.DrawLineEx(ToPixels(item.Center), ToPixels(item.End), Math.Max(1f, item.Size.X * viewScale), ToRaylib(item.Color));
                break;
            case DrawKind.Text when item.Text != null:
            {
                float px = item.FontSize * viewScale;
                var font = fonts.Get((int)MathF.Round(px));
                var p = ToPixels(item.Center);
                DrawText(font, item.Text, new Vector2(p.X, p.Y - px), px, ToRaylib(item.Color));
                break;
            }
            default:
                UiDrawing.Draw(item, screenH);
                break;
        }
    }

    unsafe void DrawText(Font font, string text, Vector2 at, float px, RColor color)
    {
        // Encoded afresh into one buffer: a clock or a counter changes its text every frame, and keeping each
        // string's bytes would allocate for every new one.
        int length = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < length) utf8 = new byte[Math.Max(length, utf8.Length * 2)];
        int n = System.Text.Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        fixed (byte* b = utf8) Raylib.DrawTextEx(font, (sbyte*)b, at, px, 0, color);
    }

    // Shapes -------------------------------------------------------------------------------------

    void DrawShape(in DrawCommand item)
    {
        float w = item.Size.X * viewScale, h = item.Size.Y * viewScale;
        if (w <= 0 || h <= 0) return;
        float hx = w / 2, hy = h / 2;
        float radius = item.Kind switch
        {
            DrawKind.Circle => MathF.Min(hx, hy),
            DrawKind.RoundedRect => Math.Clamp(item.Roundness, 0, 1) * MathF.Min(hx, hy),
            _ => 0,
        };
        bool outlined = item.OutlineWidth > 0 && item.OutlineColor.A > 0;
        float ow = outlined ? item.OutlineWidth * viewScale : 0;
        var key = new OutlineKey(w, h, radius, ow, item.SquareCorners, item.JoinedEdges);
        if (!outlines.TryGet(key, frame, out var shape))
        {
            shape = outlines.Add(key, frame);
            building.Build(hx, hy, radius, (int)item.SquareCorners, (int)item.JoinedEdges);
            // A side that continues into a neighbour does not bound the shape, so the rim keeps its neighbour's width.
            var joined = item.JoinedEdges;
            float across = MathF.Min((joined & (RectEdges.Left | RectEdges.Right)) != 0 ? float.MaxValue : w,
                (joined & (RectEdges.Top | RectEdges.Bottom)) != 0 ? float.MaxValue : h);
            float rim = Math.Clamp(across * 0.16f, 1.5f, 12f);
            outlines.SetCount(shape, building.Count);
            var o = outlines.Outer(shape);
            var inside = outlines.Inner(shape);
            var outside = outlines.Outlined(shape);
            var normals = outlines.Normals(shape);
            var opens = outlines.EdgeOpen(shape);
            for (int i = 0; i < building.Count; i++)
            {
                o[i] = building.Offset(i, 0);
                inside[i] = building.Offset(i, -rim);
                outside[i] = building.Offset(i, ow);
                normals[i] = building.Normal(i);
                opens[i] = building.EdgeOpen(i);
            }
            OutlinesBuilt++;
        }
        ReadOnlySpan<Vector2> outer = outlines.Outer(shape);
        int n = outer.Length;
        var centre = ToPixels(item.Center);
        float rad = item.Rotation * (MathF.PI / 180f);
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);

        var fill = ToRaylib(item.Color);
        if (item.Color.A > 0) Fan(outer, centre, cos, sin, fill);

        if (item.Pattern != Pattern.None && item.PatternScale > 0)
        {
            var tex = textures.Pattern(item.Pattern);
            float tile = item.PatternScale * viewScale;
            var origin = item.PatternOrigin * viewScale;
            Rlgl.CheckRenderBatchLimit(n * 4);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(Quads);
            var pc = ToRaylib(item.PatternColor);
            Rlgl.Color4ub(pc.R, pc.G, pc.B, pc.A);
            for (int i = 0; i < n; i++)
            {
                var a = outer[i];
                var b = outer[(i + 1) % n];
                PatternVertex(Vector2.Zero, centre, cos, sin, origin, tile);
                PatternVertex(a, centre, cos, sin, origin, tile);
                PatternVertex(b, centre, cos, sin, origin, tile);
                PatternVertex(b, centre, cos, sin, origin, tile);
            }
            Rlgl.End();
            Rlgl.SetTexture(whiteTexture);
        }

        ReadOnlySpan<bool> open = outlines.EdgeOpen(shape);
        if (item.Highlight > 0 && item.Color.A > 0)
        {
            ReadOnlySpan<Vector2> inner = outlines.Inner(shape);
            ReadOnlySpan<Vector2> normals = outlines.Normals(shape);
            Rlgl.CheckRenderBatchLimit(n * 4);
            Rlgl.SetTexture(whiteTexture);
            Rlgl.Begin(Quads);
            for (int i = 0; i < n; i++)
            {
                if (!open[i]) continue;
                int j = (i + 1) % n;
                var ci = Shade(item.Color, normals[i], cos, sin, item.Highlight);
                var cj = Shade(item.Color, normals[j], cos, sin, item.Highlight);
                var oi = Place(outer[i], centre, cos, sin);
                var oj = Place(outer[j], centre, cos, sin);
                var ii = Place(inner[i], centre, cos, sin);
                var ij = Place(inner[j], centre, cos, sin);
                Vertex(oi, ci); Vertex(ii, ci with { A = 0 }); Vertex(ij, cj with { A = 0 }); Vertex(oj, cj);
            }
            Rlgl.End();
        }

        if (outlined)
        {
            ReadOnlySpan<Vector2> wide = outlines.Outlined(shape);
            var oc = ToRaylib(item.OutlineColor);
            Rlgl.CheckRenderBatchLimit(n * 4);
            Rlgl.SetTexture(whiteTexture);
            Rlgl.Begin(Quads);
            for (int i = 0; i < n; i++)
            {
                if (!open[i]) continue;
                int j = (i + 1) % n;
                var ai = Place(outer[i], centre, cos, sin);
                var aj = Place(outer[j], centre, cos, sin);
                var bi = Place(wide[i], centre, cos, sin);
                var bj = Place(wide[j], centre, cos, sin);
                Vertex(ai, oc); Vertex(bi, oc); Vertex(bj, oc); Vertex(aj, oc);
            }
            Rlgl.End();
        }
    }

    /// <summary>Local pixels (y up) turned by the item's rotation, to raylib's pixels around the centre.</summary>
    static Vector2 Place(Vector2 local, Vector2 centre, float cos, float sin)
        => new(centre.X + local.X * cos - local.Y * sin, centre.Y - (local.X * sin + local.Y * cos));

    void Fan(ReadOnlySpan<Vector2> outline, Vector2 centre, float cos, float sin, RColor color)
    {
        int n = outline.Length;
        Rlgl.CheckRenderBatchLimit(n * 4);
        Rlgl.SetTexture(whiteTexture);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < n; i++)
        {
            var a = Place(outline[i], centre, cos, sin);
            var b = Place(outline[(i + 1) % n], centre, cos, sin);
            Rlgl.Vertex2f(centre.X, centre.Y);
            Rlgl.Vertex2f(a.X, a.Y);
            Rlgl.Vertex2f(b.X, b.Y);
            Rlgl.Vertex2f(b.X, b.Y);
        }
        Rlgl.End();
    }

    static void PatternVertex(Vector2 local, Vector2 centre, float cos, float sin, Vector2 origin, float tile)
    {
        // The pattern turns with the shape; texture coordinates come from unturned local pixels.
        var p = Place(local, centre, cos, sin);
        Rlgl.TexCoord2f((local.X + origin.X) / tile, -(local.Y + origin.Y) / tile);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>The rim colour at an outline point of normal n: lit where the edge faces up, shaded where it faces down.</summary>
    static RColor Shade(EColor tint, Vector2 n, float cos, float sin, float strength)
    {
        float up = n.X * sin + n.Y * cos; // the normal's world y after rotation
        var c = up >= 0 ? tint.Lighten(0.5f * up * strength) : tint.Darken(0.4f * -up * strength);
        return ToRaylib(c);
    }

    static void Vertex(Vector2 p, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // Textures, ribbons, particles ------------------------------------------------------------

    void DrawTextureItem(in DrawCommand item)
    {
        var tex = item.Texture != null ? textures.Get(item.Texture) : null;
        float w = item.Size.X * viewScale, h = item.Size.Y * viewScale;
        var centre = ToPixels(item.Center);
        float rad = item.Rotation * (MathF.PI / 180f);
        Quad(centre, w / 2, h / 2, MathF.Cos(rad), MathF.Sin(rad), tex?.Id ?? whiteTexture, ToRaylib(item.Color), true);
    }

    void Quad(Vector2 centre, float hx, float hy, float cos, float sin, uint texture, RColor c, bool begin)
    {
        var tl = Place(new Vector2(-hx, hy), centre, cos, sin);
        var tr = Place(new Vector2(hx, hy), centre, cos, sin);
        var bl = Place(new Vector2(-hx, -hy), centre, cos, sin);
        var br = Place(new Vector2(hx, -hy), centre, cos, sin);
        if (begin)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(Quads);
        }
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(tr.X, tr.Y);
        if (begin)
        {
            Rlgl.End();
            Rlgl.SetTexture(whiteTexture);
        }
    }

    void DrawStrip(StripMesh mesh)
    {
        var pts = mesh.Points;
        var widths = mesh.Widths;
        var colors = mesh.Colors;
        int n = pts.Length;
        if (n < 2) return;
        Rlgl.SetTexture(whiteTexture);
        Vector2 prevL = default, prevR = default;
        RColor prevC = default;
        for (int i = 0; i < n; i++)
        {
            var p = ToPixels(pts[i]);
            var a = ToPixels(pts[Math.Max(0, i - 1)]);
            var b = ToPixels(pts[Math.Min(n - 1, i + 1)]);
            var t = b - a;
            float len = t.Length();
            var nrm = len > 1e-4f ? new Vector2(-t.Y, t.X) / len : new Vector2(0, 1);
            float half = widths[i] * viewScale / 2;
            var l = p + nrm * half;
            var r = p - nrm * half;
            var c = ToRaylib(colors[i]);
            if (i > 0)
            {
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(Quads);
                Vertex(prevL, prevC); Vertex(prevR, prevC); Vertex(r, c); Vertex(l, c);
                Rlgl.End();
            }
            prevL = l;
            prevR = r;
            prevC = c;
        }
    }


    /// <summary>
    /// Draws every texture in both blend modes once, nearly transparent under the first frame's items. A driver
    /// compiles each combination the first time it is drawn and keeps it in its shader cache (llvmpipe with a cold
    /// cache took 80-95 ms in the frame where a level's character took over from the intro); drawn here, that
    /// happens as the game starts, and only on a cold cache, instead of in play.
    /// </summary>
    void WarmUpStates()
    {
        var faint = new RColor(255, 255, 255, 1);
        uint[] ids =
        [
            whiteTexture,
            textures.Get(Textures.SoftCircle)?.Id ?? whiteTexture,
            textures.Get(Textures.Circle)?.Id ?? whiteTexture,
            textures.Get(Textures.Glow)?.Id ?? whiteTexture,
            textures.Pattern(Tintline.Engine.Graphics.Pattern.Stripes).Id,
            textures.Pattern(Tintline.Engine.Graphics.Pattern.Dots).Id,
            textures.Pattern(Tintline.Engine.Graphics.Pattern.Zigzag).Id,
        ];
        foreach (bool additive in new[] { false, true })
        {
            if (additive) Raylib.BeginBlendMode(BlendMode.Additive);
            foreach (var id in ids)
            {
                Rlgl.SetTexture(id);
                Rlgl.Begin(Quads);
                Quad(new Vector2(1, 1), 1, 1, 1, 0, id, faint, false);
                Rlgl.End();
                Rlgl.DrawRenderBatchActive(); // each its own draw, so each combination reaches the driver
            }
            if (additive) Raylib.EndBlendMode();
        }
        Rlgl.SetTexture(whiteTexture);
    }

    void DrawParticles(ParticleBatch batch)
    {
        var items = batch.Items;
        if (items.Length == 0) return;
        uint tex = batch.Shape switch
        {
            ParticleShape.SoftCircle => textures.Get(Textures.SoftCircle)?.Id ?? whiteTexture,
            ParticleShape.Circle => textures.Get(Textures.Circle)?.Id ?? whiteTexture,
            _ => whiteTexture,
        };
        if (batch.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(tex);
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var p = ref items[i];
            float half = p.Size * viewScale / 2;
            float rad = p.Rotation * (MathF.PI / 180f);
            if (Rlgl.CheckRenderBatchLimit(4)) Rlgl.SetTexture(tex);
            Rlgl.Begin(Quads);
            Quad(ToPixels(p.Position), half, half, MathF.Cos(rad), MathF.Sin(rad), tex, ToRaylib(p.Color), false);
            Rlgl.End();
        }
        Rlgl.SetTexture(whiteTexture);
        if (batch.Additive) Raylib.EndBlendMode();
    }

    public void Unload()
    {
        fonts.Unload();
        textures.Unload();
    }
}

/// <summary>What shapes a rounded rectangle's outline, in pixels: its size, corner radius, outline width, square corners and joined edges.</summary>
public readonly record struct OutlineKey(float Width, float Height, float Radius, float OutlineWidth, RectCorners Square, RectEdges Joined);

/// <summary>
/// Outlines of the shapes drawn lately, by <see cref="OutlineKey"/>: the edge points for the fill and the pattern, the
/// inner rim for the highlight, the outer ring for the outline, normals and open edges. A level draws the same few
/// block sizes frame after frame, so almost every shape finds its outline here. The storage is fixed up front, so the
/// cache never grows and a new entry allocates nothing; entries unused for a while are dropped, and when it is full the
/// one unused the longest makes room.
/// </summary>
public sealed class OutlineCache
{
    /// <summary>Four corners of at most 17 points each, and a little spare.</summary>
    public const int MaxPoints = RoundedOutline.MaxPoints;
    public const int Capacity = 512;
    /// <summary>Frames an entry may go unused before it is dropped (ten seconds at 60 frames a second).</summary>
    public const long UnusedFrames = 600;

    readonly Dictionary<OutlineKey, int> slots = new(Capacity);
    readonly OutlineKey[] keys = new OutlineKey[Capacity];
    readonly long[] lastUsed = new long[Capacity];
    readonly int[] counts = new int[Capacity];
    readonly int[] free = new int[Capacity];
    int freeCount;
    readonly Vector2[] outer = new Vector2[Capacity * MaxPoints];
    readonly Vector2[] inner = new Vector2[Capacity * MaxPoints];
    readonly Vector2[] outlined = new Vector2[Capacity * MaxPoints];
    readonly Vector2[] normals = new Vector2[Capacity * MaxPoints];
    readonly bool[] open = new bool[Capacity * MaxPoints];

    public OutlineCache()
    {
        for (int i = 0; i < Capacity; i++) free[i] = Capacity - 1 - i;
        freeCount = Capacity;
    }

    public int Count => slots.Count;

    public bool TryGet(in OutlineKey key, long frame, out int slot)
    {
        if (!slots.TryGetValue(key, out slot)) return false;
        lastUsed[slot] = frame;
        return true;
    }

    /// <summary>A slot for a new outline, to be filled through <see cref="SetCount"/> and the spans.</summary>
    public int Add(in OutlineKey key, long frame)
    {
        if (freeCount == 0)
        {
            int oldest = 0;
            for (int i = 1; i < Capacity; i++)
                if (lastUsed[i] < lastUsed[oldest]) oldest = i;
            slots.Remove(keys[oldest]);
            free[freeCount++] = oldest;
        }
        int slot = free[--freeCount];
        keys[slot] = key;
        lastUsed[slot] = frame;
        counts[slot] = 0;
        slots[key] = slot;
        return slot;
    }

    public void SetCount(int slot, int points) => counts[slot] = Math.Clamp(points, 0, MaxPoints);

    public Span<Vector2> Outer(int slot) => outer.AsSpan(slot * MaxPoints, counts[slot]);
    public Span<Vector2> Inner(int slot) => inner.AsSpan(slot * MaxPoints, counts[slot]);
    public Span<Vector2> Outlined(int slot) => outlined.AsSpan(slot * MaxPoints, counts[slot]);
    public Span<Vector2> Normals(int slot) => normals.AsSpan(slot * MaxPoints, counts[slot]);
    public Span<bool> EdgeOpen(int slot) => open.AsSpan(slot * MaxPoints, counts[slot]);

    /// <summary>Once a second, drops the entries unused for <see cref="UnusedFrames"/>.</summary>
    public void EndFrame(long frame)
    {
        if (frame % 60 != 0) return;
        foreach (var (key, slot) in slots)
        {
            if (frame - lastUsed[slot] <= UnusedFrames) continue;
            slots.Remove(key);
            free[freeCount++] = slot;
        }
    }
}

/// <summary>
/// Textures made once by our own code (pattern tiles, soft discs for particles), and PNG files from content/textures
/// by name, kept for the life of the window.
/// </summary>
public sealed class TextureCache
{
    const int Tile = 64;
    readonly Dictionary<string, Texture2D?> loaded = new(StringComparer.Ordinal);
    readonly Texture2D?[] patterns = new Texture2D?[4];

    public Log? Log { get; set; }
    /// <summary>The content folder whose textures/ holds the PNG files.</summary>
    public string ContentFolder { get; set; } = ContentPaths.Default;

    /// <summary>Every pattern tile and generated texture, made now rather than when first drawn.</summary>
    public void MakeBuiltIn()
    {
        foreach (var p in new[] { Tintline.Engine.Graphics.Pattern.Stripes, Tintline.Engine.Graphics.Pattern.Dots, Tintline.Engine.Graphics.Pattern.Zigzag }) Pattern(p);
        foreach (var name in new[] { Textures.SoftCircle, Textures.Circle, Textures.Glow }) Get(name);
    }

    public Texture2D Pattern(Pattern p)
    {
        int i = (int)p;
        if (patterns[i] is { } t) return t;
        var tex = Make(Tile, p switch
        {
            Tintline.Engine.Graphics.Pattern.Stripes => StripesCoverage,
            Tintline.Engine.Graphics.Pattern.Dots => DotsCoverage,
            _ => ZigzagCoverage,
        }, repeat: true);
        patterns[i] = tex;
        return tex;
    }

    public Texture2D? Get(string name)
    {
        if (loaded.TryGetValue(name, out var t)) return t;
        Texture2D? tex = name switch
        {
            Textures.SoftCircle => Make(64, static (x, y) => { float r = Radius(x, y); return r < 0.55f ? 1f : Smooth(1f, 0.55f, r); }, false),
            Textures.Circle => Make(64, static (x, y) => Math.Clamp((1f - Radius(x, y)) * 32f, 0f, 1f), false),
            Textures.Glow => Make(64, static (x, y) => { float r = Math.Clamp(1f - Radius(x, y), 0f, 1f); return r * r; }, false),
            _ => LoadFile(name),
        };
        loaded[name] = tex;
        return tex;
    }

    Texture2D? LoadFile(string name)
    {
        var path = Path.Combine(ContentFolder, "textures", name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? name : name + ".png");
        if (!File.Exists(path))
        {
            Log?.Warning($"Texture \"{name}\" not found at {path}; drawing its tint instead.");
            return null;
        }
        var tex = Raylib.LoadTexture(path);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    // Coverage functions: x, y in 0..1 across the tile, result 0..1.
    static float Radius(float x, float y) => MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f)) * 2f;

    static float Smooth(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    static float StripesCoverage(float x, float y)
    {
        // Two diagonal stripes per tile, so tiles join seamlessly.
        float f = (x + y) * 2f;
        f -= MathF.Floor(f);
        return f < 0.42f ? 1f : 0f;
    }

    static float DotsCoverage(float x, float y)
    {
        float cx = x * 2f - MathF.Floor(x * 2f) - 0.5f;
        float cy = y * 2f - MathF.Floor(y * 2f) - 0.5f;
        return cx * cx + cy * cy < 0.26f * 0.26f ? 1f : 0f;
    }

    static float ZigzagCoverage(float x, float y)
    {
        // Two rows of zigzags per tile, two teeth per row.
        float row = y * 2f - MathF.Floor(y * 2f);
        float phase = x * 2f - MathF.Floor(x * 2f);
        float tri = phase < 0.5f ? phase * 2f : 2f - phase * 2f; // 0..1..0
        float line = 0.25f + tri * 0.5f;
        return MathF.Abs(row - line) < 0.16f ? 1f : 0f;
    }

    static Texture2D Make(int size, Func<float, float, float> coverage, bool repeat)
    {
        var image = Raylib.GenImageColor(size, size, new RColor(255, 255, 255, 0));
        const int ss = 4; // supersampling for smooth edges
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float sum = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                        sum += coverage((x + (sx + 0.5f) / ss) / size, (y + (sy + 0.5f) / ss) / size);
                byte a = (byte)Math.Clamp(MathF.Round(sum / (ss * ss) * 255f), 0, 255);
                Raylib.ImageDrawPixel(ref image, x, y, new RColor((byte)255, (byte)255, (byte)255, a));
            }
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    public void Unload()
    {
        foreach (var t in loaded.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        foreach (var t in patterns) if (t is { } tex) Raylib.UnloadTexture(tex);
        loaded.Clear();
        Array.Clear(patterns);
    }
}

/// <summary>
/// The game's TTF font, loaded per pixel size so text stays crisp, with the Latin-1 letters listed
/// explicitly (raylib's default load would turn accents into "?").
/// </summary>
public sealed class FontCache
{
    readonly Dictionary<int, Font> loaded = new();
    string? path;
    bool searched;

    /// <summary>The same letters the engine measures with, so wrapping matches the drawing.</summary>
    public static int[] Codepoints => Tintline.Engine.UI.FontMetrics.Codepoints;

    public Font Get(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 6, 256);
        if (loaded.TryGetValue(pixelSize, out var f)) return f;
        if (!searched)
        {
            path = FindFontFile();
            searched = true;
        }
        var font = path != null ? Raylib.LoadFontEx(path, pixelSize, Codepoints, Codepoints.Length) : Raylib.GetFontDefault();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        loaded[pixelSize] = font;
        return font;
    }

    /// <summary>The game's shipped font, else a sans-serif font found through fontconfig.</summary>
    public static string? FindFontFile() => Tintline.Engine.UI.FontFiles.Find();

    public void Unload()
    {
        foreach (var f in loaded.Values)
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        loaded.Clear();
    }
}
