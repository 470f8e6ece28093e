using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;
using Complex = nkast.Aether.Physics2D.Common.Complex;
using AetherSettings = nkast.Aether.Physics2D.Settings;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Pebblegap.Engine.Physics;

// Queries: box casts and overlaps, against the bodies where they are now.
public sealed partial class PhysicsWorld
{
    private readonly List<Fixture> _candidates = new(32);
    private readonly QueryReportFixtureDelegate _collectCandidate;

    /// <summary>
    /// Sweeps a box; the closest hit wins, counting boxes it overlaps where it starts (distance 0, normal
    /// against the direction). Triggers count. A zero distance or direction is an overlap test.
    /// </summary>
    public bool BoxCast(Vector2 center, Vector2 size, float angleDegrees, Vector2 direction, float distance, int layerMask, out RaycastHit2D hit)
    {
        hit = default;
        bool found = false;
        int count = GatherCandidates(center, size, angleDegrees, direction, ref distance, out var dir);
        for (int i = 0; i < count; i++)
        {
            if (!TestCandidate(_candidates[i], center, size, angleDegrees, dir, distance, layerMask, out var h)) continue;
            if (!found || h.Distance < hit.Distance)
            {
                hit = h;
                found = true;
            }
        }
        _candidates.Clear();
        return found;
    }

    /// <summary>Sweeps a box and puts every hit in <paramref name="results"/> (cleared first), nearest first; returns the count.</summary>
    public int BoxCastAll(Vector2 center, Vector2 size, float angleDegrees, Vector2 direction, float distance, int layerMask, List<RaycastHit2D> results)
    {
        results.Clear();
        int count = GatherCandidates(center, size, angleDegrees, direction, ref distance, out var dir);
        for (int i = 0; i < count; i++)
        {
            if (!TestCandidate(_candidates[i], center, size, angleDegrees, dir, distance, layerMask, out var h)) continue;
            // Insertion keeps the list sorted without a comparer allocation.
            int at = results.Count;
            while (at > 0 && results[at - 1].Distance > h.Distance) at--;
            results.Insert(at, h);
        }
        _candidates.Clear();
        return results.Count;
    }

    /// <summary>Puts the colliders overlapping a box in <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapBox(Vector2 center, Vector2 size, float angleDegrees, int layerMask, List<Collider> results)
    {
        results.Clear();
        float distance = 0;
        int count = GatherCandidates(center, size, angleDegrees, Vector2.Zero, ref distance, out var dir);
        for (int i = 0; i < count; i++)
            if (TestCandidate(_candidates[i], center, size, angleDegrees, dir, 0, layerMask, out var h)) results.Add(h.Collider);
        _candidates.Clear();
        return results.Count;
    }

    private int GatherCandidates(Vector2 center, Vector2 size, float angleDegrees, Vector2 direction, ref float distance, out Vector2 dir)
    {
        Sync();
        _candidates.Clear();
        if (!(distance > 0)) distance = 0;
        else if (distance > 1e6f) distance = 1e6f;
        float length = direction.Length();
        dir = length > 1e-6f ? direction / length : Vector2.Zero;
        if (dir == Vector2.Zero) distance = 0;
        Span<Vector2> corners = stackalloc Vector2[4];
        Span<Vector2> axes = stackalloc Vector2[2];
        BoxSweep.Box(center, size, angleDegrees, corners, axes);
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        var motion = dir * distance;
        var box = new AABB(ToAether(Vector2.Min(min, min + motion)), ToAether(Vector2.Max(max, max + motion)));
        _world.QueryAABB(_collectCandidate, ref box);
        return _candidates.Count;
    }

    private bool CollectCandidate(Fixture f)
    {
        _candidates.Add(f);
        return true;
    }

    /// <summary>The exact test of one broad-phase candidate: its fat box only says it may be near.</summary>
    private static bool TestCandidate(Fixture f, Vector2 center, Vector2 size, float angleDegrees, Vector2 dir, float distance, int layerMask, out RaycastHit2D hit)
    {
        hit = default;
        if (f.Tag is not Collider collider || !LayerMask.Contains(layerMask, collider.Layer)) return false;
        if (f.Shape is not PolygonShape polygon) return false;
        Span<Vector2> a = stackalloc Vector2[4];
        Span<Vector2> aAxes = stackalloc Vector2[2];
        BoxSweep.Box(center, size, angleDegrees, a, aAxes);

        // The fixture's polygon where its body is now (its cached box may be stale).
        var vertices = polygon.Vertices;
        var normals = polygon.Normals;
        int n = vertices.Count;
        Span<Vector2> b = stackalloc Vector2[AetherSettings.MaxPolygonVertices];
        Span<Vector2> bAxes = stackalloc Vector2[AetherSettings.MaxPolygonVertices];
        f.Body.GetTransform(out ATransform xf);
        for (int i = 0; i < n; i++)
        {
            var v = vertices[i];
            var nv = normals[i];
            b[i] = ToNumerics(ATransform.Multiply(ref v, ref xf));
            bAxes[i] = ToNumerics(Complex.Multiply(ref nv, ref xf.q));
        }
        b = b[..n];
        bAxes = bAxes[..n];

        var motion = dir * distance;
        if (!BoxSweep.Sweep(a, aAxes, b, bAxes, motion, out float time, out var normal)) return false;
        Vector2 point;
        if (time <= 0)
        {
            // Already overlapping: the middle of the overlap of their bounds.
            var aMin = Vector2.Min(Vector2.Min(a[0], a[1]), Vector2.Min(a[2], a[3]));
            var aMax = Vector2.Max(Vector2.Max(a[0], a[1]), Vector2.Max(a[2], a[3]));
            var bMin = b[0];
            var bMax = b[0];
            for (int i = 1; i < n; i++)
            {
                bMin = Vector2.Min(bMin, b[i]);
                bMax = Vector2.Max(bMax, b[i]);
            }
            point = (Vector2.Max(aMin, bMin) + Vector2.Min(aMax, bMax)) * 0.5f;
            normal = dir == Vector2.Zero ? Vector2.UnitY : -dir;
            hit = new RaycastHit2D(collider, 0, point, normal);
            return true;
        }
        var offset = motion * time;
        for (int i = 0; i < 4; i++) a[i] += offset;
        point = BoxSweep.ContactPoint(a, b, normal);
        hit = new RaycastHit2D(collider, time * distance, point, normal);
        return true;
    }
}
