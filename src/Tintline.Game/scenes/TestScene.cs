/*
 * Build fills a scene with a camera, sky bands, a floor, a runner, two labels and music. Block and
 * Label hold plain fields and turn them into draw calls in Draw, so a change to a field shows at
 * the next draw. The runner carries three components that split its state between them: RunAcross
 * writes the X position, HopSequence the Y position and the scale, ColourCycle the colour of its
 * Block. They need no order among themselves as long as each keeps to its own part.
 */
using System.Collections;
using System.Numerics;
using Tintline.Engine;

namespace Tintline.Game.Scenes;

/// <summary>
/// Scene 0 until the menu exists: coloured blocks moved by a frame update, a timed sequence and
/// delayed calls, so a screenshot shows the frame loop at work.
/// </summary>
public static class TestScene
{

    public static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Camera");
        camera.Add<Camera>().OrthographicSize = 5f;

        var sky = scene.CreateObject("Sky");
        var bands = new[] { "#1B1F33", "#222844", "#2A3255", "#333D66" };
        for (int i = 0; i < bands.Length; i++)
        {
            var band = scene.CreateObject($"Band{i}", sky);
            // Centres fall at 4.5, 2, -0.5 and -3. The bands are 2.6 high but 2.5 apart, so
            // neighbours overlap by 0.1 and leave no gap.
            band.LocalPosition = new Vector2(0, 4.5f - i * 2.5f);
            var b = band.Add<Block>();
            b.size = new Vector2(40, 2.6f);
            b.color = Color.FromHex(bands[i]);
            b.order = -100 + i;
        }

        var floor = scene.CreateObject("Floor");
        var colours = new[] { Color.White, Palette.Red, Palette.Blue, Palette.Yellow, Palette.Ink, Color.White, Palette.Blue, Palette.Red };
        for (int i = 0; i < colours.Length; i++)
        {
            var piece = scene.CreateObject($"Piece{i}", floor);
            // Eight pieces as wide as their spacing touch edge to edge from -10 to 10. Their top
            // is at -3.5 + 0.6 = -2.9, which is where the runner's lower edge rests: -2.4 - 0.5.
            piece.LocalPosition = new Vector2(-8.75f + i * 2.5f, -3.5f);
            var b = piece.Add<Block>();
            b.size = new Vector2(2.5f, 1.2f);
            b.color = colours[i];
            b.roundness = 0.12f;
            b.outline = colours[i] == Palette.Ink ? 0.06f : 0f;
            b.outlineColor = Color.FromHex("#FF5A5F");
        }

        var runner = scene.CreateObject("Runner");
        runner.LocalPosition = new Vector2(-8, -2.4f);
        var rb = runner.Add<Block>();
        rb.size = new Vector2(1f, 1f);
        rb.color = Color.White;
        rb.roundness = 0.35f;
        rb.order = 10;
        runner.Add<RunAcross>().speed = 4f;
        runner.Add<HopSequence>();
        runner.Add<ColourCycle>();
        var eyes = scene.CreateObject("Eyes", runner);
        // As a child of the runner the eyes move and squash with it. One Block draws both: the
        // first at x 0.18, the copy 0.28 further left at -0.10.
        eyes.LocalPosition = new Vector2(0.18f, 0.1f);
        var e = eyes.Add<Block>();
        e.size = new Vector2(0.14f, 0.26f);
        e.color = Palette.Ink;
        e.order = 11;
        e.pairGap = 0.28f;

        var title = scene.CreateObject("Title");
        var t = title.Add<Label>();
        t.text = "Tintline";
        t.size = 64;
        t.position = new Vector2(48, 40);
        var sub = scene.CreateObject("Subtitle");
        var s = sub.Add<Label>();
        s.text = "engine test scene";
        s.size = 24;
        s.position = new Vector2(52, 112);
        s.color = new Color(1, 1, 1, 0.7f);

        TestSceneMusic.Add(scene);
    }
}

/// <summary>A plain coloured rectangle at its object's position.</summary>
public sealed class Block : Component, IDrawable
{
    public Vector2 size = Vector2.One;
    public Color color = Color.White;
    public float roundness;
    public float outline;
    public Color outlineColor = Color.White;
    public int order;
    /// <summary>When set, draws a mirrored second copy this far to the left (a pair of eyes).</summary>
    public float pairGap;

    public void Draw(DrawList list)
    {
        var scale = Object.LossyScale;
        // The scale includes the parents', so the squash that HopSequence puts on the runner
        // reaches the eyes as well.
        var s = size * scale;
        var p = Object.Position;
        if (roundness > 0 || outline > 0) list.RoundedRect(p, s, roundness, color, order, DrawSpace.World, outline, outlineColor);
        else list.Rect(p, s, color, order, Object.Rotation);
        // The gap is scaled like the size, so the pair keeps its proportions: at an X scale of 0.9
        // a gap of 0.28 becomes 0.252.
        if (pairGap > 0) list.Rect(p - new Vector2(pairGap * scale.X, 0), s, color, order, Object.Rotation);
    }
}

/// <summary>Screen text in pixels from the bottom-left of the window.</summary>
public sealed class Label : Component, IDrawable
{
    public string text = "";
    public float size = 24;
    public Vector2 position;
    public Color color = Color.White;

    /// <summary>Position measured from the top-left corner instead.</summary>
    public bool fromTop = true;

    public void Draw(DrawList list)
    {
        // Text is placed by its lower edge, so the size is taken off too: in a window 720 high,
        // the title at y 40 with size 64 lands at 720 - 40 - 64 = 616.
        var p = fromTop ? new Vector2(position.X, Engine.Device.ScreenHeight - position.Y - size) : position;
        list.Text(text, p, size, color, 100);
    }
}

/// <summary>Moves right each frame and wraps around.</summary>
public sealed class RunAcross : Component
{
    public float speed = 4f;

    protected override void OnFrame()
    {
        var p = Object.LocalPosition;
        p.X += speed * Time.DeltaTime;
        // The overshoot past 9 is dropped, not carried over. A lap of 18 units at speed 4 takes
        // about 4.5 s.
        if (p.X > 9) p.X = -9;
        Object.LocalPosition = p;
    }
}

/// <summary>A timed sequence: a hop every 0.9 s with a squash on landing.</summary>
public sealed class HopSequence : Component
{
    float baseY;

    protected override void OnStart()
    {
        // The resting height is read once, before the sequence starts to change Y; hops are
        // measured from it, so they do not drift.
        baseY = Object.LocalPosition.Y;
        StartSequence(Hop());
    }

    IEnumerator Hop()
    {
        // One round lasts about 1.05 s: 0.5 s standing, 0.45 s in the air and 0.1 s squashed.
        while (true)
        {
            yield return Wait.Seconds(0.5);
            for (float t = 0; t < 0.45f; t += Time.DeltaTime)
            {
                float u = t / 0.45f;
                // The parabola is 0 at u = 0 and u = 1 and peaks at u = 0.5, where 4 * 1.6 * 0.25
                // gives a height of 1.6.
                SetY(baseY + 4f * 1.6f * u * (1 - u));
                Object.LocalScale = new Vector2(0.9f, 1.1f);
                yield return null;
            }
            // The loop ends once t reaches 0.45, so its last height is still above the ground;
            // this puts the runner exactly back.
            SetY(baseY);
            Object.LocalScale = new Vector2(1.15f, 0.85f);
            yield return Wait.Seconds(0.1);
            Object.LocalScale = Vector2.One;
        }
    }

    /// <summary>
    /// Replaces Y alone, so the X that RunAcross writes survives.
    /// </summary>
    void SetY(float y) => Object.LocalPosition = Object.LocalPosition with { Y = y };
}

/// <summary>Delayed calls: switches the block's colour between red, blue and yellow.</summary>
public sealed class ColourCycle : Component
{
    int index;

    /// <summary>
    /// The call is made by method name and fires once, so Next has to book its own successor to
    /// keep the cycle going.
    /// </summary>
    protected override void OnStart() => CallLater(nameof(Next), 0.7f);

    void Next()
    {
        // The index moves before it is used, so the white block turns blue first, then yellow,
        // then red.
        index = (index + 1) % 3;
        GetComponent<Block>()!.color = index switch { 0 => Palette.Red, 1 => Palette.Blue, _ => Palette.Yellow };
        CallLater(nameof(Next), 0.7f);
    }
}
