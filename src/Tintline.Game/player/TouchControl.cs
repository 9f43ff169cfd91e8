using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.Game.Player;

/// <summary>
/// An on-screen control that triggers its operation when pressed; the jump control also releases the
/// jump when the pointer lets go, so holding it climbs and a tap hops.
/// </summary>
public class TouchControl : Component, IUiPointerHandler
{
    public PlayerControls controls = null!;
    public ControlOp op;
    public UiImage? face;
    bool held;

    public void PointerDown(UiPointer e)
    {
        held = true;
        controls.Apply(op);
        if (face != null) face.Alpha = 0.75f;
    }

    public void PointerUp(UiPointer e, bool inside) => Release();

    public void PointerCancel() => Release();

    void Release()
    {
        if (!held) return;
        held = false;
        if (face != null) face.Alpha = 1f;
        if (op == ControlOp.ActionDown) controls.Apply(ControlOp.ActionUp);
    }

    /// <summary>The jump control at the lower left and the three colour controls at the lower right.</summary>
    public static Canvas BuildControls(Scene scene, PlayerControls controls)
    {
        var canvas = Ui.Canvas(scene, "ControlsCanvas", sortOrder: 5);
        BuildControls(canvas.Object, controls);
        return canvas;
    }

    /// <summary>The same controls inside an interface element that fills the screen (a level's overlay).</summary>
    public static void BuildControls(SceneObject parent, PlayerControls controls)
    {
        Add(parent, controls, ControlOp.ActionDown, new Vector2(0, 0), new Vector2(60 + 100, 60 + 100), 200, Color.White.WithAlpha(0.16f), "↑", Pattern.None);
        var colours = new[] { (ControlOp.ButtonPress_Red, Palette.Red, "1"), (ControlOp.ButtonPress_Blue, Palette.Blue, "2"), (ControlOp.ButtonPress_Yellow, Palette.Yellow, "3") };
        for (int i = 0; i < colours.Length; i++)
        {
            var (op, colour, key) = colours[i];
            Add(parent, controls, op, new Vector2(1, 0), new Vector2(-(60 + 75 + (2 - i) * 175), 60 + 75), 150, colour, key, Pattern.None);
        }
    }

    static void Add(SceneObject parent, PlayerControls controls, ControlOp op, Vector2 anchor, Vector2 position, float size, Color colour, string label, Pattern _)
    {
        var img = Ui.Image(parent, op.ToString(), colour.WithAlpha(op == ControlOp.ActionDown ? colour.A : 0.85f), size / 2);
        img.outlineWidth = 4;
        img.outlineColor = Color.White.WithAlpha(0.55f);
        img.Object.GetComponent<UiRect>()!.Place(anchor, new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
        var text = Ui.Text(img.Object, "Label", label, op == ControlOp.ActionDown ? 96 : 44, Palette.Ink.WithAlpha(op == ControlOp.ActionDown ? 0 : 0.7f), TextAlign.Center);
        if (op == ControlOp.ActionDown) text.color = Color.White.WithAlpha(0.9f);
        var t = img.Object.Add<TouchControl>();
        t.controls = controls;
        t.op = op;
        t.face = img;
    }
}
