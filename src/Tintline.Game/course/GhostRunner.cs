using System.Numerics;
using Tintline.Engine.UI;
using PlayerColor = Tintline.Game.Player.ControlPersonaje.PlayerColor;

namespace Tintline.Game.Course;

/// <summary>
/// Shows a kept run beside the live one: a see-through character with its trail, in step with the live run's
/// level frames. Hidden while the live character dies and respawns; after a respawn it picks up where it was when
/// it passed the song's position the checkpoint put back. Out of view, a marker at the screen's edge says where it
/// is; the progress bar shows it too. It only reads the live run and touches no body, so the live run stays the same.
/// </summary>
public class GhostRunner : Component
{
    /// <summary>How see-through the ghost is.</summary>
    public const float Alpha = 0.55f;
    /// <summary>How far inside the screen's edge the marker sits, in world units.</summary>
    const float EdgeInset = 0.8f;

    /// <summary>The ghost's run, replayed while the level loads; null when it could not be.</summary>
    public Task<GhostTrace?> trace = null!;
    public ControlPersonaje player = null!;
    public PlayerControls controls = null!;
    public Sprite body = null!;
    public Trail trail = null!;
    public Sprite edgeMarker = null!;
    public UiRect? barMarker;
    public float startX, finishX;
    public PaletteColours colours = null!;
    readonly Gradient[] trailColours = new Gradient[5];

    long offset;
    bool waitingForRespawn;

    /// <summary>Where the ghost is drawn this frame, and whether it is (for tests and the edge marker).</summary>
    public Vector2 ShownAt { get; private set; }
    public bool Shown { get; private set; }
    /// <summary>The ghost's level frame shown this frame.</summary>
    public long GhostFrame { get; private set; }

    protected override void OnStart()
    {
        foreach (PlayerColor c in Enum.GetValues<PlayerColor>())
        {
            var col = colours.Of(c);
            trailColours[(int)c] = new Gradient(col.WithAlpha(Alpha * 0.6f), col.WithAlpha(0));
        }
        Show(false);
    }

    void Show(bool on)
    {
        Shown = on;
        body.Enabled = on;
        trail.Emitting = on;
        if (!on) edgeMarker.Enabled = false;
        if (barMarker != null) barMarker.Object.SetActive(on);
    }

    protected override void OnLateFrame()
    {
        if (!trace.IsCompletedSuccessfully || trace.Result is not { } t)
        {
            Show(false);
            return;
        }
        if (player.dying || !player.Object.ActiveInHierarchy)
        {
            // The live run is away: the ghost is hidden until it is back, then catches up on the checkpoint's clock.
            waitingForRespawn = player.introEnded;
            Show(false);
            return;
        }
        // The trace's sample for a level frame holds the state that frame ended in, as the live run's now.
        long frame = controls.LevelFrame;
        if (waitingForRespawn)
        {
            waitingForRespawn = false;
            long at = t.LastCrossing((float)player.audioSource.TimeAsDouble);
            if (at >= 0) offset = frame - at;
            trail.Clear();
        }
        GhostFrame = frame - offset;
        var f = t.At(GhostFrame);
        bool visible = f.Visible && player.introEnded;
        if (!visible)
        {
            if (Shown) trail.Clear();
            Show(false);
            return;
        }
        if (!Shown) trail.Clear();
        Show(true);
        Object.Position = f.Position;
        ShownAt = f.Position;
        body.Color = colours.Of(f.Color).WithAlpha(Alpha);
        trail.ColorGradient = trailColours[(int)f.Color];
        Edge(f);
        if (barMarker != null)
        {
            float p = finishX <= startX ? 1 : Math.Clamp((f.Position.X - startX) / (finishX - startX), 0, 1);
            barMarker.anchorMin = barMarker.anchorMax = new Vector2(p, 0.5f);
        }
    }

    /// <summary>Out of view, a marker inside the screen's edge at the nearest place to the ghost.</summary>
    void Edge(GhostFrame f)
    {
        var camera = Camera.Main(Engine);
        if (camera == null)
        {
            edgeMarker.Enabled = false;
            return;
        }
        var view = camera.ViewRect;
        var centre = f.Position + new Vector2(0, 0.5f);
        bool inView = centre.X >= view.X && centre.X <= view.X + view.Width && centre.Y >= view.Y && centre.Y <= view.Y + view.Height;
        edgeMarker.Enabled = !inView;
        if (inView) return;
        var at = new Vector2(
            Math.Clamp(centre.X, view.X + EdgeInset, view.X + view.Width - EdgeInset),
            Math.Clamp(centre.Y, view.Y + EdgeInset, view.Y + view.Height - EdgeInset));
        edgeMarker.Object.Position = at;
        edgeMarker.Color = colours.Of(f.Color).WithAlpha(0.85f);
    }
}
