using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Pebblegap.Engine.Physics;

// Syncing: which bodies and colliders are in the simulation, code moves as teleports, box shapes, mass, layer filters.
public sealed partial class PhysicsWorld
{
    private readonly List<RigidBody2D> _rigidBodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<BodyHost> _active = new();
    private bool _structureDirty;

    internal void MarkStructureDirty() => _structureDirty = true;

    internal void Register(RigidBody2D rb)
    {
        if (_discarded) return;
        // The body is made with the component (when a pool fills, say), not at its first time in the world.
        HostOf(rb);
        _rigidBodies.Add(rb);
        _structureDirty = true;
    }

    internal void Register(Collider c)
    {
        if (_discarded) return;
        // The fixture is made with the component, so a pooled item's first hand-out allocates nothing; its
        // first sync reshapes this placeholder box in place.
        c.Fixture ??= NewFixture(c);
        if (c.SceneObject.GetComponentInParent<RigidBody2D>() == null) c.OwnHost ??= new BodyHost(c);
        _colliders.Add(c);
        _structureDirty = true;
    }

    internal void Unregister(RigidBody2D rb)
    {
        if (_discarded) return;
        _rigidBodies.Remove(rb);
        var host = rb.Host;
        if (host != null)
        {
            // Its colliders move to another body (or their own static one) at the next sync.
            for (int i = host.Colliders.Count - 1; i >= 0; i--) Detach(host.Colliders[i]);
            SetInWorld(host, false);
        }
        _structureDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (_discarded) return;
        _colliders.Remove(c);
        if (c.Host != null) Detach(c);
        if (c.OwnHost != null) SetInWorld(c.OwnHost, false);
        _structureDirty = true;
    }

    /// <summary>Brings the simulation up to date with the scene: membership, code moves, shapes, layers.</summary>
    private void Sync()
    {
        if (_discarded) return;
        if (_structureDirty) SyncStructure();
        for (int i = 0; i < _active.Count; i++)
        {
            var host = _active[i];
            long version = host.Owner.Transform.HierarchyVersion;
            bool reshaped = false;
            var colliders = host.Colliders;
            for (int k = 0; k < colliders.Count; k++)
            {
                var c = colliders[k];
                int layer = LayerOf(c);
                if (layer != c.FilterLayer || _collides[layer] != c.FilterMask) ApplyFilter(c);
                long cv = c.Transform.HierarchyVersion;
                if (cv == c.Version && !c.GeometryDirty) continue;
                // A collider moved by code may have been re-parented under another body.
                if ((host.Rigid == null || !ReferenceEquals(c.SceneObject, host.Owner)) && TargetFor(c) != host)
                {
                    _structureDirty = true;
                    continue;
                }
                if (RefreshShape(c, host)) reshaped = true;
            }
            if (version != host.Version || reshaped) Teleport(host);
            if (host.MassDirty) UpdateMass(host);
        }
        if (_structureDirty) SyncStructure();
    }

    private void SyncStructure()
    {
        _structureDirty = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var target = c.IsActiveAndEnabled ? TargetFor(c) : null;
            if (c.Host == target) continue;
            if (c.Host != null) Detach(c);
            if (target != null) Attach(c, target);
        }
        for (int i = 0; i < _rigidBodies.Count; i++)
        {
            var rb = _rigidBodies[i];
            SetInWorld(HostOf(rb), rb.IsActiveAndEnabled && rb.Simulated);
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var own = _colliders[i].OwnHost;
            if (own != null) SetInWorld(own, own.Colliders.Count > 0);
        }
        for (int i = 0; i < _active.Count; i++)
            if (_active[i].MassDirty) UpdateMass(_active[i]);
    }

    private static BodyHost HostOf(RigidBody2D rb) => rb.Host ??= new BodyHost(rb);

    /// <summary>The body a collider belongs on: the nearest rigid body up the hierarchy, else its own static one.</summary>
    private static BodyHost TargetFor(Collider c)
    {
        var rb = c.SceneObject.GetComponentInParent<RigidBody2D>();
        return rb != null ? HostOf(rb) : c.OwnHost ??= new BodyHost(c);
    }

    private void Attach(Collider c, BodyHost host)
    {
        RefreshShape(c, host);
        var f = c.Fixture!;
        // Triggers are plain fixtures whose contacts never reach the solver (see OnPreSolve): the library's
        // sensor test allocates on every step two fixtures' boxes overlap.
        f.IsSensor = false;
        host.Body.Add(f);
        host.Colliders.Add(c);
        c.Host = host;
        host.MassDirty = true;
        // Aether refilters through the body's world: filters wait until the body is in one.
        c.FilterLayer = -1;
        if (host.InWorld)
        {
            ApplyFilter(c);
            Teleport(host);
        }
    }

    private void Detach(Collider c)
    {
        var host = c.Host!;
        var body = host.Body;
        if (host.InWorld) body.Remove(c.Fixture);
        else
        {
            // Aether only takes fixtures off bodies that are in a world.
            _world.Add(body);
            body.Remove(c.Fixture);
            _world.Remove(body);
        }
        host.Colliders.Remove(c);
        c.Host = null;
        host.MassDirty = true;
    }

    private void SetInWorld(BodyHost host, bool inWorld)
    {
        if (inWorld == host.InWorld) return;
        var body = host.Body;
        var rb = host.Rigid;
        if (inWorld)
        {
            _world.Add(body);
            host.ActiveIndex = _active.Count;
            _active.Add(host);
            if (rb != null) rb.ApplyTo(body);
            body.IgnoreGravity = true;
            // Continuous collision against a body allocates for each resting contact on every step; the game's speeds do not need it.
            body.IgnoreCCD = true;
            for (int k = 0; k < host.Colliders.Count; k++) ApplyFilter(host.Colliders[k]);
            UpdateMass(host);
            Teleport(host);
        }
        else
        {
            rb?.CaptureFrom(body);
            _world.Remove(body);
            int index = host.ActiveIndex;
            var last = _active[^1];
            _active[index] = last;
            last.ActiveIndex = index;
            _active.RemoveAt(_active.Count - 1);
            host.ActiveIndex = -1;
        }
    }

    /// <summary>Moves the body to its owner's transform and wakes what it may now touch.</summary>
    private static void Teleport(BodyHost host)
    {
        var t = host.Owner.Transform;
        var p = t.Position;
        float radians = t.Rotation * Deg2Rad;
        var body = host.Body;
        var position = new AVector2(p.X, p.Y);
        body.SetTransform(ref position, radians);
        host.Position = new Vector2(p.X, p.Y);
        host.Radians = radians;
        host.Version = t.HierarchyVersion;
        // A sleeping body ignores a teleport, its own or its neighbour's. SetTransform has already made the
        // contacts at the new place, so the contact list holds both the old and the new neighbours.
        if (body.BodyType != BodyType.Static) body.Awake = true;
        for (var edge = body.ContactList; edge != null; edge = edge.Next)
            if (edge.Other.BodyType == BodyType.Dynamic) edge.Other.Awake = true;
    }

    /// <summary>Rebuilds the fixture's polygon when the collider's box, relative to its body, changed. Returns whether it did.</summary>
    private static bool RefreshShape(Collider c, BodyHost host)
    {
        c.Version = c.Transform.HierarchyVersion;
        c.GeometryDirty = false;
        Span<Vector2> corners = stackalloc Vector2[4];
        if (ReferenceEquals(c.SceneObject, host.Owner))
        {
            c.GetScaledCorners(corners, c.Transform.LossyScale);
        }
        else
        {
            c.GetWorldCorners(corners);
            var t = host.Owner.Transform;
            var origin = t.Position;
            var (sin, cos) = MathF.SinCos(-t.Rotation * Deg2Rad);
            for (int i = 0; i < 4; i++)
            {
                var d = corners[i] - new Vector2(origin.X, origin.Y);
                corners[i] = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
            }
        }
        if (c.Fixture != null && Near(corners[0], c.C0) && Near(corners[1], c.C1) && Near(corners[2], c.C2) && Near(corners[3], c.C3))
            return false;
        c.C0 = corners[0];
        c.C1 = corners[1];
        c.C2 = corners[2];
        c.C3 = corners[3];
        Span<AVector2> points = stackalloc AVector2[4];
        BoxPoints(corners, points);
        if (c.Fixture == null)
        {
            c.Fixture = new Fixture(new PolygonShape(ToVertices(points), 1)) { Tag = c };
        }
        else
        {
            var polygon = (PolygonShape)c.Fixture.Shape;
            if (!ReshapeInPlace(polygon, points)) polygon.Vertices = ToVertices(points);
        }
        host.MassDirty = true;
        return true;
    }

    /// <summary>
    /// Moves a box's points where they are, without the shape's setter, which copies them into new lists every
    /// time: an animated collider (the runner's slide) is reshaped twice per slide. False when it must be rebuilt.
    /// </summary>
    private static bool ReshapeInPlace(PolygonShape polygon, ReadOnlySpan<AVector2> points)
    {
        var vertices = polygon.Vertices;
        var normals = polygon.Normals;
        if (vertices.Count != points.Length || normals.Count != points.Length) return false;
        // Counterclockwise, as the shape keeps its points; a mirrored box goes through the setter's hull.
        var e0 = points[1] - points[0];
        var e1 = points[2] - points[1];
        if (e0.X * e1.Y - e0.Y * e1.X <= 0) return false;
        for (int i = 0; i < points.Length; i++)
        {
            vertices[i] = points[i];
            var edge = points[(i + 1) % points.Length] - points[i];
            var normal = new AVector2(edge.Y, -edge.X);
            normal.Normalize();
            normals[i] = normal;
        }
        // Setting the density recomputes the mass data (centroid, area, inertia) from the new points.
        polygon.Density = polygon.Density;
        return true;
    }

    private static Fixture NewFixture(Collider c)
    {
        Span<AVector2> unit = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
        return new Fixture(new PolygonShape(ToVertices(unit), 1)) { Tag = c };
    }

    private static bool Near(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;

    private static void BoxPoints(ReadOnlySpan<Vector2> corners, Span<AVector2> points)
    {
        // A box too thin to be a polygon keeps a sliver of width.
        const float MinSide = 1e-3f;
        var center = (corners[0] + corners[2]) * 0.5f;
        var ex = (corners[1] - corners[0]) * 0.5f;
        var ey = (corners[3] - corners[0]) * 0.5f;
        if (ex.Length() < MinSide * 0.5f) ex = ey.Length() > 0 ? Vector2.Normalize(new Vector2(ey.Y, -ey.X)) * (MinSide * 0.5f) : new Vector2(MinSide * 0.5f, 0);
        if (ey.Length() < MinSide * 0.5f) ey = Vector2.Normalize(new Vector2(-ex.Y, ex.X)) * (MinSide * 0.5f);
        points[0] = ToAether(center - ex - ey);
        points[1] = ToAether(center + ex - ey);
        points[2] = ToAether(center + ex + ey);
        points[3] = ToAether(center - ex + ey);
    }

    private static Vertices ToVertices(ReadOnlySpan<AVector2> points)
    {
        var v = new Vertices(points.Length);
        for (int i = 0; i < points.Length; i++) v.Add(points[i]);
        return v;
    }

    internal void UpdateMass(BodyHost host)
    {
        host.MassDirty = false;
        var rb = host.Rigid;
        if (rb == null) return;
        // Mass is spread over the fixtures by area so the inertia matches the shape.
        float area = 0;
        var colliders = host.Colliders;
        for (int i = 0; i < colliders.Count; i++) area += colliders[i].ScaledArea;
        float density = area > 1e-9f ? rb.Mass / area : 1;
        for (int i = 0; i < colliders.Count; i++)
        {
            var shape = colliders[i].Fixture!.Shape;
            if (shape.Density != density) shape.Density = density;
        }
        var body = host.Body;
        body.ResetMassData();
        if (area <= 1e-9f && body.BodyType == BodyType.Dynamic) body.Mass = rb.Mass;
    }

    // ---- layers ----------------------------------------------------------------------------

    private static int LayerOf(Collider c)
    {
        int layer = c.SceneObject.Layer;
        return (uint)layer < 32 ? layer : 0;
    }

    private void ApplyFilter(Collider c)
    {
        int layer = LayerOf(c);
        uint mask = _collides[layer];
        var f = c.Fixture!;
        c.FilterLayer = layer;
        c.FilterMask = mask;
        var category = (Category)(int)(1u << layer);
        if (f.CollisionCategories != category) f.CollisionCategories = category;
        if (f.CollidesWith != (Category)(int)mask) f.CollidesWith = (Category)(int)mask;
    }
}
