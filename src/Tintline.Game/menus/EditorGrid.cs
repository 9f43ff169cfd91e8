using System.Numerics;

namespace Tintline.Game.Menus;

/// <summary>
/// Holds a level piece on a grid of <see cref="snapValue"/> steps every frame and, when asked, sizes it from a
/// width and height in grid units. Meant for pieces being laid out; the level builder snaps its pieces once
/// with <see cref="Snap(float, float)"/> instead, since moving static colliders every frame costs physics work.
/// </summary>
public class EditorGrid : Component
{
    public bool applyScale;
    public int width = 1;
    public int height = 1;
    public float snapValue = 0.5f;
    /// <summary>The depth the piece is held at. Scene objects here are flat, so it only records the intent.</summary>
    public float depth;

    bool warned;

    protected override void OnFrame()
    {
        if (!(snapValue > 0) || !float.IsFinite(snapValue))
        {
            if (!warned) Log.Error($"{this}: snapValue must be a positive step, not {snapValue}; the piece is left where it is.");
            warned = true;
            return;
        }
        Object.Position = Snap(Object.Position, snapValue);
        if (height != 0 && width != 0 && applyScale) Object.LocalScale = new Vector2(25 * width, 25 * height);
    }

    /// <summary>The nearest multiple of <paramref name="step"/>; halfway values go to the even multiple (1.25 → 1.0 on 0.5).</summary>
    public static float Snap(float value, float step)
    {
        if (!(step > 0) || !float.IsFinite(step)) throw new ArgumentOutOfRangeException(nameof(step), step, "The grid step must be positive.");
        float perUnit = 1f / step;
        return MathF.Round(value * perUnit, MidpointRounding.ToEven) / perUnit;
    }

    public static Vector2 Snap(Vector2 p, float step) => new(Snap(p.X, step), Snap(p.Y, step));
}
