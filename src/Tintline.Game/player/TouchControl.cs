using System.Numerics;
using Tintline.Engine.UI;
using PlayerColor = Tintline.Game.Player.ControlPersonaje.PlayerColor;

namespace Tintline.Game.Player;

/// <summary>
/// An on-screen control that triggers its operation when pressed; the jump control also releases the
/// jump when the pointer lets go, so holding it climbs and a tap hops. The controls show only while the pointer
/// is the player's device (<see cref="InputDeviceWatch"/>); hidden, they still take a press, so the click that
/// brings them back also works as the control under it.
/// </summary>
public class TouchControl : Component, IUiPointerHandler
{
    /// <summary>Seconds the controls take to appear or go.</summary>
    public const float FadeTime = 0.15f;
    /// <summary>The jump control's centre and size, in reference units from the lower-left corner.</summary>
    public static readonly Vector2 JumpCentre = new(160, 160);
    public const float JumpSize = 180;
    public const float ColourSize = 124;
    /// <summary>The colour controls sit on an arc this far from the jump's centre, red at the top to yellow at the right.</summary>
    public const float ArcRadius = 245;
    const float LightRing = 3, InkRing = 5;

    public PlayerControls controls = null!;
    public ControlOp op;
    /// <summary>Done on a press in place of an operation (practice's checkpoint control, which no track holds).</summary>
    public Action? press;
    public UiImage? face;
    /// <summary>The face, its rings and its label: everything that fades with the controls.</summary>
    public List<UiGraphic> parts = new();
    bool held;
    float shown;

    /// <summary>How much of the control is drawn, 0 (hidden) to 1.</summary>
    public float Shown => shown;

    public void PointerDown(UiPointer e)
    {
        InputDeviceWatch.Use(Engine, InputDevice.Pointer);
        // A replayed track drives the character alone, as it does for the keys: a click would break the run it replays.
        if (controls.replay != null) return;
        held = true;
        if (press != null) press();
        else controls.Apply(op);
    }

    public void PointerUp(UiPointer e, bool inside) => Release();

    public void PointerCancel() => Release();

    void Release()
    {
        if (!held) return;
        held = false;
        if (op == ControlOp.ActionDown && press == null) controls.Apply(ControlOp.ActionUp);
    }

    protected override void OnStart() => shown = Target;

    float Target => InputDeviceWatch.Last(Engine) == InputDevice.Pointer ? 1 : 0;

    protected override void OnLateFrame()
    {
        float step = Time.UnscaledDeltaTime / FadeTime;
        shown = shown < Target ? Math.Min(Target, shown + step) : Math.Max(Target, shown - step);
        foreach (var g in parts) g.Alpha = shown * (held && g == face ? 0.7f : 1f);
    }

    /// <summary>The jump control at the lower left and the three colour controls on an arc around it.</summary>
    public static Canvas BuildControls(Scene scene, PlayerControls controls)
    {
        var canvas = Ui.Canvas(scene, "ControlsCanvas", sortOrder: 5);
        BuildControls(canvas.Object, controls);
        return canvas;
    }

    /// <summary>
    /// The same controls inside an interface element that fills the screen (a level's overlay). They stay left of
    /// where the character stands on screen: what lies there is course already passed, never a deck ahead.
    /// </summary>
    public static void BuildControls(SceneObject parent, PlayerControls controls)
    {
        var jump = Add(parent, controls, ControlOp.ActionDown, JumpCentre, JumpSize, Palette.Ink.WithAlpha(0.75f));
        var arrow = Ui.Text(jump.face!.Object, "Label", "↑", 96, Palette.White, TextAlign.Center);
        arrow.raycastTarget = false;
        jump.parts.Add(arrow);
        var shown = PalettePresets.For(parent.Engine);
        var colours = new[] { (ControlOp.ButtonPress_Red, PlayerColor.Red), (ControlOp.ButtonPress_Blue, PlayerColor.Blue), (ControlOp.ButtonPress_Yellow, PlayerColor.Yellow) };
        for (int i = 0; i < colours.Length; i++)
        {
            var (op, colour) = colours[i];
            float angle = MathF.PI / 2 * (1 - i / 2f);
            var at = JumpCentre + ArcRadius * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var fill = shown.Of(colour);
            var c = Add(parent, controls, op, at, ColourSize, fill.WithAlpha(0.92f));
            c.face!.pattern = Palette.PatternOf(colour);
            c.face.patternColor = fill.Darken(0.3f).WithAlpha(0.6f);
            c.face.patternScale = 34;
        }
    }

    /// <summary>Practice's control above the colours: a pennant on a pole, for placing a checkpoint.</summary>
    public static readonly Vector2 PlaceCentre = new(160, 560);
    public const float PlaceSize = 104;

    public static TouchControl PlaceCheckpoint(SceneObject parent, PlayerControls controls, Action press)
    {
        var c = Add(parent, controls, ControlOp.ActionDown, PlaceCentre, PlaceSize, Palette.Ink.WithAlpha(0.75f));
        c.Object.Name = "PlaceCheckpoint";
        c.press = press;
        var pole = Ui.Image(c.face!.Object, "Pole", Palette.White, 3);
        pole.raycastTarget = false;
        pole.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-14, 0), new Vector2(7, 58));
        var cloth = Ui.Image(c.face.Object, "Pennant", Palette.White, 5);
        cloth.raycastTarget = false;
        cloth.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0.5f), new Vector2(-12, 12), new Vector2(34, 24));
        c.parts.AddRange([pole, cloth]);
        return c;
    }

    /// <summary>
    /// One control: its face inside a light ring and a dark ink ring around that, so its edge reads on white, on
    /// black and on each colour.
    /// </summary>
    static TouchControl Add(SceneObject parent, PlayerControls controls, ControlOp op, Vector2 centre, float size, Color fill)
    {
        var img = Ui.Image(parent, op.ToString(), fill, size / 2);
        img.raycastTarget = true;
        img.outlineWidth = LightRing;
        img.outlineColor = Palette.White.WithAlpha(0.95f);
        img.Object.GetComponent<UiRect>()!.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), centre, new Vector2(size, size));
        float rim = size + 2 * LightRing;
        var ring = Ui.Image(img.Object, "Ring", Color.Clear, rim / 2);
        ring.raycastTarget = false;
        ring.outlineWidth = InkRing;
        ring.outlineColor = Palette.Ink.WithAlpha(0.95f);
        ring.Object.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(rim, rim));
        var t = img.Object.Add<TouchControl>();
        t.controls = controls;
        t.op = op;
        t.face = img;
        t.parts.AddRange([img, ring]);
        return t;
    }

    /// <summary>How far the control's drawing reaches out from its centre, rings included, in reference units.</summary>
    public static float Reach(float size) => size / 2 + LightRing + InkRing;
}
