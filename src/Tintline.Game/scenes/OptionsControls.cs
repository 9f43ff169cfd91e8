using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.Game.Scenes;

/// <summary>
/// The controls, on a panel of their own over the options: one row per action with its two keys and two pad
/// buttons. A slot clicked waits for the next key (or pad button) and binds it; a key another action uses is
/// refused with a line naming that action. Every change is stored at once; a level reads them when it starts.
/// </summary>
public static class OptionsControls
{
    static readonly (BindAction Action, string Key)[] Rows =
        [(BindAction.Jump, "controls_jump"), (BindAction.Red, "controls_red"), (BindAction.Blue, "controls_blue"), (BindAction.Yellow, "controls_yellow")];

    /// <summary>Builds the panel over <paramref name="panel"/>, hidden, and the button that opens it.</summary>
    public static SceneObject Build(SceneObject panel, GameEngine engine)
    {
        var (screen, _, back) = OptionsPanel.Build(panel, "Controls_Button", "ControlsScreen", "options_controls", -528, 700);
        var reset = Ui.Button(screen, "Reset_Button", "", UiButtonStyle.Secondary, 30);
        LocalizedText.On(reset.GetComponentInChildren<UiText>(true)!, "controls_reset");
        reset.GetComponent<UiRect>()!.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-288, -44), new Vector2(300, 72));

        var view = screen.Add<ControlsScreen>();
        view.engine = engine;
        const float Top = -150, RowHeight = 86, Label = 56, Slot = 220, Gap = 16, KeyX = 380, PadX = 876;
        Heading(screen, "KeyboardHead", "controls_keyboard", KeyX, Top);
        Heading(screen, "PadHead", "controls_pad", PadX, Top);
        for (int r = 0; r < Rows.Length; r++)
        {
            float y = Top - 50 - r * RowHeight;
            var name = LocalizedText.On(Ui.Text(screen, $"{Rows[r].Action}Label", "", UiTheme.BodySize, UiTheme.TextMain, TextAlign.Left), Rows[r].Key);
            name.wrap = false;
            name.GetComponent<UiRect>()!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(Label, y), new Vector2(300, 70));
            for (int p = 0; p < 2; p++)
                for (int s = 0; s < Bindings.Slots; s++)
                {
                    var b = Ui.Button(screen, $"{Rows[r].Action}_{(p == 1 ? "Pad" : "Key")}{s}", "", UiButtonStyle.Secondary, 28);
                    b.GetComponent<UiRect>()!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2((p == 1 ? PadX : KeyX) + s * (Slot + Gap), y), new Vector2(Slot, 70));
                    if (r == 0 && p == 0 && s == 0) b.defaultFocus = true;
                    var slot = new ControlsScreen.Slot(Rows[r].Action, p == 1, s, b.GetComponentInChildren<UiText>(true)!);
                    view.slots.Add(slot);
                    b.Clicked += () => view.Wait(slot);
                }
        }
        view.line = Ui.Text(screen, "Message", "", UiTheme.BodySize - 2, UiTheme.TextSoft, TextAlign.Left);
        view.line.GetComponent<UiRect>()!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(Label, Top - 60 - Rows.Length * RowHeight), new Vector2(1300, 100));

        // While a slot waits, this cover takes the pointer and the focus, and its capture reads the next key.
        var cover = Ui.Rect(screen, "Waiting");
        cover.Stretch();
        cover.Object.Add<UiImage>().color = UiTheme.Panel.WithAlpha(0.0001f);
        cover.Object.Add<UiModalScope>();
        view.capture = cover.Object.Add<KeyCapture>();
        view.capture.screen = view;
        cover.Object.SetActive(false);

        void Close()
        {
            view.StopWaiting();
            screen.SetActive(false);
        }
        back.Clicked += Close;
        reset.Clicked += view.Reset;
        screen.Add<UiModalScope>().cancel = Close;
        screen.SetActive(false);
        return screen;
    }

    static void Heading(SceneObject parent, string name, string key, float x, float y)
    {
        var t = LocalizedText.On(Ui.Text(parent, name, "", UiTheme.BodySize, UiTheme.TextSoft, TextAlign.Left), key);
        t.wrap = false;
        t.GetComponent<UiRect>()!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, y), new Vector2(456, 50));
    }

    /// <summary>A key's name as the player reads it: "Space", "J", "1", "A", "Right trigger".</summary>
    public static string KeyName(Key k)
    {
        if (k == Key.None) return Text("controls_empty");
        var name = k.ToString();
        if (k is >= Key.A and <= Key.Z || k is >= Key.F1 and <= Key.F12) return name;
        if (k is >= Key.Digit0 and <= Key.Digit9) return name["Digit".Length..];
        if (k is Key.PadA or Key.PadB or Key.PadX or Key.PadY) return name["Pad".Length..];
        return Text("key_" + name);
    }

    internal static string Text(string key)
    {
        var value = LocalizationManager.instance?.GetLocalizedValue(key);
        return value == null || value == LocalizationManager.instance!.missingTextString ? key : value;
    }
}

/// <summary>The state of the controls panel: the bindings being edited, their slots, and the slot waiting for a key.</summary>
public sealed class ControlsScreen : Component
{
    public sealed record Slot(BindAction Action, bool Pad, int Index, UiText Label);

    public GameEngine engine = null!;
    public readonly List<Slot> slots = new();
    public UiText line = null!;
    public KeyCapture capture = null!;
    public Bindings bindings = Bindings.Defaults();
    /// <summary>The slot waiting for a key, or null.</summary>
    public Slot? Waiting { get; private set; }

    protected override void OnEnabled()
    {
        bindings = Bindings.Load(engine);
        StopWaiting();
        Show(OptionsControls.Text("controls_hint"));
    }

    public void Wait(Slot slot)
    {
        Waiting = slot;
        Show(Fill(slot.Pad ? "controls_press_button" : "controls_press_key", ActionName(slot.Action)));
        capture.Begin(slot.Pad);
    }

    public void StopWaiting()
    {
        Waiting = null;
        if (capture != null) capture.Object.SetActive(false);
        Refresh();
    }

    /// <summary>Escape while waiting: nothing changes.</summary>
    public void Cancel()
    {
        StopWaiting();
        Show(OptionsControls.Text("controls_hint"));
    }

    /// <summary>A key pressed while waiting: bound and stored, or refused with the reason.</summary>
    public void Take(Key k)
    {
        if (Waiting is not { } slot) return;
        var result = bindings.Bind(slot.Action, slot.Index, k);
        StopWaiting();
        if (result.Ok)
        {
            bindings.Save(engine.Settings);
            Show(OptionsControls.Text("controls_hint"));
        }
        else if (result.Owner is BindAction owner)
            Show(Fill("controls_taken", OptionsControls.KeyName(k), ActionName(owner)));
        else Show(Fill("controls_reserved", OptionsControls.KeyName(k)));
    }

    public void Reset()
    {
        bindings = Bindings.Reset(engine.Settings);
        StopWaiting();
        Show(OptionsControls.Text("controls_hint"));
    }

    void Refresh()
    {
        foreach (var s in slots)
            s.Label.Text = Waiting == s ? "…" : OptionsControls.KeyName(bindings.Keys(s.Action, s.Pad)[s.Index]);
    }

    void Show(string text)
    {
        if (line != null) line.Text = text;
    }

    static string Fill(string key, string first, string second = "") =>
        OptionsControls.Text(key).Replace("{0}", first, StringComparison.Ordinal).Replace("{1}", second, StringComparison.Ordinal);

    static string ActionName(BindAction a) => OptionsControls.Text("controls_" + a.ToString().ToLowerInvariant());
}

/// <summary>
/// Reads the next key pressed once a slot waits. A press the menus already took still counts (it is found held
/// and new), and the press is consumed so that nothing else acts on it.
/// </summary>
public sealed class KeyCapture : Component
{
    static readonly Key[] All = Enum.GetValues<Key>();
    public ControlsScreen screen = null!;
    bool pad;
    readonly bool[] held = new bool[All.Length];

    public void Begin(bool padSlot)
    {
        pad = padSlot;
        // What is held now (the button that opened the wait) is not the answer.
        for (int i = 0; i < All.Length; i++) held[i] = Engine.Input.IsDown(All[i]);
        Object.SetActive(true);
    }

    protected override void OnFrame()
    {
        for (int i = 0; i < All.Length; i++)
        {
            var k = All[i];
            bool down = Input.IsDown(k);
            bool pressed = k != Key.None && (Input.WentDown(k) && !held[i] || down && !held[i]);
            held[i] = down;
            if (!pressed) continue;
            Input.Consume(k);
            if (k is Key.Escape or Key.PadStart)
            {
                screen.Cancel();
                return;
            }
            if (Bindings.IsPad(k) != pad) continue;
            screen.Take(k);
            return;
        }
    }
}
