using System.Numerics;

namespace Tintline.Game.Scenes;

/// <summary>
/// Builds the background layers: rows of identical tiles, each a <see cref="Parallax"/>, or one piece that rides
/// with the camera (the sun, the moon, the storm, the sparks). Everything here is drawn behind the course and has no
/// collider.
/// </summary>
public static class Backdrop
{
    public const float TileWidth = 12f;
    const int Tiles = 4;
    /// <summary>How far below a row's ground its base reaches, so a climb never shows the bottom of a layer.</summary>
    const float BaseDepth = 10f;

    /// <summary>Kinds drawn once and carried with the camera rather than tiled.</summary>
    static bool Single(string kind) => kind is "sun" or "moon" or "storm" or "sparks";

    /// <summary>Kinds that stand on the ground, shaded by their distance.</summary>
    public static bool Silhouette(string kind) => kind is "hills" or "towers" or "river" or "rooftops" or "alley" or "ridge" or "prisms" or "peaks" or "meadow";

    /// <param name="depth">0 for the farthest silhouette row of the level, 1 for the nearest: its colour between the theme's far and near.</param>
    public static Parallax Layer(Scene scene, LevelLayer def, LevelTheme theme, int index, Vector2 camera, float depth = 1f)
    {
        var layer = scene.CreateObject($"Background_{def.Kind}{index}");
        // The row is centred on the camera's first position; tiles are laid left to right in child order.
        layer.LocalPosition = new Vector2(camera.X, camera.Y + def.Y);
        bool single = Single(def.Kind);
        int tiles = single ? 1 : Tiles;
        float first = -(tiles - 1) * TileWidth / 2;
        int order = DrawOrder.Parallax + index * 10;
        var tone = Color.Lerp(theme.Far, theme.Near, depth);
        for (int t = 0; t < tiles; t++)
        {
            var tile = scene.CreateObject($"Tile{t}", layer);
            tile.LocalPosition = new Vector2(first + t * TileWidth, 0);
            // The same seed for every tile: the tiles are identical, so the row joins up however it wraps.
            var rnd = new Random(17 + index * 31);
            var b = new Builder(scene, tile, rnd, theme, order);
            switch (def.Kind)
            {
                case "stars": b.Stars(); break;
                case "hills": b.Hills(tone); break;
                case "towers": b.Towers(tone); break;
                case "clouds": b.Clouds(); break;
                case "sun": b.Sun(); break;
                case "moon": b.Moon(); break;
                case "river": b.River(tone); break;
                case "rooftops": b.Rooftops(tone); break;
                case "storm": b.Storm(); break;
                case "alley": b.Alley(tone); break;
                case "ridge": b.Ridge(tone); break;
                case "sparks": b.Sparks(); break;
                case "prisms": b.Prisms(tone); break;
                case "peaks": b.Peaks(tone); break;
                case "meadow": b.Meadow(tone); break;
            }
        }
        var p = layer.Add<Parallax>();
        // A single piece never wraps: a size of 0 leaves it where the camera carries it.
        p.backgroundSize = single ? 0 : TileWidth;
        p.horizontalParallaxSpeed = def.Horizontal;
        p.verticalParallaxSpeed = def.Vertical;
        return p;
    }

    /// <summary>The sky's glow low over the horizon: one piece that moves with the camera.</summary>
    public static Parallax Sky(Scene scene, LevelTheme theme, Vector2 camera)
    {
        var layer = scene.CreateObject("Background_sky");
        layer.LocalPosition = camera;
        var tile = scene.CreateObject("Tile0", layer);
        var glow = Piece(scene, tile, "Glow", new Vector2(3.5f, -1.2f), new Vector2(16f), theme.Glow.WithAlpha(0.4f), DrawOrder.Background, SpriteShape.Texture);
        glow.Texture = Textures.Glow;
        var p = layer.Add<Parallax>();
        p.backgroundSize = 0;
        p.horizontalParallaxSpeed = 1;
        p.verticalParallaxSpeed = 1;
        return p;
    }

    static Sprite Piece(Scene scene, SceneObject parent, string name, Vector2 at, Vector2 size, Color color, int order, SpriteShape shape = SpriteShape.RoundedRectangle, float roundness = 0, float rotation = 0)
    {
        var o = scene.CreateObject(name, parent);
        o.LocalPosition = at;
        o.LocalRotation = rotation;
        var s = o.Add<Sprite>();
        s.Shape = shape;
        s.Roundness = roundness;
        s.Size = size;
        s.Color = color;
        s.Order = order;
        return s;
    }

    /// <summary>The pieces of one tile. Local y -2.8 is about the floor line when the level starts.</summary>
    readonly struct Builder(Scene scene, SceneObject tile, Random rnd, LevelTheme theme, int order)
    {
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);

        Sprite Add(string name, Vector2 at, Vector2 size, Color color, int o, SpriteShape shape = SpriteShape.RoundedRectangle, float roundness = 0, float rotation = 0, SceneObject? parent = null)
            => Piece(scene, parent ?? tile, name, at, size, color, o, shape, roundness, rotation);

        Sprite Soft(string name, Vector2 at, float size, Color color, int o, string texture = Textures.SoftCircle, SceneObject? parent = null)
        {
            var s = Add(name, at, new Vector2(size), color, o, SpriteShape.Texture, parent: parent);
            s.Texture = texture;
            return s;
        }

        /// <summary>The ground under a row, from <paramref name="top"/> down out of sight, a little wider than the tile to hide the seams.</summary>
        void Ground(float top, Color color, int o) =>
            Add("Base", new Vector2(0, top - BaseDepth / 2), new Vector2(TileWidth + 0.1f, BaseDepth), color, o);

        public void Stars()
        {
            for (int i = 0; i < 16; i++)
                Soft("Star", new Vector2(R(-6, 6), R(0.5f, 6.5f)), R(0.06f, 0.16f), Color.White.WithAlpha(R(0.3f, 0.8f)), DrawOrder.Background + 2);
        }

        public void Hills(Color color)
        {
            // Three overlapping rounded hills; the outer ones reach over the tile's edges to hide the seam.
            for (int k = 0; k < 3; k++)
            {
                float h = R(3.4f, 5.6f), w = R(6.5f, 8.5f);
                Add("Hill", new Vector2(-6 + k * 6, -5.2f + h / 2), new Vector2(w, h), color, order + k, roundness: 1f).Highlight = 0.15f;
            }
            Ground(-4.5f, color, order);
        }

        public void Towers(Color color)
        {
            for (int k = 0; k < 4; k++)
            {
                float h = R(2.4f, 6f), w = R(1.6f, 2.6f);
                float x = -6 + 1.5f + k * 3f + R(-0.4f, 0.4f);
                var s = Add("Tower", new Vector2(x, -5.6f + h / 2), new Vector2(w, h), color, order + k, roundness: 0.18f);
                s.Highlight = 0.25f;
                for (int wdw = 0; wdw < 4; wdw++)
                {
                    if (rnd.NextDouble() < 0.45) continue;
                    Add("Window", new Vector2(R(-0.5f, 0.5f) * (w - 0.6f), h / 2 - 0.55f - wdw * 0.75f), new Vector2(0.22f, 0.3f),
                        theme.Lights.WithAlpha(0.45f), order + 5, roundness: 0.4f, parent: s.Object);
                }
            }
            Ground(-5.5f, color, order);
        }

        public void Clouds()
        {
            for (int k = 0; k < 3; k++)
            {
                var at = new Vector2(-4 + k * 4 + R(-1, 1), R(0.5f, 2.6f));
                float w = R(2f, 3.6f);
                Add("Cloud", at, new Vector2(w, w * 0.32f), theme.Cloud.WithAlpha(0.14f), order + k, roundness: 1f);
                Add("Puff", at + new Vector2(-w * 0.15f, w * 0.12f), new Vector2(w * 0.5f, w * 0.3f), theme.Cloud.WithAlpha(0.12f), order + k, roundness: 1f);
            }
        }

        /// <summary>A low sun in its own halo, resting on the horizon.</summary>
        public void Sun()
        {
            Soft("Halo", new Vector2(4f, -1.2f), 15f, theme.Glow.WithAlpha(0.75f), DrawOrder.Background + 1, Textures.Glow);
            Soft("Sun", new Vector2(4f, -1.2f), 3.4f, theme.Lights, DrawOrder.Background + 2, Textures.Circle);
            Soft("Rim", new Vector2(4f, -1.2f), 4.4f, theme.Lights.WithAlpha(0.25f), DrawOrder.Background + 1, Textures.SoftCircle);
        }

        /// <summary>A glass moon: a clear disc, a rim of light, a shine and a shadowed side.</summary>
        public void Moon()
        {
            var at = new Vector2(3.5f, 3.3f);
            Soft("Halo", at, 9f, theme.Glow.WithAlpha(0.35f), DrawOrder.Background + 1, Textures.Glow);
            Soft("Rim", at, 2.8f, theme.Lights.WithAlpha(0.5f), DrawOrder.Background + 2, Textures.Circle);
            Soft("Moon", at, 2.5f, theme.Glow.WithAlpha(0.55f), DrawOrder.Background + 3, Textures.Circle);
            Soft("Inner", at + new Vector2(0.25f, -0.2f), 1.7f, theme.Lights.WithAlpha(0.35f), DrawOrder.Background + 4, Textures.SoftCircle);
            Soft("Shine", at + new Vector2(-0.55f, 0.55f), 0.6f, Color.White.WithAlpha(0.85f), DrawOrder.Background + 5, Textures.SoftCircle);
        }

        /// <summary>A far bank, then the river with currents sliding along it.</summary>
        public void River(Color color)
        {
            var water = Color.Lerp(color, theme.Glow, 0.3f);
            Add("Bank", new Vector2(0, -1.6f), new Vector2(TileWidth + 0.1f, 0.5f), color.Lighten(0.08f), order, roundness: 1f);
            Ground(-1.5f, water, order);
            for (int k = 0; k < 7; k++)
            {
                float w = R(0.6f, 2.2f);
                var s = Add("Current", new Vector2(R(-6, 6), R(-2.4f, -1.85f)), new Vector2(w, 0.07f), theme.Cloud.WithAlpha(R(0.3f, 0.55f)), order + 2, roundness: 1f);
                var d = s.Object.Add<Drift>();
                d.speed = R(-0.9f, -0.3f);
            }
            for (int k = 0; k < 4; k++)
                Add("Glint", new Vector2(R(-6, 6), -2.1f), new Vector2(0.1f, 0.5f), theme.Lights.WithAlpha(0.35f), order + 1, roundness: 1f);
        }

        /// <summary>Houses with pitched roofs, chimneys and lit windows.</summary>
        public void Rooftops(Color color)
        {
            for (int k = 0; k < 4; k++)
            {
                float w = R(2.2f, 3f), h = R(1.2f, 3.2f);
                float x = -4.5f + k * 3f + R(-0.3f, 0.3f);
                float top = -3.8f + h;
                var house = Add("House", new Vector2(x, top - h / 2 - 2f), new Vector2(w, h + 4f), color, order + k);
                house.Highlight = 0.2f;
                // The upper half of a square turned on its corner is the roof.
                float side = w * 0.72f;
                Add("Roof", new Vector2(x, top), new Vector2(side), color.Lighten(0.06f), order + k, rotation: 45);
                if (rnd.NextDouble() < 0.7)
                    Add("Chimney", new Vector2(x + w * 0.25f, top + side * 0.45f), new Vector2(0.3f, 0.7f), color, order + k - 1);
                for (int wdw = 0; wdw < 2; wdw++)
                    if (rnd.NextDouble() < 0.7)
                        Add("Window", new Vector2(x + (wdw - 0.5f) * w * 0.45f, top - 0.7f), new Vector2(0.34f, 0.4f), theme.Lights.WithAlpha(0.55f), order + 5, roundness: 0.3f);
            }
            Ground(-3.8f, color, order);
        }

        /// <summary>Heavy clouds over the view, lightning behind them and rain falling in front of the scenery.</summary>
        public void Storm()
        {
            var flash = Soft("Flash", new Vector2(0, 3.5f), 18f, theme.Glow, DrawOrder.Background + 1, Textures.Glow);
            flash.Opacity = 0;
            var lightning = tile.Add<Lightning>();
            lightning.glow = flash;
            for (int k = 0; k < 6; k++)
            {
                float w = R(5f, 8f);
                Add("StormCloud", new Vector2(-13f + k * 5.2f, R(5.4f, 6.6f)), new Vector2(w, w * 0.35f), theme.Cloud.WithAlpha(0.45f), DrawOrder.Background + 3, roundness: 1f);
            }
            var drops = new SceneObject[60];
            for (int i = 0; i < drops.Length; i++)
                drops[i] = Add("Drop", new Vector2(R(-15, 15), R(-8, 8)), new Vector2(0.035f, R(0.4f, 0.7f)), theme.Lights.WithAlpha(R(0.2f, 0.38f)), DrawOrder.Level - 10, SpriteShape.Rectangle, rotation: -10).Object;
            tile.Add<Rain>().drops = drops;
        }

        /// <summary>Brick walls, fire escapes, a string of lights and a lamp.</summary>
        public void Alley(Color color)
        {
            float x = -6;
            for (int k = 0; k < 3; k++)
            {
                float w = R(3f, 4.2f), h = R(4.5f, 7f);
                // Walls stand shoulder to shoulder: a gap would let the darker sky through right down to the floor.
                var wall = Add("Wall", new Vector2(x + w / 2, -4f + h / 2 - 3f), new Vector2(w + 0.02f, h + 6f), color, order + k);
                wall.Highlight = 0.15f;
                Add("Seam", new Vector2(x + 0.06f, -4f + h / 2 - 3f), new Vector2(0.12f, h + 6f), color.Lighten(0.1f), order + k);
                for (int row = 0; row < 4; row++)
                    Add("Bricks", new Vector2(x + w / 2, -2.3f + row * 1.1f), new Vector2(w - 0.5f, 0.06f), color.Lighten(0.12f), order + k);
                float fy = -1.2f + R(0, 1.5f);
                Add("Escape", new Vector2(x + w / 2, fy), new Vector2(w * 0.55f, 0.1f), color.Lighten(0.22f), order + 4);
                Add("Rail", new Vector2(x + w / 2, fy + 0.35f), new Vector2(w * 0.55f, 0.05f), color.Lighten(0.22f), order + 4);
                Add("Lit", new Vector2(x + w / 2 + R(-0.6f, 0.6f), fy + 1.1f), new Vector2(0.45f, 0.6f), theme.Lights.WithAlpha(0.5f), order + 4, roundness: 0.3f);
                x += w;
            }
            // A sagging string of lights across the alley.
            for (int i = 0; i < 9; i++)
            {
                float t = i / 8f;
                var at = new Vector2(-5.5f + t * 11f, 2.2f - 0.9f * 4 * t * (1 - t));
                Soft("Bulb", at, 0.22f, theme.Lights.WithAlpha(0.9f), order + 6, Textures.Circle);
                Soft("BulbGlow", at, 0.9f, theme.Glow.WithAlpha(0.35f), order + 6, Textures.Glow);
            }
            Add("Pole", new Vector2(2f, -2.2f), new Vector2(0.12f, 3.2f), color.Lighten(0.2f), order + 5);
            Soft("Lamp", new Vector2(2f, -0.5f), 3f, theme.Glow.WithAlpha(0.5f), order + 5, Textures.Glow);
            Ground(-4f, color, order);
        }

        /// <summary>A jagged ridge with a beacon mast whose light breathes.</summary>
        public void Ridge(Color color)
        {
            for (int k = 0; k < 4; k++)
            {
                float s = R(2.6f, 4f);
                Add("Crag", new Vector2(-6 + k * 4f + R(-0.5f, 0.5f), -4.2f), new Vector2(s), color, order + k % 2, rotation: 45);
            }
            Ground(-4f, color, order);
            float peak = -4.2f + 4f * 0.707f;
            Add("Mast", new Vector2(0, peak + 0.9f), new Vector2(0.12f, 2.2f), color.Lighten(0.15f), order + 3);
            Add("Strut", new Vector2(0, peak + 0.4f), new Vector2(0.9f, 0.08f), color.Lighten(0.15f), order + 3);
            Soft("Lamp", new Vector2(0, peak + 2.05f), 0.35f, theme.Lights, order + 4, Textures.Circle);
            var beam = Soft("Beacon", new Vector2(0, peak + 2.05f), 4.5f, theme.Glow.WithAlpha(0.8f), order + 4, Textures.Glow);
            beam.Object.Add<Pulse>();
        }

        /// <summary>Embers rising through the view, drawn behind the course.</summary>
        public void Sparks()
        {
            var embers = new SceneObject[48];
            for (int i = 0; i < embers.Length; i++)
            {
                var e = Soft("Ember", new Vector2(R(-15, 15), R(-8, 8)), R(0.07f, 0.16f), theme.Lights.WithAlpha(R(0.4f, 0.85f)), DrawOrder.Level - 20);
                var glow = Soft("EmberGlow", Vector2.Zero, 0.6f, theme.Glow.WithAlpha(0.25f), DrawOrder.Level - 21, Textures.Glow, e.Object);
                e.Object.Add<Pulse>().phase = R(0, 1);
                embers[i] = e.Object;
            }
            var rise = tile.Add<Rain>();
            rise.velocity = new Vector2(-0.6f, 1.4f);
            rise.drops = embers;
        }

        /// <summary>Clear crystals floating over a crystal field, pale beams through them.</summary>
        public void Prisms(Color color)
        {
            Color[] tints = [Color.FromHex("#CDEFE4"), Color.FromHex("#F6D2E4"), Color.FromHex("#DCD2FA"), Color.FromHex("#FFF1D8")];
            for (int k = 0; k < 3; k++)
            {
                // Small, high and see-through: crystals in the sky, never mistaken for something to land on.
                var at = new Vector2(-4f + k * 4f + R(-0.6f, 0.6f), R(2.2f, 4.2f));
                var tint = tints[rnd.Next(tints.Length)];
                Add("Beam", at + new Vector2(0.9f, -2.2f), new Vector2(0.2f, 5f), tint.WithAlpha(0.14f), order, SpriteShape.Rectangle, rotation: R(20, 35));
                Soft("Shine", at, 2.2f, tint.WithAlpha(0.35f), order + 1, Textures.Glow);
                float size = R(0.5f, 0.8f);
                var p = Add("Prism", at, new Vector2(size, size), tint.WithAlpha(0.5f), order + 2, SpriteShape.Rectangle, rotation: 45);
                p.Highlight = 0.6f;
            }
            for (int k = 0; k < 6; k++)
            {
                float h = R(1f, 2.4f);
                Add("Crystal", new Vector2(-5.5f + k * 2f + R(-0.4f, 0.4f), -4f + h * 0.3f), new Vector2(h * 0.45f, h), color.Lighten(R(0, 0.15f)), order + 1, SpriteShape.Rectangle, rotation: R(-15, 15) + 45 * (k % 2));
            }
            Ground(-3.9f, color, order + 1);
        }

        /// <summary>Mountain peaks with snow caps.</summary>
        public void Peaks(Color color)
        {
            // A lighter tone of the rock, never white: a white cap near the floor line would look like a safe ledge.
            var snow = Color.Lerp(color, theme.Cloud, 0.5f);
            for (int k = 0; k < 2; k++)
            {
                float s = R(5.5f, 7.5f);
                var c = new Vector2(-3f + k * 6f + R(-0.8f, 0.8f), -5.5f);
                float top = c.Y + s * 0.707f;
                Add("Peak", c, new Vector2(s), color, order + k * 2, rotation: 45).Highlight = 0.2f;
                float cap = s * 0.28f;
                Add("Snow", new Vector2(c.X, top - cap * 0.707f), new Vector2(cap), snow, order + k * 2 + 1, rotation: 45);
            }
            Ground(-4.5f, color, order);
        }

        /// <summary>A meadow: trees, flowers and a picnic blanket on rolling grass.</summary>
        public void Meadow(Color color)
        {
            var leaf = Color.Lerp(color, Color.FromHex("#5E9C5A"), 0.35f);
            var trunk = Color.FromHex("#9C7B6E");
            for (int k = 0; k < 2; k++)
            {
                float x = -4f + k * 6.5f + R(-0.5f, 0.5f), h = R(1.4f, 2.2f);
                Add("Trunk", new Vector2(x, -3f + h / 2), new Vector2(0.28f, h), trunk, order + 2);
                Soft("Crown", new Vector2(x, -3f + h + 0.5f), R(1.8f, 2.4f), leaf, order + 3, Textures.Circle);
                Soft("Crown", new Vector2(x + 0.6f, -3f + h + 0.1f), 1.4f, leaf.Lighten(0.08f), order + 3, Textures.Circle);
            }
            Add("Grass", new Vector2(0, -2.8f), new Vector2(TileWidth + 3f, 1.3f), color, order + 1, roundness: 1f);
            Ground(-2.9f, color, order + 1);
            Add("Blanket", new Vector2(-0.8f, -2.35f), new Vector2(1.6f, 0.3f), Color.FromHex("#F4CAD6"), order + 4, roundness: 0.3f);
            for (int i = 0; i < 3; i++)
                Add("Check", new Vector2(-1.35f + i * 0.55f, -2.35f), new Vector2(0.26f, 0.3f), Color.White.WithAlpha(0.8f), order + 5);
            Add("Basket", new Vector2(0.25f, -2.15f), new Vector2(0.5f, 0.4f), Color.FromHex("#C9A27E"), order + 5, roundness: 0.3f);
            Color[] petals = [Color.White, Color.FromHex("#F7C6DA"), Color.FromHex("#E2D4FA")];
            for (int i = 0; i < 12; i++)
                Soft("Flower", new Vector2(R(-6, 6), R(-2.9f, -2.3f)), R(0.12f, 0.2f), petals[i % 3], order + 5, Textures.Circle);
        }
    }
}
