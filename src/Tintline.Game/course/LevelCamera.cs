using System.Numerics;
using PlayerColor = Tintline.Game.Player.ControlPersonaje.PlayerColor;

namespace Tintline.Game.Course;

/// <summary>
/// The height of a level's camera once it rides on the character. Its x stays rigidly on the character (the
/// borderline is placed from the view's left edge, so x is part of play). Its height eases towards the ground the
/// character last stood on, so a jump does not move the world; it goes down ahead of a drop so the deck below is in
/// view well before the landing; it never lets the character come closer than a margin to the top or bottom, and
/// it jumps with the character when that is moved far in one frame (a respawn).
/// </summary>
public class LevelCamera : Component
{
    /// <summary>The camera's height above the character standing on its ground: where it rides at the start.</summary>
    public static float Above => LevelScene.CameraOffset.Y;
    /// <summary>Seconds the height takes to ease to a new ground (critically damped, about this long to settle).</summary>
    public const float SmoothTime = 0.28f;
    /// <summary>How far ahead of the character a lower deck brings the view down.</summary>
    public const float LookAhead = 14f;
    /// <summary>How much of a lower deck's face, below its top, the view goes down to show.</summary>
    public const float DeckShown = 2.5f;
    /// <summary>Room kept above the standing character however far the view goes down for a deck: a jump from there stays clear of the top margin.</summary>
    public const float HeadRoom = 3.5f;
    /// <summary>Nearest the character's box comes to the top or bottom of the view.</summary>
    public const float Margin = 1.2f;
    /// <summary>A move longer than this in one frame is a respawn: the view follows at once.</summary>
    public const float SnapDistance = 5f;
    const float HalfBody = 0.45f;
    const float SameGround = 0.05f;
    /// <summary>A deck at least this much lower than the ground counts as a drop; one this much higher ends the look ahead.</summary>
    const float Step = 0.5f;

    public ControlPersonaje player = null!;
    public Camera view = null!;
    public Animator shake = null!;
    /// <summary>The level's surfaces as built; black ones are never looked ahead to.</summary>
    public LevelSurface[] surfaces = [];

    LevelSurface[] decks = [];
    bool following, lifted;
    float height, speed, ground;
    Vector2 last;

    protected override void OnStart() => decks = surfaces.Where(s => s.Color != PlayerColor.Black).OrderBy(s => s.X0).ToArray();

    /// <summary>The camera's own height, without the shake.</summary>
    public float Height => height;

    // Runs after the character's frame update (its ground rays) and before the background layers read the camera.
    protected override void OnFrame()
    {
        var target = player.Object;
        if (Object.Parent != target)
        {
            following = false;
            return;
        }
        var p = target.Position;
        if (!following)
        {
            following = true;
            height = Object.Position.Y;
            ground = p.Y;
            speed = 0;
            lifted = false;
        }
        else if (Vector2.DistanceSquared(p, last) > SnapDistance * SnapDistance)
        {
            ground = p.Y;
            height = Goal(p);
            speed = 0;
            lifted = false;
        }
        else
        {
            // Standing (not rising off it) on a surface: the ground the view settles on. A landing a hair off the
            // height it took off from (the contact settling) is the same ground.
            if (player.grounded && player.touching && player.body.Velocity.Y <= 0.5f)
            {
                if (Math.Abs(p.Y - ground) > SameGround) ground = p.Y;
                lifted = false;
            }
            // Pushed up by a climb, the view waits for the landing on top rather than sinking back towards the old ground.
            float dt = Time.DeltaTime;
            if (dt > 0 && !lifted) height = SmoothDamp(height, Goal(p), ref speed, SmoothTime, dt);
        }
        float h = view.OrthographicSize;
        float low = p.Y + HalfBody + Margin - h, high = p.Y - HalfBody - Margin + h;
        if (height < low || height > high)
        {
            lifted = height < low;
            height = Math.Clamp(height, low, high);
            speed = 0;
        }
        last = p;
        var rest = shake.RestPosition;
        shake.RestPosition = new Vector2(rest.X, height - p.Y);
    }

    /// <summary>Where the view would settle for a character at <paramref name="p"/> on its ground.</summary>
    float Goal(Vector2 p)
    {
        float goal = ground + Above;
        float deck = LowestDeckAhead(p.X, ground - HalfBody);
        if (!float.IsNaN(deck))
        {
            float h = view.OrthographicSize;
            goal = Math.Min(goal, Math.Max(deck - DeckShown + h, ground + HalfBody + HeadRoom - h));
        }
        return goal;
    }

    /// <summary>
    /// The top of the lowest deck below the ground whose top is open within the look-ahead, up to the first deck
    /// rising above the ground (past a wall the run goes on from its top); NaN when there is none.
    /// </summary>
    float LowestDeckAhead(float x, float groundTop)
    {
        float end = x + LookAhead, lowest = float.NaN;
        foreach (var s in decks)
        {
            if (s.X0 >= end) break;
            if (s.X1 <= x) continue;
            if (s.Top > groundTop + Step && s.X0 > x && Open(s, x, end))
            {
                end = s.X0;
                continue;
            }
            if (s.Top < groundTop - Step && Open(s, x, end) && !(s.Top >= lowest)) lowest = s.Top;
        }
        return lowest;
    }

    /// <summary>Whether some of the top of <paramref name="s"/> between <paramref name="from"/> and <paramref name="to"/> has no other deck lying on it.</summary>
    bool Open(LevelSurface s, float from, float to)
    {
        float a = Math.Max(s.X0, from), b = Math.Min(s.X1, to);
        // Walk the covering decks left to right, moving the uncovered start past each one that covers it.
        foreach (var t in decks)
        {
            if (t.X0 >= b) break;
            if (t == s || t.X1 <= a || t.Top <= s.Top || t.Bottom >= s.Top + 1) continue;
            if (t.X0 - a >= Step) return true;
            a = Math.Max(a, t.X1);
        }
        return b - a >= Step;
    }

    /// <summary>A critically damped spring towards <paramref name="goal"/>: no overshoot, about <paramref name="smoothTime"/> to settle.</summary>
    public static float SmoothDamp(float current, float goal, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - goal;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float next = goal + (change + temp) * decay;
        // Never past the goal.
        if ((goal - current > 0) == (next > goal))
        {
            next = goal;
            velocity = 0;
        }
        return next;
    }
}
