/*
 * Turns one dumped frame into raylib calls. Draw walks the frame's items in order, sets the shared
 * view fields (origin, scale, offset) for the item at hand and passes it to the routine for its
 * kind. Those routines turn points into pixels through Px, so they depend on Draw having set the
 * view first; Shape also fills the shared outline that Shade reads. Fonts, text bytes and textures
 * are made on first use and kept until Unload. The constructor uploads textures, so the window
 * must be open before it runs and must stay open until Unload is done.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Tintline.RaylibHost;

namespace Tintline.RawDraw;

/// <summary>
/// Draws a dumped frame with raylib's own shape, texture and text calls where they fit, and a plain triangle fan
/// or ring where the game's shapes go beyond them (turned, square corners, pattern, soft rim). Rounded corners get
/// the game's segment counts, so the vertex work is the same.
/// </summary>
sealed class RawDrawer
{
    const int Triangles = 4; // RL_TRIANGLES
    const int Quads = 7; // RL_QUADS

    readonly DumpHeader header;
    /// <summary>
    /// Keyed by whole pixel size, since a font's glyphs are rasterised for one size.
    /// </summary>
    readonly Dictionary<int, Font> fonts = new();
    /// <summary>
    /// A null value records a texture whose file was not found, so the disk is asked only once per
    /// name.
    /// </summary>
    readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    /// <summary>
    /// Zero-terminated bytes of each string drawn so far, so repeated text is not encoded again in
    /// every frame.
    /// </summary>
    readonly Dictionary<string, byte[]> utf8 = new(StringComparer.Ordinal);
    /// <summary>
    /// Indexed by the numeric value of DumpPattern. Slot 0 stays empty, and Unload passes over it
    /// by its zero Id.
    /// </summary>
    readonly Texture2D[] patterns = new Texture2D[4];

    // The frame's view: pixels = (point - origin) * scale + offset, then y flipped.
    int screenH;
    Vector2 origin, offset;
    float scale;

    // The current shape's outline, built as the game builds it.
    readonly RoundedOutline outline = new();
    /// <summary>
    /// Two entries more than the outline can have: the centre at the start and the first outline
    /// point repeated at the end.
    /// </summary>
    readonly Vector2[] fan = new Vector2[RoundedOutline.MaxPoints + 2];

    public RawDrawer(DumpHeader header)
    {
        this.header = header;
        Rlgl.DisableBackfaceCulling(); // outlines come in either winding
        // The patterns wrap, because their texture coordinates run past 1 on any shape larger than
        // one tile.
        for (int p = 1; p < 4; p++) patterns[p] = Make(64, p switch { 1 => Stripes, 2 => Dots, _ => Zigzag }, true);
    }

    static Color C(DumpColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Maps a point with y up to window pixels with y down. With a height of 720, a scale of 72 and
    /// the view centred, a point one unit above the view's centre gives 720 - (72 + 360) = 288,
    /// which is 72 pixels above the middle.
    /// </summary>
    Vector2 Px(Vector2 p)
    {
        var s = (p - origin) * scale + offset;
        return new Vector2(s.X, screenH - s.Y);
    }

    public void Draw(DumpFrame f)
    {
        screenH = f.Height;
        Raylib.ClearBackground(C(f.Background));
        if (f.BackgroundBottom is { } bottom) Raylib.DrawRectangleGradientV(0, 0, f.Width, f.Height, C(f.Background), C(bottom));
        // Pixels per world unit: the view's height fills the window's height, and the width shows
        // whatever fits at that scale.
        float ppu = f.Height / f.ViewHeight;
        foreach (var it in f.Items)
        {
            // Screen items are already in pixels measured from the bottom left, so only the y flip
            // in Px remains. The view is set again for each item because the two kinds can
            // alternate within a frame.
            if (it.Screen) { origin = Vector2.Zero; scale = 1; offset = Vector2.Zero; }
            else { origin = f.ViewCenter; scale = ppu; offset = new Vector2(f.Width / 2f, f.Height / 2f); }
            switch (it.Kind)
            {
                case DumpKind.Rect or DumpKind.RoundedRect or DumpKind.Circle: Shape(it); break;
                case DumpKind.Line:
                    // Size.X is the thickness. A line that would come out thinner than a pixel is
                    // drawn one pixel wide, so it does not vanish at small scales.
                    Raylib.DrawLineEx(Px(it.Center), Px(it.End), MathF.Max(1f, it.Size.X * scale), C(it.Color));
                    break;
                case DumpKind.Text when it.Text != null: Text(it); break;
                case DumpKind.Texture:
                {
                    float w = it.Size.X * scale, h = it.Size.Y * scale;
                    var p = Px(it.Center);
                    // Without a texture the same area is filled with the item's colour. The
                    // rotation is negated here and in the other Pro calls because raylib turns
                    // clockwise on a y-down screen, while the dump's angles turn counter-clockwise
                    // with y up.
                    if (Texture(it.Texture) is { } tex)
                        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(p.X, p.Y, w, h), new Vector2(w / 2, h / 2), -it.Rotation, C(it.Color));
                    else Raylib.DrawRectanglePro(new Rectangle(p.X, p.Y, w, h), new Vector2(w / 2, h / 2), -it.Rotation, C(it.Color));
                    break;
                }
                case DumpKind.Strip: Strip(f, it); break;
                case DumpKind.Particles: Particles(f, it); break;
                case DumpKind.ClipBegin:
                {
                    // The clip area is read directly as pixels with y up, not through Px. Scissor
                    // mode wants the top edge measured from above: at height 720, a centre y of
                    // 100 and a height of 40 give 720 - 120 = 600.
                    int x = (int)MathF.Round(it.Center.X - it.Size.X / 2);
                    int top = (int)MathF.Round(f.Height - (it.Center.Y + it.Size.Y / 2));
                    Raylib.BeginScissorMode(x, top, Math.Max(0, (int)MathF.Round(it.Size.X)), Math.Max(0, (int)MathF.Round(it.Size.Y)));
                    break;
                }
                case DumpKind.ClipEnd: Raylib.EndScissorMode(); break;
            }
        }
    }

    unsafe void Text(in DumpItem it)
    {
        float px = it.FontSize * scale;
        // Only the size the glyphs are rasterised at is rounded and limited to 6 to 256. The text
        // is still drawn at the exact px, and raylib scales the glyphs by the difference.
        int size = Math.Clamp((int)MathF.Round(px), 6, 256);
        if (!fonts.TryGetValue(size, out var font))
        {
            font = header.FontPath != null ? Raylib.LoadFontEx(header.FontPath, size, header.Codepoints, header.Codepoints.Length) : Raylib.GetFontDefault();
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            fonts[size] = font;
        }
        if (!utf8.TryGetValue(it.Text!, out var bytes))
        {
            // The extra byte stays zero and ends the string for the native call.
            bytes = new byte[Encoding.UTF8.GetByteCount(it.Text!) + 1];
            Encoding.UTF8.GetBytes(it.Text!, bytes);
            utf8[it.Text!] = bytes;
        }
        var p = Px(it.Center);
        // DrawTextEx takes the top left corner, so the item's Center serves as the bottom left of
        // the text line and y moves up by one font height.
        fixed (byte* b = bytes) Raylib.DrawTextEx(font, (sbyte*)b, new Vector2(p.X, p.Y - px), px, 0, C(it.Color));
    }

    // Shapes ------------------------------------------------------------------------------------

    void Shape(in DumpItem it)
    {
        float w = it.Size.X * scale, h = it.Size.Y * scale;
        if (w <= 0 || h <= 0) return;
        float hx = w / 2, hy = h / 2;
        float roundness = it.Kind switch { DumpKind.Circle => 1, DumpKind.RoundedRect => Math.Clamp(it.Roundness, 0, 1), _ => 0 };
        // The radius is limited by the shorter side, so a roundness of 1 gives a circle when w
        // equals h and a capsule otherwise.
        float radius = roundness * MathF.Min(hx, hy);
        int seg = RoundedOutline.Segments(radius);
        var centre = Px(it.Center);
        var rect = new Rectangle(centre.X - hx, centre.Y - hy, w, h);
        // Plain shapes are those raylib's own rounded calls can draw: unturned, with no squared
        // corner and no joined edge.
        bool plain = it.Rotation == 0 && it.SquareCorners == 0 && it.JoinedEdges == 0;
        bool outlined = !plain || it.Pattern != DumpPattern.None || it.Highlight > 0 || it.OutlineWidth > 0;
        // The outline is shared between shapes. This condition has to cover every later step that
        // reads it, or that step would draw with the points of an earlier shape.
        if (outlined) outline.Build(hx, hy, radius, it.SquareCorners, it.JoinedEdges);
        float rad = it.Rotation * (MathF.PI / 180f);
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);

        if (it.Color.A > 0)
        {
            var fill = C(it.Color);
            // Zero segments means sharp corners, which a turned rectangle covers whatever the
            // other flags say. A true circle takes seg segments per quarter, hence 4 * seg for the
            // full turn.
            if (seg == 0)
                Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, w, h), new Vector2(hx, hy), -it.Rotation, fill);
            else if (plain && it.Kind == DumpKind.Circle && w == h) Raylib.DrawCircleSector(centre, hx, 0, 360, 4 * seg, fill);
            else if (plain) Raylib.DrawRectangleRounded(rect, roundness, seg, fill);
            else
            {
                fan[0] = centre;
                for (int i = 0; i < outline.Count; i++) fan[i + 1] = Place(outline.Offset(i, 0), centre, cos, sin);
                // Repeating the first outline point closes the fan; without it the wedge between
                // the last and first points would be missing.
                fan[outline.Count + 1] = fan[1];
                Raylib.DrawTriangleFan(fan, outline.Count + 2, fill);
            }
        }

        if (it.Pattern != DumpPattern.None && it.PatternScale > 0)
        {
            // A textured fan. Changing the draw mode resets the batch's texture, so it is set after Begin.
            float tile = it.PatternScale * scale;
            var po = it.PatternOrigin * scale;
            var pc = it.PatternColor;
            Rlgl.Begin(Triangles);
            Rlgl.SetTexture(patterns[(int)it.Pattern].Id);
            Rlgl.Color4ub(pc.R, pc.G, pc.B, pc.A);
            for (int i = 0; i < outline.Count; i++)
            {
                PatternVertex(Vector2.Zero, centre, cos, sin, po, tile);
                PatternVertex(outline.Offset(i, 0), centre, cos, sin, po, tile);
                PatternVertex(outline.Offset((i + 1) % outline.Count, 0), centre, cos, sin, po, tile);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        if (it.Highlight > 0 && it.Color.A > 0)
        {
            const byte Left = 2, Right = 8, Top = 1, Bottom = 4;
            // The rim's width follows the shorter side, but a side with a joined edge does not
            // count, as the shape continues there. A free 50 by 20 shape gives 20 * 0.16 = 3.2
            // pixels; with both directions joined, the upper limit of 12 applies.
            float across = MathF.Min((it.JoinedEdges & (Left | Right)) != 0 ? float.MaxValue : w, (it.JoinedEdges & (Top | Bottom)) != 0 ? float.MaxValue : h);
            float rim = Math.Clamp(across * 0.16f, 1.5f, 12f);
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault()); // as raylib's own shapes do: the last texture may still be set
            Rlgl.Begin(Quads);
            for (int i = 0; i < outline.Count; i++)
            {
                if (!outline.EdgeOpen(i)) continue;
                int j = (i + 1) % outline.Count;
                var ci = Shade(it.Color, i, cos, sin, it.Highlight);
                var cj = Shade(it.Color, j, cos, sin, it.Highlight);
                // Each quad runs from the shaded colour on the outline to the same colour at zero
                // alpha one rim further in, so the blend fades into the fill.
                Vertex(Place(outline.Offset(i, 0), centre, cos, sin), ci);
                Vertex(Place(outline.Offset(i, -rim), centre, cos, sin), ci with { A = 0 });
                Vertex(Place(outline.Offset(j, -rim), centre, cos, sin), cj with { A = 0 });
                Vertex(Place(outline.Offset(j, 0), centre, cos, sin), cj);
            }
            Rlgl.End();
        }

        if (it.OutlineWidth > 0 && it.OutlineColor.A > 0)
        {
            float ow = it.OutlineWidth * scale;
            var oc = C(it.OutlineColor);
            if (plain && seg > 0) Raylib.DrawRectangleRoundedLinesEx(rect, roundness, seg, ow, oc);
            else
            {
                // The default texture is also what a change of draw mode falls back to, so it may
                // be set before Begin, unlike the pattern's.
                Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
                Rlgl.Begin(Quads);
                for (int i = 0; i < outline.Count; i++)
                {
                    if (!outline.EdgeOpen(i)) continue;
                    int j = (i + 1) % outline.Count;
                    Vertex(Place(outline.Offset(i, 0), centre, cos, sin), oc);
                    Vertex(Place(outline.Offset(i, ow), centre, cos, sin), oc);
                    Vertex(Place(outline.Offset(j, ow), centre, cos, sin), oc);
                    Vertex(Place(outline.Offset(j, 0), centre, cos, sin), oc);
                }
                Rlgl.End();
            }
        }
    }

    /// <summary>
    /// Turns a local y-up offset counter-clockwise and adds it to a centre already in y-down
    /// pixels, hence the minus on y. At 90 degrees, (10, 0) lands 10 pixels above the centre.
    /// </summary>
    static Vector2 Place(Vector2 local, Vector2 centre, float cos, float sin)
        => new(centre.X + local.X * cos - local.Y * sin, centre.Y - (local.X * sin + local.Y * cos));

    static void PatternVertex(Vector2 local, Vector2 centre, float cos, float sin, Vector2 origin, float tile)
    {
        var p = Place(local, centre, cos, sin);
        // Coordinates come from the unturned local point, so the pattern turns with its shape. One
        // tile is one repeat: 48 pixels at a tile of 32 give 1.5. The minus on v makes up for
        // texture rows running downwards.
        Rlgl.TexCoord2f((local.X + origin.X) / tile, -(local.Y + origin.Y) / tile);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    Color Shade(DumpColor tint, int i, float cos, float sin, float strength)
    {
        var n = outline.Normal(i);
        // The upward part of the normal after rotation, so the light stays above however the shape
        // is turned. Upward edges move up to half way to white, downward ones up to 0.4 of the way
        // to black: at strength 1, a channel of 100 becomes 178 or 60.
        float up = n.X * sin + n.Y * cos;
        float t = up >= 0 ? 0.5f * up * strength : 0.4f * -up * strength;
        float to = up >= 0 ? 255 : 0;
        static byte Mix(byte a, float b, float t) => (byte)Math.Clamp(MathF.Round(a + (b - a) * t), 0, 255);
        return new Color(Mix(tint.R, to, t), Mix(tint.G, to, t), Mix(tint.B, to, t), tint.A);
    }

    static void Vertex(Vector2 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // Ribbons, particles, textures ------------------------------------------------------------

    void Strip(DumpFrame f, in DumpItem it)
    {
        if (it.Count < 2) return;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Vector2 prevL = default, prevR = default;
        Color prevC = default;
        for (int i = 0; i < it.Count; i++)
        {
            var pt = f.StripPoints[it.First + i];
            var p = Px(pt.Point);
            // The direction at a point is taken between its neighbours, or from the point itself
            // at either end. Adjoining quads share the resulting left and right corners, so the
            // ribbon has no gaps at bends.
            var a = Px(f.StripPoints[it.First + Math.Max(0, i - 1)].Point);
            var b = Px(f.StripPoints[it.First + Math.Min(it.Count - 1, i + 1)].Point);
            var t = b - a;
            float len = t.Length();
            // Neighbours that coincide give no direction, and dividing by their length would spoil
            // the vertices, so a fixed normal is used.
            var nrm = len > 1e-4f ? new Vector2(-t.Y, t.X) / len : new Vector2(0, 1);
            float half = pt.Width * scale / 2;
            var l = p + nrm * half;
            var r = p - nrm * half;
            var c = C(pt.Color);
            if (i > 0)
            {
                Rlgl.Begin(Quads);
                Vertex(prevL, prevC); Vertex(prevR, prevC); Vertex(r, c); Vertex(l, c);
                Rlgl.End();
            }
            prevL = l;
            prevR = r;
            prevC = c;
        }
    }

    void Particles(DumpFrame f, in DumpItem it)
    {
        if (it.Count == 0) return;
        Texture2D? tex = it.ParticleShape switch
        {
            DumpParticleShape.SoftCircle => Texture("builtin:soft-circle"),
            DumpParticleShape.Circle => Texture("builtin:circle"),
            _ => null,
        };
        if (it.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
        for (int i = it.First; i < it.First + it.Count; i++)
        {
            var p = f.Particles[i];
            float s = p.Size * scale;
            // The position is the pivot, and the half-size origin passed below centres the
            // particle on it.
            var dest = new Rectangle(Px(p.Position), s, s);
            if (tex is { } t) Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dest, new Vector2(s / 2, s / 2), -p.Rotation, C(p.Color));
            else Raylib.DrawRectanglePro(dest, new Vector2(s / 2, s / 2), -p.Rotation, C(p.Color));
        }
        if (it.Additive) Raylib.EndBlendMode();
    }

    Texture2D? Texture(string? name)
    {
        if (name == null) return null;
        if (textures.TryGetValue(name, out var t)) return t;
        // Built-in names are generated and clamped at their borders. Soft-circle is solid up to
        // radius 0.55 and then falls evenly, reaching 0.5 at 0.775. Circle fades over about one
        // texel, since the 64-texel image has a radius of 32.
        Texture2D? tex = name switch
        {
            "builtin:soft-circle" => Make(64, static (x, y) => { float r = Radius(x, y); return r < 0.55f ? 1f : Math.Clamp(1 - (r - 0.55f) / 0.45f, 0, 1); }, false),
            "builtin:circle" => Make(64, static (x, y) => Math.Clamp((1f - Radius(x, y)) * 32f, 0f, 1f), false),
            "builtin:glow" => Make(64, static (x, y) => { float r = Math.Clamp(1f - Radius(x, y), 0f, 1f); return r * r; }, false),
            _ => Load(name),
        };
        textures[name] = tex;
        return tex;
    }

    Texture2D? Load(string name)
    {
        var path = Path.Combine(header.ContentFolder, "textures", name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? name : name + ".png");
        if (!File.Exists(path)) return null;
        var tex = Raylib.LoadTexture(path);
        // Trilinear filtering blends between mipmap levels, so they have to exist before it is
        // chosen.
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    /// <summary>
    /// Distance from the texture's middle, scaled to 1 at the middle of each side; the corners
    /// reach about 1.41.
    /// </summary>
    static float Radius(float x, float y) => MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f)) * 2f;

    static float Stripes(float x, float y)
    {
        // Moving x or y by 1 changes f by exactly 2, so the diagonal bands meet across tile
        // borders.
        float f = (x + y) * 2f;
        return f - MathF.Floor(f) < 0.42f ? 1f : 0f;
    }

    static float Dots(float x, float y)
    {
        // Splits the tile into two by two cells, with the offset from the cell's middle in cx and
        // cy.
        float cx = x * 2f - MathF.Floor(x * 2f) - 0.5f, cy = y * 2f - MathF.Floor(y * 2f) - 0.5f;
        return cx * cx + cy * cy < 0.26f * 0.26f ? 1f : 0f;
    }

    static float Zigzag(float x, float y)
    {
        float row = y * 2f - MathF.Floor(y * 2f);
        float phase = x * 2f - MathF.Floor(x * 2f);
        // A triangle wave from 0 to 1 and back, which moves the band's middle between 0.25 and
        // 0.75 of the row. At x = 0.25 the phase is 0.5, tri is 1 and the band lies around 0.75.
        float tri = phase < 0.5f ? phase * 2f : 2f - phase * 2f;
        return MathF.Abs(row - (0.25f + tri * 0.5f)) < 0.16f ? 1f : 0f;
    }

    static Texture2D Make(int size, Func<float, float, float> coverage, bool repeat)
    {
        var image = Raylib.GenImageColor(size, size, new Color(255, 255, 255, 0));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Coverage is sampled at texel centres and goes into alpha only. The colour stays
                // white even where transparent, so the draw colour tints it and filtering brings
                // in no dark fringe.
                byte a = (byte)Math.Clamp(MathF.Round(coverage((x + 0.5f) / size, (y + 0.5f) / size) * 255f), 0, 255);
                Raylib.ImageDrawPixel(ref image, x, y, new Color((byte)255, (byte)255, (byte)255, a));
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
        foreach (var f in fonts.Values)
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        foreach (var t in textures.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        foreach (var t in patterns) if (t.Id != 0) Raylib.UnloadTexture(t);
    }
}
