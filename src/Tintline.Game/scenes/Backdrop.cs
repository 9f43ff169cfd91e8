using System.Numerics;

namespace Tintline.Game.Scenes;

/// <summary>Builds the background layers: rows of identical tiles, each a <see cref="Parallax"/>.</summary>
public static class Backdrop
{
    public const float TileWidth = 12f;
    const int Tiles = 4;

    public static Parallax Layer(Scene scene, LevelLayer def, LevelTheme theme, int index, Vector2 camera)
    {
        var layer = scene.CreateObject($"Background_{def.Kind}{index}");
        // The row is centred on the camera's first position; tiles are laid left to right in child order.
        layer.LocalPosition = new Vector2(camera.X, camera.Y + def.Y);
        float first = -(Tiles - 1) * TileWidth / 2;
        for (int t = 0; t < Tiles; t++)
        {
            var tile = scene.CreateObject($"Tile{t}", layer);
            tile.LocalPosition = new Vector2(first + t * TileWidth, 0);
            // The same seed for every tile: the tiles are identical, so the row joins up however it wraps.
            var rnd = new Random(17 + index * 31);
            switch (def.Kind)
            {
                case "stars": Stars(scene, tile, rnd, theme, index); break;
                case "hills": Hills(scene, tile, rnd, theme.Far, DrawOrder.Parallax + index * 10); break;
                case "towers": Towers(scene, tile, rnd, theme, DrawOrder.Parallax + index * 10); break;
                case "clouds": Clouds(scene, tile, rnd, theme, DrawOrder.Parallax + index * 10); break;
            }
        }
        var p = layer.Add<Parallax>();
        p.backgroundSize = TileWidth;
        p.horizontalParallaxSpeed = def.Horizontal;
        p.verticalParallaxSpeed = def.Vertical;
        return p;
    }

    /// <summary>The sky's glow low over the horizon: one tile that moves with the camera.</summary>
    public static Parallax Sky(Scene scene, LevelTheme theme, Vector2 camera)
    {
        var layer = scene.CreateObject("Background_sky");
        layer.LocalPosition = camera;
        var tile = scene.CreateObject("Tile0", layer);
        var glow = Piece(scene, tile, "Glow", new Vector2(3.5f, -1.2f), new Vector2(16f), theme.Glow.WithAlpha(0.4f), DrawOrder.Background, SpriteShape.Texture);
        glow.Texture = Textures.Glow;
        var p = layer.Add<Parallax>();
        p.backgroundSize = 40;
        p.horizontalParallaxSpeed = 1;
        p.verticalParallaxSpeed = 1;
        return p;
    }

    static Sprite Piece(Scene scene, SceneObject tile, string name, Vector2 at, Vector2 size, Color color, int order, SpriteShape shape = SpriteShape.RoundedRectangle, float roundness = 0)
    {
        var o = scene.CreateObject(name, tile);
        o.LocalPosition = at;
        var s = o.Add<Sprite>();
        s.Shape = shape;
        s.Roundness = roundness;
        s.Size = size;
        s.Color = color;
        s.Order = order;
        return s;
    }

    static float R(Random rnd, float a, float b) => a + (float)rnd.NextDouble() * (b - a);

    static void Stars(Scene scene, SceneObject tile, Random rnd, LevelTheme theme, int index)
    {
        for (int i = 0; i < 16; i++)
        {
            var s = Piece(scene, tile, "Star", new Vector2(R(rnd, -6, 6), R(rnd, 0.5f, 6.5f)), new Vector2(R(rnd, 0.06f, 0.16f)),
                Color.White.WithAlpha(R(rnd, 0.3f, 0.8f)), DrawOrder.Background + 2, SpriteShape.Texture);
            s.Texture = Textures.SoftCircle;
        }
    }

    static void Hills(Scene scene, SceneObject tile, Random rnd, Color color, int order)
    {
        // Three overlapping rounded hills; the outer ones reach over the tile's edges to hide the seam.
        for (int k = 0; k < 3; k++)
        {
            float h = R(rnd, 3.4f, 5.6f), w = R(rnd, 6.5f, 8.5f);
            var s = Piece(scene, tile, "Hill", new Vector2(-6 + k * 6, -5.2f + h / 2), new Vector2(w, h), color, order + k, roundness: 1f);
            s.Highlight = 0.15f;
        }
        Piece(scene, tile, "Base", new Vector2(0, -6.5f), new Vector2(TileWidth + 0.1f, 4f), color, order);
    }

    static void Towers(Scene scene, SceneObject tile, Random rnd, LevelTheme theme, int order)
    {
        for (int k = 0; k < 4; k++)
        {
            float h = R(rnd, 2.4f, 6f), w = R(rnd, 1.6f, 2.6f);
            float x = -6 + 1.5f + k * 3f + R(rnd, -0.4f, 0.4f);
            var s = Piece(scene, tile, "Tower", new Vector2(x, -5.6f + h / 2), new Vector2(w, h), theme.Near, order + k, roundness: 0.18f);
            s.Highlight = 0.25f;
            for (int wdw = 0; wdw < 4; wdw++)
            {
                if (rnd.NextDouble() < 0.45) continue;
                Piece(scene, s.Object, "Window", new Vector2(R(rnd, -0.5f, 0.5f) * (w - 0.6f), h / 2 - 0.55f - wdw * 0.75f), new Vector2(0.22f, 0.3f),
                    theme.Lights.WithAlpha(0.38f), order + 5, roundness: 0.4f);
            }
        }
        Piece(scene, tile, "Base", new Vector2(0, -6.5f), new Vector2(TileWidth + 0.1f, 2f), theme.Near, order);
    }

    static void Clouds(Scene scene, SceneObject tile, Random rnd, LevelTheme theme, int order)
    {
        for (int k = 0; k < 3; k++)
        {
            var at = new Vector2(-4 + k * 4 + R(rnd, -1, 1), R(rnd, 0.5f, 2.6f));
            float w = R(rnd, 2f, 3.6f);
            Piece(scene, tile, "Cloud", at, new Vector2(w, w * 0.32f), Color.White.WithAlpha(0.08f), order + k, roundness: 1f);
            Piece(scene, tile, "Puff", at + new Vector2(-w * 0.15f, w * 0.12f), new Vector2(w * 0.5f, w * 0.3f), Color.White.WithAlpha(0.07f), order + k, roundness: 1f);
        }
    }
}
