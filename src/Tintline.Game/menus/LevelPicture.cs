using Tintline.Engine.UI;
using PlayerColor = Tintline.Game.Player.ControlPersonaje.PlayerColor;

namespace Tintline.Game.Menus;

/// <summary>
/// A level's layout for its card: its surfaces in world units, the part of the world the picture shows and its
/// theme's sky. The picture runs over the whole course, from the first piece to the flag, and from a little below
/// the lowest surface the character can stand on to the highest one: pits and the ground's depth would only
/// squash the course into a strip.
/// </summary>
public sealed record LevelPicture(Rect Bounds, IReadOnlyList<(Rect Box, PlayerColor Color)> Pieces, Color SkyTop, Color SkyBottom)
{
    /// <summary>World units shown below the lowest top.</summary>
    public const float GroundShown = 2;

    public static LevelPicture Of(LevelFile level)
    {
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        var pieces = new List<(Rect, PlayerColor)>(level.Surfaces.Count);
        foreach (var s in level.Surfaces)
        {
            x0 = Math.Min(x0, s.X0);
            x1 = Math.Max(x1, s.X1);
            y0 = Math.Min(y0, s.Top - GroundShown);
            y1 = Math.Max(y1, s.Top);
            pieces.Add((new Rect(s.X0, s.Bottom, s.X1 - s.X0, s.Top - s.Bottom), s.Color));
        }
        // The flag may stand past the last piece: the picture runs to it.
        if (level.Finish != null) x1 = Math.Max(x1, level.Finish.X);
        var theme = LevelTheme.Of(level.Theme);
        return new LevelPicture(new Rect(x0, y0, x1 - x0, y1 - y0), pieces, theme.SkyTop, theme.SkyBottom);
    }
}

/// <summary>Draws a <see cref="LevelPicture"/> into its rectangle: the sky as bands, then every surface in its colour.</summary>
public sealed class LevelPictureView : Component, IUiDrawable
{
    public LevelPicture? picture;
    const int SkyBands = 10;
    // Some headroom above the highest piece, so a climb's top does not touch the frame.
    const float Headroom = 0.18f;

    public void DrawUi(UiDrawContext ctx, Rect r, float alpha)
    {
        if (picture == null || r.Width <= 0 || r.Height <= 0) return;
        float band = r.Height / SkyBands;
        for (int i = 0; i < SkyBands; i++)
        {
            var c = Color.Lerp(picture.SkyBottom, picture.SkyTop, (i + 0.5f) / SkyBands);
            // Each band overlaps the next by a little against seams, the top one stays inside.
            float y = r.Y + i * band;
            ctx.Box(new Rect(r.X, y, r.Width, Math.Min(band + 0.5f, r.YMax - y)), c.WithAlpha(alpha));
        }
        // Read each frame from the engine drawing it: a palette changed in the options shows on the cards at once.
        var shown = GameEngine.Current is { } engine ? PalettePresets.For(engine) : PalettePresets.Colours(PalettePreset.Default);
        var b = picture.Bounds;
        float w = Math.Max(b.Width, 0.01f), h = Math.Max(b.Height, 0.01f) * (1 + Headroom);
        foreach (var (box, colour) in picture.Pieces)
        {
            float px0 = r.X + (box.X - b.X) / w * r.Width, px1 = r.X + (box.XMax - b.X) / w * r.Width;
            float py0 = r.Y + (box.Y - b.Y) / h * r.Height, py1 = r.Y + (box.YMax - b.Y) / h * r.Height;
            // A thin block still shows: at least one unit wide.
            if (px1 - px0 < 1) px1 = px0 + 1;
            py0 = Math.Max(py0, r.Y);
            if (py1 <= py0) continue;
            // A tone of the course's colours: the picture sits beside texts, so it is a little quieter than play.
            var c = Color.Lerp(shown.Of(colour), picture.SkyBottom, 0.18f);
            // Black kills: its hazard edge marks it on the dark sky, as in the level.
            if (colour == PlayerColor.Black) c = Color.Lerp(Palette.Black, Palette.Hazard, 0.45f);
            ctx.Box(new Rect(px0, py0, px1 - px0, py1 - py0), c.WithAlpha(alpha));
        }
        ctx.Box(r, Color.Clear, 0, 2, Color.White.WithAlpha(0.1f * alpha));
    }
}
