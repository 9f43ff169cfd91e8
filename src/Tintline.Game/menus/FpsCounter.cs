using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.Game.Menus;

/// <summary>
/// A developer aid: the real frames per second, counted over about 0.3 s of wall-clock time, or "Pause" while the
/// time scale is not 1, in a small label at the bottom-right corner on its own canvas. One counter lives for the whole run; a copy
/// brought along by a later scene removes itself. Hidden until F2 is pressed or "showFps" is stored as 1; F2
/// stores the choice.
/// </summary>
public class FpsCounter : Component
{
    public const string ShowKey = "showFps";
    public const string ObjectName = "FpsCounter";
    /// <summary>Above the loading screen, so the rate stays readable during a scene change.</summary>
    public const int SortOrder = 2000;

    public string label = "";
    public float count;
    public UiText txt = null!;
    public static FpsCounter? Instance => GameState.Instance<FpsCounter>();

    /// <summary>What F2 shows and hides: the label and its backing.</summary>
    public SceneObject? panel;

    protected override void OnCreate()
    {
        if (!GameState.Claim(this)) return;
        Engine.KeepAcrossScenes(Object);
    }

    protected override void OnDestroyed()
    {
        GameState.Release(this);
    }

    protected override void OnStart()
    {
        // Here rather than on creation: a counter added to a running scene is created before its panel is set.
        SetVisible(Engine.Settings.GetInt(ShowKey, 0) == 1);
        Engine.KeepAcrossScenes(Object);
        txt = GetComponentInChildren<UiText>(includeInactive: true)!;
    }

    /// <summary>
    /// Seconds of real time, read once a frame. The engine's clocks will not do: a replay and the headless host step
    /// them by a fixed 1/60 s however long the frame really took.
    /// </summary>
    public Func<double> WallClock
    {
        get => wallClock;
        set
        {
            wallClock = value;
            windowStart = -1;
        }
    }

    Func<double> wallClock = static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    double windowStart = -1;
    int framesInWindow;

    protected override void OnFrame()
    {
        Sample();
        if (!Input.WentDown(Key.F2)) return;
        bool show = !Visible;
        SetVisible(show);
        Engine.Settings.SetInt(ShowKey, show ? 1 : 0);
    }

    public bool Visible => panel == null || panel.ActiveSelf;

    public void SetVisible(bool show) => panel?.SetActive(show);

    /// <summary>Frames counted against real time over about 0.3 s; "Pause" at once while the game is not at its normal pace.</summary>
    void Sample()
    {
        if (Time.TimeScale != 1f)
        {
            if (label != "Pause") Show("Pause");
            windowStart = -1;
            return;
        }
        double now = wallClock();
        if (windowStart < 0 || now < windowStart)
        {
            windowStart = now;
            framesInWindow = 0;
            return;
        }
        framesInWindow++;
        double elapsed = now - windowStart;
        if (elapsed < 0.3) return;
        count = (float)(framesInWindow / elapsed);
        // A new label only when the shown number changes.
        int rounded = (int)MathF.Round(count, MidpointRounding.ToEven);
        if (rounded != shownRate || label == "Pause") Show("FPS: " + Format(count));
        shownRate = rounded;
        windowStart = now;
        framesInWindow = 0;
    }

    int shownRate = -1;

    /// <summary>The rate as a whole number, halfway values to the even neighbour (59.5 → 60, 60.5 → 60).</summary>
    public static string Format(float rate) =>
        MathF.Round(rate, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);

    void Show(string text)
    {
        label = text;
        if (txt != null) txt.Text = text;
    }

    /// <summary>The counter on its own canvas with a small label at the bottom-right corner, hidden unless stored as shown.</summary>
    public static FpsCounter Create(Scene scene)
    {
        var canvas = Ui.Canvas(scene, ObjectName, SortOrder);
        var root = canvas.Object;
        // The bottom-right corner, below the colour buttons: the one corner that the menus and the level's
        // interface leave free.
        var back = Ui.Image(root, "Panel", Palette.Ink.WithAlpha(0.55f), 8);
        back.GetComponent<UiRect>()!.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-10, 8), new Vector2(150, 38));
        var text = Ui.Text(back.Object, "Label", "", 24, UiTheme.TextMain, TextAlign.Center);
        text.wrap = false;
        text.GetComponent<UiRect>()!.Stretch(6, 0, 6, 0);
        var counter = root.Add<FpsCounter>();
        counter.panel = back.Object;
        return counter;
    }
}
