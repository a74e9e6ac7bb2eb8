/*
 * Turns two directions of any length into a quaternion by the half-angle formula, handling
 * degenerate and opposite pairs first.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>Rotations the hit effects need.</summary>
public static class CombatMath
{
    /// <summary>The shortest rotation that turns <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = from.Normalized();
        var b = to.Normalized();
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        // Opposite directions leave cross product and 1 + d near zero, with nothing to normalize;
        // any perpendicular axis serves.
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(MathX.Right, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(MathX.Up, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        // Scaled half-angle form: at 90 degrees, w = 1 and |c| = 1 normalize to 0.707 each.
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }
}
