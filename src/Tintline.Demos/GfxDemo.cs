using System.Collections;
using System.Globalization;
using System.Numerics;
using Tintline.Engine;
using Tintline.Game;
using Tintline.Game.Scenes;

namespace Tintline.Demos;

/// <summary>
/// A short run that shows every drawing element at work: tinted blocks with their colour patterns, the character with
/// its face, squash-and-stretch and colour trail, particle bursts and dust, parallax silhouettes, camera shake and
/// the interface on top. It plays by itself; Space jumps, 1 2 3 switch colour, P toggles the patterns.
/// </summary>
public static class GfxDemo
{
    public const string SceneName = "GfxDemo";

    public static readonly Color White = Palette.White;
    public static readonly Color Red = Palette.Red;
    public static readonly Color Blue = Palette.Blue;
    public static readonly Color Yellow = Palette.Yellow;
    public static readonly Color Black = Palette.Black;
    public static readonly Color Hazard = Palette.Hazard;
    public static readonly Color Ink = Palette.Ink;

    /// <summary>Length of one lap of the course; the runner starts again from 0 after it.</summary>
    public const float LapLength = 48f;

    public static Pattern PatternOf(Color c) =>
        c == Red ? Pattern.Stripes : c == Blue ? Pattern.Dots : c == Yellow ? Pattern.Zigzag : Pattern.None;

    /// <summary>Course pieces: left x, right x, top y, bottom y, colour.</summary>
    internal static readonly (float X0, float X1, float Top, float Bottom, Color Color)[] Pieces =
    {
        (-16f, 5.5f, -2.5f, -7f, White),
        (5.5f, 10.5f, -2.5f, -7f, Red),
        (10.5f, 12f, -2.5f, -7f, Black),
        (12f, 19.5f, -2.5f, -7f, Blue),
        (19.5f, 26f, -2.5f, -7f, Yellow),
        (26f, 31f, -1.3f, -7f, Yellow),
        (31f, 36f, -2.5f, -7f, White),
        (36f, 42f, -2.5f, -7f, Red),
        (42f, 52f, -2.5f, -7f, White),
        (52f, 53.4f, 2.2f, -7f, White),
        (53.4f, 70f, -2.5f, -7f, Blue),
        // floating platforms
        (14f, 17.5f, 1.0f, 0.45f, Blue),
        (21.5f, 24f, 1.9f, 1.35f, Red),
        (33.2f, 34.8f, 2.9f, 2.35f, Black),
        (38.5f, 41.5f, 1.2f, 0.65f, Yellow),
    };

    public static void Build(Scene scene)
    {
        BuildBackdrop(scene);
        BuildCourse(scene);

        var runner = scene.CreateObject("Runner");
        runner.LocalPosition = new Vector2(0, -2.0f);
        var look = LevelKit.CharacterLook(scene, runner);
        var (sprite, trail, anim, burst, dust, stomp) = (look.Sprite, look.Trail, look.Anim, look.Burst, look.Dust, look.Stomp);
        var cameraAnim = LevelKit.Camera(scene, runner, new Vector2(4.2f, 1.0f), 5f);
        var camera = cameraAnim.Object;

        var director = runner.Add<DemoRunner>();
        director.sprite = sprite;
        director.trail = trail;
        director.anim = anim;
        director.cameraAnim = cameraAnim;
        director.particles_burst = burst;
        director.particles_speed = dust;
        director.particles_stomp = stomp;

        foreach (var layer in scene.Roots)
            if (layer.GetComponent<DemoParallax>() is { } p) p.camera = camera;

        var border = scene.CreateObject("Borderline");
        border.Add<DemoBorderline>().runner = runner;

        scene.CreateObject("Hud").Add<DemoHud>().runner = director;
    }

    static void BuildCourse(Scene scene)
    {
        var course = scene.CreateObject("Course");
        for (int i = 0; i < Pieces.Length; i++)
        {
            var (x0, x1, top, bottom, color) = Pieces[i];
            var piece = scene.CreateObject($"Piece{i}", course);
            piece.LocalPosition = new Vector2((x0 + x1) / 2, (top + bottom) / 2);
            var s = piece.Add<Sprite>();
            s.Shape = SpriteShape.RoundedRectangle;
            s.Roundness = bottom > -3 ? 0.5f : 0.06f;
            s.Size = new Vector2(x1 - x0 - 0.04f, top - bottom);
            s.Color = color;
            s.Pattern = PatternOf(color);
            s.PatternInWorld = true;
            s.PatternScale = 0.6f;
            s.PatternColor = color.Darken(0.3f).WithAlpha(0.5f);
            s.Highlight = 0.7f;
            s.Order = DrawOrder.Level;
            if (color == Black)
            {
                // Black kills: a hazard edge keeps it visible against the dark background.
                s.OutlineWidth = 0.07f;
                s.OutlineColor = Hazard;
                s.Pattern = Pattern.Stripes;
                s.PatternColor = Hazard.WithAlpha(0.22f);
            }
        }

        // A checkpoint flag waving on a loop.
        var flag = scene.CreateObject("Checkpoint", course);
        flag.LocalPosition = new Vector2(29.2f, -1.3f);
        var pole = flag.Add<Sprite>();
        pole.Shape = SpriteShape.RoundedRectangle;
        pole.Roundness = 1;
        pole.Size = new Vector2(0.1f, 2.2f);
        pole.Pivot = new Vector2(0.5f, 0);
        pole.Color = White;
        pole.Order = DrawOrder.Level + 5;
        var cloth = scene.CreateObject("Cloth", flag);
        cloth.LocalPosition = new Vector2(0.05f, 2.15f);
        var cs = cloth.Add<Sprite>();
        cs.Shape = SpriteShape.RoundedRectangle;
        cs.Roundness = 0.3f;
        cs.Size = new Vector2(0.9f, 0.55f);
        cs.Pivot = new Vector2(0, 1);
        cs.Color = Color.FromHex("#5CE1A6");
        cs.Highlight = 0.8f;
        cs.Order = DrawOrder.Level + 6;
        cloth.Add<Animator>().AddState(new AnimationClip("Wave", loop: true)
            .Rotation(0, 0)
            .Rotation(0.45f, -9, Easing.InOutSine)
            .Rotation(0.9f, 0, Easing.InOutSine)
            .Scale(0, 1, 1)
            .Scale(0.45f, 0.9f, 1.05f, Easing.InOutSine)
            .Scale(0.9f, 1, 1, Easing.InOutSine));
    }

    static void BuildBackdrop(Scene scene)
    {
        var rnd = new Random(12);

        // A soft glow and a moon, fixed on the screen.
        var sky = scene.CreateObject("Sky");
        sky.Add<DemoParallax>().Setup(1f, 1f, 0, 0);
        var glow = scene.CreateObject("Glow", sky);
        glow.LocalPosition = new Vector2(5.5f, 2.4f);
        var gs = glow.Add<Sprite>();
        gs.Shape = SpriteShape.Texture;
        gs.Texture = Textures.Glow;
        gs.Size = new Vector2(11f);
        gs.Color = Color.FromHex("#8C7DFF").WithAlpha(0.5f);
        gs.Order = DrawOrder.Background;
        var moon = scene.CreateObject("Moon", sky);
        moon.LocalPosition = new Vector2(5.5f, 2.4f);
        var ms = moon.Add<Sprite>();
        ms.Shape = SpriteShape.Circle;
        ms.Size = new Vector2(1.5f);
        ms.Color = Color.FromHex("#FBEFD5");
        ms.Highlight = 0.6f;
        ms.Order = DrawOrder.Background + 1;

        var stars = scene.CreateObject("Stars");
        stars.Add<DemoParallax>().Setup(0.94f, 0.9f, 2, 12f);
        for (int t = 0; t < 2; t++)
        {
            var tile = scene.CreateObject($"StarTile{t}", stars);
            tile.LocalPosition = new Vector2(t * 12f - 6f, 0);
            for (int i = 0; i < 18; i++)
            {
                var star = scene.CreateObject("Star", tile);
                star.LocalPosition = new Vector2((float)rnd.NextDouble() * 12f - 6f, (float)rnd.NextDouble() * 5f + 0.2f);
                var s = star.Add<Sprite>();
                s.Shape = SpriteShape.Texture;
                s.Texture = Textures.SoftCircle;
                s.Size = new Vector2(0.06f + (float)rnd.NextDouble() * 0.1f);
                s.Color = Color.White.WithAlpha(0.35f + (float)rnd.NextDouble() * 0.5f);
                s.Order = DrawOrder.Background + 2;
            }
        }

        // Far rounded hills and nearer blocky towers, moving at different shares of the camera's motion.
        BuildSilhouettes(scene, rnd, "Hills", 0.8f, 0.75f, 6, 5f, Color.FromHex("#262C5E"), DrawOrder.Parallax, hills: true);
        BuildSilhouettes(scene, rnd, "Towers", 0.55f, 0.5f, 7, 3.2f, Color.FromHex("#1C2149"), DrawOrder.Parallax + 10, hills: false);
    }

    static void BuildSilhouettes(Scene scene, Random rnd, string name, float follow, float followY, int tiles, float width, Color color, int order, bool hills)
    {
        var layer = scene.CreateObject(name);
        layer.Add<DemoParallax>().Setup(follow, followY, tiles, width);
        for (int t = 0; t < tiles; t++)
        {
            var tile = scene.CreateObject($"{name}{t}", layer);
            tile.LocalPosition = new Vector2(t * width - tiles * width / 2, 0);
            int parts = hills ? 1 : 2;
            for (int k = 0; k < parts; k++)
            {
                var shape = scene.CreateObject("Part", tile);
                float h = hills ? 3.2f + (float)rnd.NextDouble() * 2.2f : 2.2f + (float)rnd.NextDouble() * 3.6f;
                float w = hills ? width * 1.3f : width * (0.32f + (float)rnd.NextDouble() * 0.2f);
                float x = hills ? 0 : (k - 0.5f) * width * 0.5f;
                shape.LocalPosition = new Vector2(x, -4.6f + h / 2 - (hills ? 0.8f : 0f));
                var s = shape.Add<Sprite>();
                s.Shape = SpriteShape.RoundedRectangle;
                s.Roundness = hills ? 1f : 0.18f;
                s.Size = new Vector2(w, h);
                s.Color = color;
                s.Order = order + k;
                s.Highlight = hills ? 0.15f : 0.25f;
                if (!hills)
                {
                    // A few lit windows.
                    for (int wdw = 0; wdw < 3; wdw++)
                    {
                        if (rnd.NextDouble() < 0.35) continue;
                        var win = scene.CreateObject("Window", shape);
                        win.LocalPosition = new Vector2(((float)rnd.NextDouble() - 0.5f) * (w - 0.5f), h / 2 - 0.5f - wdw * 0.7f);
                        var ws = win.Add<Sprite>();
                        ws.Shape = SpriteShape.RoundedRectangle;
                        ws.Roundness = 0.4f;
                        ws.Size = new Vector2(0.22f, 0.3f);
                        ws.Color = Color.FromHex("#FFD66B").WithAlpha(0.35f);
                        ws.Order = order + 5;
                    }
                }
            }
        }
    }
}

/// <summary>
/// The demo's character: runs, jumps at set points of the course (or on Space), switches colour with a burst and
/// a trail colour slide, leaves dust on the ground, and shakes the camera on a hard landing.
/// </summary>
public sealed class DemoRunner : Component
{
    public Sprite sprite = null!;
    public Trail trail = null!;
    public Animator anim = null!;
    public Animator cameraAnim = null!;
    public ParticleEmitter particles_burst = null!;
    public ParticleEmitter particles_speed = null!;
    public ParticleEmitter particles_stomp = null!;

    public float movementSpeed = 6f;
    public float jumpPower = 9.5f;
    public float gravity = 26f;

    public Color currentColor;
    public bool grounded = true;
    float velocityY;
    float airTime;
    float takeoffY;
    float lastX;
    int nextEvent;
    Sequence? trailCor;
    readonly GradientAlphaKey[] alphaKey = new GradientAlphaKey[2];
    readonly GradientColorKey[] colorKey = new GradientColorKey[3];
    readonly Gradient gradient = new();

    public DemoRunner() => colorKey[2].Color = GfxDemo.White; // the far end starts white rather than black

    /// <summary>Things that happen at set points of each lap: x, what.</summary>
    static readonly (float X, char What, int Colour)[] Events =
    {
        (3.8f, 'c', 1), (9.7f, 'j', 0), (11.3f, 'c', 2), (18.6f, 'c', 3), (24.2f, 'j', 0),
        (30.2f, 'c', 0), (30.9f, 'j', 0), (35.2f, 'c', 1), (41.3f, 'c', 0), (45.5f, 'c', 2),
    };

    public float Progress => Math.Clamp(Object.LocalPosition.X / GfxDemo.LapLength, 0, 1);

    protected override void OnStart()
    {
        ColorChange(GfxDemo.White);
        lastX = Object.LocalPosition.X;
    }

    protected override void OnFrame()
    {
        if (Input.WentDown(Key.Space)) Jump();
        if (Input.WentDown(Key.Digit1)) ColorChange(GfxDemo.Red);
        if (Input.WentDown(Key.Digit2)) ColorChange(GfxDemo.Blue);
        if (Input.WentDown(Key.Digit3)) ColorChange(GfxDemo.Yellow);
        if (Input.WentDown(Key.P) && Engine.Renderer is DrawListRenderer r) r.List.PatternsEnabled = !r.List.PatternsEnabled;

        float dt = Time.DeltaTime;
        var p = Object.LocalPosition;
        p.X += movementSpeed * dt;
        while (nextEvent < Events.Length && p.X >= Events[nextEvent].X)
        {
            var e = Events[nextEvent++];
            if (e.What == 'j') Jump();
            else ColorChange(e.Colour switch { 1 => GfxDemo.Red, 2 => GfxDemo.Blue, 3 => GfxDemo.Yellow, _ => GfxDemo.White });
        }

        float ground = GroundAt(p.X) + 0.5f;
        if (!grounded)
        {
            velocityY -= gravity * dt;
            p.Y += velocityY * dt;
            airTime += dt;
            if (p.Y <= ground && velocityY <= 0)
            {
                p.Y = ground;
                Land();
            }
        }
        else if (p.Y > ground + 0.05f)
        {
            grounded = false; // ran off a ledge
            velocityY = 0;
            airTime = 0;
            takeoffY = p.Y;
            particles_speed.Stop();
        }
        else p.Y = ground;

        if (p.X >= GfxDemo.LapLength)
        {
            // A new lap: back to the start without a streak across the course.
            p = new Vector2(0, GroundAt(0) + 0.5f);
            nextEvent = 0;
            Object.LocalPosition = p;
            trail.Clear();
            particles_speed.Clear();
            grounded = true;
            velocityY = 0;
            lastX = 0;
            return;
        }
        Object.LocalPosition = p;
        lastX = p.X;
    }

    void Jump()
    {
        if (!grounded) return;
        grounded = false;
        velocityY = jumpPower;
        airTime = 0;
        takeoffY = Object.LocalPosition.Y;
        anim.SetTrigger("Jump");
        particles_speed.Stop(); // the dust already in the air finishes
    }

    void Land()
    {
        grounded = true;
        bool hard = takeoffY - Object.LocalPosition.Y > 0.6f; // a drop, not a hop
        velocityY = 0;
        anim.SetTrigger("Land");
        var under = ColourAt(Object.LocalPosition.X);
        particles_stomp.StartColor = under;
        particles_stomp.Play();
        particles_speed.StartColor = under.WithAlpha(0.85f);
        particles_speed.Play();
        if (hard) cameraAnim.SetTrigger("shake");
    }

    public void ColorChange(Color col)
    {
        var prev = sprite.Color;
        sprite.Color = col;
        sprite.Pattern = GfxDemo.PatternOf(col);
        StopSequence(trailCor);
        trailCor = StartSequence(TrailSlideColor(col, prev));
        particles_burst.StartColor = prev;
        particles_burst.Play();
        currentColor = col;
    }

    IEnumerator TrailSlideColor(Color newCol, Color prevCol) => TrailSlide.Run(trail, colorKey, alphaKey, gradient, newCol, prevCol);

    static float GroundAt(float x)
    {
        float best = -99;
        foreach (var p in GfxDemo.Pieces)
            if (p.Bottom < -3 && x >= p.X0 - 0.3f && x < p.X1 + 0.3f && p.Top > best) best = p.Top;
        return best;
    }

    static Color ColourAt(float x)
    {
        float best = -99;
        var c = GfxDemo.White;
        foreach (var p in GfxDemo.Pieces)
            if (p.Bottom < -3 && x >= p.X0 && x < p.X1 && p.Top > best) { best = p.Top; c = p.Color; }
        return c;
    }
}

/// <summary>A background layer that follows a share of the camera's motion and moves its tiles round to stay in view.</summary>
public sealed class DemoParallax : Component
{
    public SceneObject? camera;
    float followX, followY, tileWidth;
    int tiles;
    Vector2 home;

    public void Setup(float followX, float followY, int tiles, float tileWidth)
    {
        this.followX = followX;
        this.followY = followY;
        this.tiles = tiles;
        this.tileWidth = tileWidth;
    }

    protected override void OnStart() => home = Object.LocalPosition;

    protected override void OnLateFrame()
    {
        if (camera == null) return;
        var c = camera.Position;
        // Camera shake offsets are part of its position, so the backdrop shakes less than the course: depth.
        Object.LocalPosition = home + new Vector2(c.X * followX, (c.Y + 0.4f) * followY);
        if (tiles == 0) return;
        float span = tiles * tileWidth;
        var kids = Object.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            float x = k.Position.X;
            if (x < c.X - span / 2) k.LocalPosition += new Vector2(span, 0);
            else if (x > c.X + span / 2) k.LocalPosition -= new Vector2(span, 0);
        }
    }
}

/// <summary>The hazard line that chases the runner, pulsing.</summary>
public sealed class DemoBorderline : Component, IDrawable
{
    static readonly Color Shadow = Color.FromHex("#2A0F22").WithAlpha(0.85f);

    public SceneObject runner = null!;

    public void Draw(DrawList list)
    {
        float x = runner.Position.X - 7.6f;
        float pulse = 0.5f + 0.5f * MathF.Sin(Time.Time * 6f);
        var y = runner.Position.Y + 1.6f;
        list.Texture(Textures.Glow, new Vector2(x - 0.2f, y), new Vector2(3.4f, 14f), GfxDemo.Hazard.WithAlpha(0.22f + 0.12f * pulse), DrawOrder.Effects + 10);
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Rect,
            Center = new Vector2(x - 1.2f, y),
            Size = new Vector2(2.4f, 14f),
            Color = Shadow,
            Order = DrawOrder.Effects + 11,
            Pattern = list.PatternsEnabled ? Pattern.Stripes : Pattern.None,
            PatternColor = GfxDemo.Hazard.WithAlpha(0.35f),
            PatternScale = 0.8f,
            PatternOrigin = new Vector2(0, Time.Time * 2f),
        });
        list.Rect(new Vector2(x, y), new Vector2(0.14f, 14f), GfxDemo.Hazard, DrawOrder.Effects + 12);
    }
}

/// <summary>The interface on top: level and song, time and deaths, progress, and the touch controls.</summary>
public sealed class DemoHud : Component, IDrawable
{
    const string HintOn = "Space jump   ·   1 2 3 colour   ·   P patterns on";
    const string HintOff = "Space jump   ·   1 2 3 colour   ·   P patterns off";

    public DemoRunner runner = null!;
    readonly string[] timeTexts = new string[3600];

    string TimeText(int seconds)
    {
        seconds = Math.Clamp(seconds, 0, timeTexts.Length - 1);
        return timeTexts[seconds] ??= string.Create(CultureInfo.InvariantCulture, $"{seconds / 60:00}:{seconds % 60:00}");
    }

    public void Draw(DrawList list)
    {
        int w = Engine.Device.ScreenWidth, h = Engine.Device.ScreenHeight;
        float u = h / 720f; // the interface is laid out for 1280 × 720 and scaled
        var shade = new Color(0.05f, 0.06f, 0.14f, 0.55f);

        // Top bar: level and song on the left, time and deaths on the right, progress between.
        list.RoundedRect(new Vector2(200 * u, h - 52 * u), new Vector2(352 * u, 76 * u), 0.45f, shade, 0, DrawSpace.Screen);
        list.Text("LEVEL 1", new Vector2(44 * u, h - 50 * u), 30 * u, Color.White, 1);
        list.Text("First Light  ·  Tintline Band", new Vector2(44 * u, h - 80 * u), 18 * u, Color.White.WithAlpha(0.7f), 1);

        list.RoundedRect(new Vector2(w - 150 * u, h - 52 * u), new Vector2(220 * u, 76 * u), 0.45f, shade, 0, DrawSpace.Screen);
        list.Text(TimeText((int)Time.Time), new Vector2(w - 236 * u, h - 66 * u), 34 * u, Color.White, 1);
        list.Text("deaths 0", new Vector2(w - 132 * u, h - 62 * u), 20 * u, Color.White.WithAlpha(0.7f), 1);

        float barW = 360 * u, barX = w / 2f;
        float barY = h - 44 * u;
        list.RoundedRect(new Vector2(barX, barY), new Vector2(barW + 8 * u, 18 * u), 1f, shade, 0, DrawSpace.Screen);
        float fill = barW * runner.Progress;
        var tint = runner.currentColor;
        if (fill > 10 * u)
            list.Add(new DrawCommand
            {
                Kind = DrawKind.RoundedRect, Space = DrawSpace.Screen, Center = new Vector2(barX - barW / 2 + fill / 2, barY),
                Size = new Vector2(fill, 10 * u), Roundness = 1f, Color = tint, Order = 1,
            });
        list.Circle(new Vector2(barX - barW / 2 + fill, barY), 9 * u, Color.White, 2, DrawSpace.Screen);

        // Touch controls: jump on the left, the three colours on the right.
        var jumpCentre = new Vector2(110 * u, 100 * u);
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Circle, Space = DrawSpace.Screen, Center = jumpCentre, Size = new Vector2(128 * u),
            Color = shade, OutlineWidth = 3 * u, OutlineColor = new Color(1, 1, 1, 0.6f), Order = 0,
        });
        list.Text("↑", new Vector2(jumpCentre.X - 17 * u, jumpCentre.Y - 28 * u), 58 * u, Color.White.WithAlpha(0.9f), 1);

        ColourButton(list, new Vector2(w - 330 * u, 96 * u), GfxDemo.Red, "1", u);
        ColourButton(list, new Vector2(w - 210 * u, 96 * u), GfxDemo.Blue, "2", u);
        ColourButton(list, new Vector2(w - 90 * u, 96 * u), GfxDemo.Yellow, "3", u);

        list.Text(list.PatternsEnabled ? HintOn : HintOff,
            new Vector2(w / 2f - 190 * u, h - 86 * u), 15 * u, Color.White.WithAlpha(0.5f), 1);
    }

    void ColourButton(DrawList list, Vector2 centre, Color colour, string key, float u)
    {
        bool active = runner.currentColor == colour;
        float size = (active ? 104 : 88) * u;
        var cmd = new DrawCommand
        {
            Kind = DrawKind.RoundedRect, Space = DrawSpace.Screen, Center = centre, Size = new Vector2(size),
            Roundness = 0.4f, Color = active ? colour : colour.WithAlpha(0.75f), Highlight = 0.8f, Order = 0,
            OutlineWidth = (active ? 5 : 0) * u, OutlineColor = Color.White,
        };
        if (list.PatternsEnabled)
        {
            cmd.Pattern = GfxDemo.PatternOf(colour);
            cmd.PatternColor = Sprite.DefaultPatternColor(colour);
            cmd.PatternScale = 44 * u;
        }
        list.Add(cmd);
        list.Text(key, new Vector2(centre.X - size / 2 + 10 * u, centre.Y + size / 2 - 30 * u), 20 * u, Ink(0.75f), 1);
    }

    static Color Ink(float a) => GfxDemo.Ink.WithAlpha(a);
}
