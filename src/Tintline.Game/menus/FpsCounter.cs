using System.Collections;
using System.Globalization;
using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.Game.Menus;

/// <summary>
/// A developer aid: the frame rate of one frame, sampled about every 0.3 s, or "Pause" while the time scale is
/// not 1, in a small label at the bottom-right corner on its own canvas. One counter lives for the whole run; a copy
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
        StartSequence(Sample());
    }

    protected override void OnFrame()
    {
        if (!Input.WentDown(Key.F2)) return;
        bool show = !Visible;
        SetVisible(show);
        Engine.Settings.SetInt(ShowKey, show ? 1 : 0);
    }

    public bool Visible => panel == null || panel.ActiveSelf;

    public void SetVisible(bool show) => panel?.SetActive(show);

    // The waits are on the unscaled clock: waits of game time stand still at time scale 0, so a pause that
    // began during one would never show "Pause".
    IEnumerator Sample()
    {
        Engine.KeepAcrossScenes(Object);
        txt = GetComponentInChildren<UiText>(includeInactive: true)!;
        while (true)
        {
            if (Time.TimeScale != 1f)
            {
                Show("Pause");
                yield return Wait.Unscaled(0.2);
                continue;
            }
            yield return Wait.Unscaled(0.1);
            // Paused during the wait: this frame's time says nothing about the rate.
            if (Time.TimeScale != 1f || Time.DeltaTime <= 0f) continue;
            count = 1f / Time.DeltaTime;
            Show("FPS: " + Format(count));
            yield return Wait.Unscaled(0.2);
        }
    }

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
