using System.Numerics;

namespace Tintline.Engine.UI;

/// <summary>
/// An opacity for everything under its object, multiplied down the tree, and two switches: whether the
/// controls inside may be used, and whether the group takes the pointer at all.
/// </summary>
public sealed class CanvasGroup : Component
{
    float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>False makes every control inside inert (and dimmed).</summary>
    public bool interactable = true;

    /// <summary>False lets the pointer pass through the whole group to what lies below.</summary>
    public bool blocksPointer = true;
}
