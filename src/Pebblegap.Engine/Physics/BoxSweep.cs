using System.Numerics;

namespace Pebblegap.Engine.Physics;

/// <summary>
/// Exact tests of a translating convex polygon against a still one by separating axes. The polygons are
/// taken as their vertices alone: the simulation's 0.01 skin is not counted, so a resting box is found
/// a skin's width away rather than overlapping.
/// </summary>
internal static class BoxSweep
{
    /// <summary>
    /// First time in [0, 1] at which <paramref name="a"/>, moved by <paramref name="motion"/>, touches <paramref name="b"/>.
    /// Zero or less means they overlap at the start. The normal is b's face normal towards a.
    /// Touching without overlap at the start, or grazing, is no hit.
    /// </summary>
    public static bool Sweep(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> aAxes, ReadOnlySpan<Vector2> b, ReadOnlySpan<Vector2> bAxes,
        Vector2 motion, out float time, out Vector2 normal)
    {
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        normal = default;
        time = 0;
        if (!Axes(a, b, aAxes, motion, ref enter, ref exit, ref normal)) return false;
        if (!Axes(a, b, bAxes, motion, ref enter, ref exit, ref normal)) return false;
        if (enter >= exit || exit <= 0 || enter > 1) return false;
        time = MathF.Max(enter, 0);
        return true;
    }

    private static bool Axes(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b, ReadOnlySpan<Vector2> axes, Vector2 motion,
        ref float enter, ref float exit, ref Vector2 normal)
    {
        for (int i = 0; i < axes.Length; i++)
        {
            var n = axes[i];
            Project(a, n, out float aMin, out float aMax);
            Project(b, n, out float bMin, out float bMax);
            float v = Vector2.Dot(motion, n);
            if (MathF.Abs(v) < 1e-9f)
            {
                if (aMax <= bMin || aMin >= bMax) return false;
                continue;
            }
            float t0 = (bMin - aMax) / v, t1 = (bMax - aMin) / v;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > enter)
            {
                enter = t0;
                normal = v > 0 ? -n : n;
            }
            if (t1 < exit) exit = t1;
            if (enter > exit) return false;
        }
        return true;
    }

    public static void Project(ReadOnlySpan<Vector2> poly, Vector2 axis, out float min, out float max)
    {
        min = max = Vector2.Dot(poly[0], axis);
        for (int i = 1; i < poly.Length; i++)
        {
            float d = Vector2.Dot(poly[i], axis);
            if (d < min) min = d;
            else if (d > max) max = d;
        }
    }

    /// <summary>
    /// Where a (already moved to the time of contact) touches b across <paramref name="normal"/> (b towards a):
    /// the middle of the shared stretch of their facing sides, or a's leading corner.
    /// </summary>
    public static Vector2 ContactPoint(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b, Vector2 normal)
    {
        const float Tolerance = 1e-4f;
        var tangent = new Vector2(-normal.Y, normal.X);
        Project(a, normal, out float aLow, out _);
        Project(b, normal, out _, out float bHigh);
        float a0 = float.MaxValue, a1 = float.MinValue, b0 = float.MaxValue, b1 = float.MinValue;
        for (int i = 0; i < a.Length; i++)
        {
            if (Vector2.Dot(a[i], normal) > aLow + Tolerance) continue;
            float t = Vector2.Dot(a[i], tangent);
            a0 = MathF.Min(a0, t);
            a1 = MathF.Max(a1, t);
        }
        for (int i = 0; i < b.Length; i++)
        {
            if (Vector2.Dot(b[i], normal) < bHigh - Tolerance) continue;
            float t = Vector2.Dot(b[i], tangent);
            b0 = MathF.Min(b0, t);
            b1 = MathF.Max(b1, t);
        }
        float lo = MathF.Max(a0, b0), hi = MathF.Min(a1, b1);
        float along = lo <= hi ? (lo + hi) * 0.5f : (a0 + a1) * 0.5f;
        return normal * bHigh + tangent * along;
    }

    /// <summary>The corners (counterclockwise) and the two face axes of a box.</summary>
    public static void Box(Vector2 center, Vector2 size, float angleDegrees, Span<Vector2> corners, Span<Vector2> axes)
    {
        var (sin, cos) = MathF.SinCos(angleDegrees * PhysicsWorld.Deg2Rad);
        var ux = new Vector2(cos, sin);
        var uy = new Vector2(-sin, cos);
        var hx = ux * (MathF.Abs(size.X) * 0.5f);
        var hy = uy * (MathF.Abs(size.Y) * 0.5f);
        corners[0] = center - hx - hy;
        corners[1] = center + hx - hy;
        corners[2] = center + hx + hy;
        corners[3] = center - hx + hy;
        axes[0] = ux;
        axes[1] = uy;
    }
}
