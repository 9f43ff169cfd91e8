/*
 * Draws one frame per Present call: clears to the list's background, draws the items in list order
 * so later ones cover earlier ones, then saves the frame if a requested screenshot is due.
 * DrawItem scales world items by the pixels per unit, keeps screen items at 1, and flips y for
 * raylib. Text takes its font from FontCache, which loads a font on the first use of a size and
 * keeps it until Unload. RequestScreenshot only stores the wish; the two Screenshot properties
 * tell the outcome after a later Present.
 */
using System.Numerics;
using Raylib_cs;
using Tintline.Engine;
using EColor = Tintline.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Tintline.RaylibHost;

/// <summary>Draws a finished draw list with raylib, and takes the requested screenshot.</summary>
public sealed class RaylibBackend : IDrawBackend
{
    readonly FontCache fonts = new();
    string? screenshotPath;
    double screenshotAfter;

    public bool ScreenshotTaken { get; private set; }
    public bool ScreenshotFailed { get; private set; }

    /// <summary>
    /// Nothing is captured here. ScreenshotTaken is not reset, so an instance takes one screenshot;
    /// a second call before that replaces the path and the time.
    /// </summary>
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
        int w = Raylib.GetRenderWidth();
        int h = Raylib.GetRenderHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRaylib(list.Background));
        float ppu = list.PixelsPerUnit(h);
        foreach (var item in list.Items) DrawItem(item, list, w, h, ppu);

        // The first frame at or past the time is taken: with 2.0 seconds and frames at 1.99 and
        // 2.01, the second.
        if (screenshotPath != null && !ScreenshotTaken && engine.Time.UnscaledTimeAsDouble >= screenshotAfter)
        {
            Rlgl.DrawRenderBatchActive(); // otherwise the screen image holds only the clear colour
            var image = Raylib.LoadImageFromScreen();
            // The full path gives a bare name such as "shot.png" a directory too, the current one.
            var dir = Path.GetDirectoryName(Path.GetFullPath(screenshotPath));
            if (dir != null) Directory.CreateDirectory(dir);
            bool ok = Raylib.ExportImage(image, screenshotPath);
            Raylib.UnloadImage(image);
            // Set on failure as well, so a path that can't be written is not tried again each
            // frame.
            ScreenshotTaken = true;
            ScreenshotFailed = !ok;
            if (ok) engine.Log.Info($"Screenshot written to {screenshotPath}");
            else engine.Log.Error($"Screenshot could not be written to {screenshotPath}");
        }
        Raylib.EndDrawing();
    }

    void DrawItem(in DrawCommand item, DrawList list, int w, int h, float ppu)
    {
        bool world = item.Space == DrawSpace.World;
        float scale = world ? ppu : 1f;
        Vector2 ToScreen(Vector2 p)
        {
            var s = world ? list.WorldToScreen(p, w, h) : p;
            // With h = 720, a point at y = 100 ends up at 620.
            return new Vector2(s.X, h - s.Y); // raylib's origin is top-left
        }

        var color = ToRaylib(item.Color);
        switch (item.Kind)
        {
            case DrawKind.Rect:
            {
                var c = ToScreen(item.Center);
                var size = item.Size * scale;
                // The origin size / 2 puts the rectangle's middle on c and turns it about that
                // point; the angle is negated because y is flipped.
                Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, size.X, size.Y), size / 2, -item.Rotation, color);
                break;
            }
            case DrawKind.RoundedRect:
            {
                var c = ToScreen(item.Center);
                var size = item.Size * scale;
                // Raylib wants the top-left corner here: centre (100, 50) and size (40, 20) give
                // (80, 40).
                var rect = new Rectangle(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y);
                Raylib.DrawRectangleRounded(rect, item.Roundness, 8, color);
                if (item.OutlineWidth > 0)
                    Raylib.DrawRectangleRoundedLinesEx(rect, item.Roundness, 8, item.OutlineWidth * scale, ToRaylib(item.OutlineColor));
                break;
            }
            case DrawKind.Circle:
                Raylib.DrawCircleV(ToScreen(item.Center), item.Size.X / 2 * scale, color);
                break;
            case DrawKind.Line:
                // Size.X is the thickness, kept to at least one pixel: 0.01 units at 40 pixels per
                // unit would be 0.4.
                Raylib.DrawLineEx(ToScreen(item.Center), ToScreen(item.End), Math.Max(1f, item.Size.X * scale), color);
                break;
            case DrawKind.Text when item.Text != null:
            {
                float px = item.FontSize * scale;
                // Fonts are cached by whole pixels but drawn at the exact size: 17.6 loads 18 and
                // draws at 17.6.
                var font = fonts.Get((int)MathF.Round(px));
                var p = ToScreen(item.Center);
                // Raylib places text by its top-left corner, so going up by px makes Center the
                // bottom-left of the line.
                Raylib.DrawTextEx(font, item.Text, new Vector2(p.X, p.Y - px), px, 0, color);
                break;
            }
            default:
                UiDrawing.Draw(item, h);
                break;
        }
    }

    public void Unload() => fonts.Unload();
}

/// <summary>
/// The game's TTF font, loaded per pixel size so text stays crisp, with the Latin-1 letters listed
/// explicitly (raylib's default load would turn accents into "?").
/// </summary>
public sealed class FontCache
{
    readonly Dictionary<int, Font> loaded = new();
    string? path;
    /// <summary>
    /// Tells "not looked yet" from "looked and found nothing", where path is null in both cases.
    /// </summary>
    bool searched;

    /// <summary>The same letters the engine measures with, so wrapping matches the drawing.</summary>
    public static int[] Codepoints => Tintline.Engine.UI.FontMetrics.Codepoints;

    public Font Get(int pixelSize)
    {
        // Clamped before the lookup, so sizes above 256 share one entry and the caller's draw size
        // stretches it.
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

    /// <summary>A font shipped in content/fonts, else a sans-serif font found through fontconfig.</summary>
    public static string? FindFontFile() => Tintline.Engine.UI.FontFiles.Find();

    public void Unload()
    {
        // The default font belongs to raylib and may be stored under several sizes, so it is
        // recognised by its texture and left alone.
        foreach (var f in loaded.Values)
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        loaded.Clear();
    }
}
