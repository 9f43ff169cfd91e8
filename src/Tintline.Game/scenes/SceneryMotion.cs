using System.Numerics;

namespace Tintline.Game.Scenes;

/// <summary>Slides its object sideways inside a span of its parent and wraps round: a current on the water.</summary>
public class Drift : Component
{
    public float speed = -0.6f;
    public float span = Backdrop.TileWidth;

    protected override void OnFrame()
    {
        var p = Object.LocalPosition;
        float x = p.X + speed * Time.DeltaTime;
        float half = span / 2;
        if (x < -half) x += span;
        else if (x > half) x -= span;
        Object.LocalPosition = new Vector2(x, p.Y);
    }
}

/// <summary>A light that breathes: its sprite's opacity rises and falls on a slow period.</summary>
public class Pulse : Component
{
    public float period = 2.4f;
    public float low = 0.25f;
    public float phase;
    Sprite? sprite;

    protected override void OnStart() => sprite = Object.GetComponent<Sprite>();

    protected override void OnFrame()
    {
        if (sprite == null) return;
        float t = (float)(Time.TimeAsDouble / period) + phase;
        float wave = 0.5f + 0.5f * MathF.Sin(t * MathF.Tau);
        sprite.Opacity = low + (1 - low) * wave * wave;
    }
}

/// <summary>
/// Rain (or rising embers) over the view: a fixed set of pieces, made once and never more, that move on a slant and
/// come in again at the other side of the view when they leave it.
/// </summary>
public class Rain : Component
{
    public Vector2 velocity = new(-3f, -16f);
    public Vector2 area = new(30f, 16f);
    public SceneObject[] drops = [];

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        foreach (var d in drops)
        {
            var p = d.LocalPosition + velocity * dt;
            if (p.Y < -area.Y / 2) p = new Vector2(p.X + area.X * 0.37f, p.Y + area.Y);
            else if (p.Y > area.Y / 2) p = new Vector2(p.X + area.X * 0.37f, p.Y - area.Y);
            if (p.X < -area.X / 2) p.X += area.X;
            else if (p.X > area.X / 2) p.X -= area.X;
            d.LocalPosition = p;
        }
    }
}

/// <summary>
/// The storm's lightning: a soft glow behind the clouds that flares and fades, never a full-screen flash. Flashes
/// come 1.4 to 4 s apart, some followed by a second flicker; starts are always at least
/// <see cref="MinGap"/> apart, so no second holds more than three.
/// </summary>
public class Lightning : Component
{
    public const float MinGap = 0.35f;
    /// <summary>The glow at full brightness is this opaque: a flare behind the scenery, never a strobe.</summary>
    public const float Peak = 0.55f;
    public Sprite glow = null!;
    public float width = 22f;
    public int seed = 5;

    /// <summary>Flashes begun since the level started.</summary>
    public int Flashes { get; private set; }
    public float Brightness { get; private set; }

    Random rnd = null!;
    float clock, next = 2.2f, age = 99f;
    bool flicker;

    protected override void OnStart() => rnd = new Random(seed);

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        clock += dt;
        age += dt;
        if (clock >= next)
        {
            Flashes++;
            age = 0;
            glow.Object.LocalPosition = new Vector2(((float)rnd.NextDouble() - 0.5f) * width, glow.Object.LocalPosition.Y);
            // A second flicker now and then; otherwise a quiet spell.
            flicker = !flicker && rnd.NextDouble() < 0.4;
            next = clock + (flicker ? MinGap + 0.05f : 1.4f + (float)rnd.NextDouble() * 2.6f);
        }
        // A quick rise and a slower fade.
        Brightness = age < 0.06f ? age / 0.06f : MathF.Max(0, 1 - (age - 0.06f) / 0.5f);
        glow.Opacity = Brightness * Peak;
    }
}
