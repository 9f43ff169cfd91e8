using System.Numerics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tintline.Engine.Physics;

/// <summary>Conversions at the boundary with the physics library, which has its own vector type.</summary>
internal static class PhysicsMath
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    public static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);
    public static Vector2 ToNumerics(AVector2 v) => new(v.X, v.Y);

    public static Vector2 Rotate(Vector2 v, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
