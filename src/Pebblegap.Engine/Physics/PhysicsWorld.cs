using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Scenes;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using Complex = nkast.Aether.Physics2D.Common.Complex;
using AetherSettings = nkast.Aether.Physics2D.Settings;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Pebblegap.Engine.Physics;

/// <summary>
/// The 2D simulation of one scene. Bodies follow their transforms both ways: code moves are teleports
/// before each step, simulated motion is written back after it. Begin contacts are collected during the
/// step and delivered after it, so contact callbacks may change anything.
/// </summary>
public sealed class PhysicsWorld
{
    internal const float Deg2Rad = MathF.PI / 180f;
    internal const float Rad2Deg = 180f / MathF.PI;

    private static readonly ConditionalWeakTable<Scene, PhysicsWorld> s_worlds = new();
    private static PhysicsWorld? s_last;

    private readonly World _world;
    private readonly List<RigidBody2D> _rigidBodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<BodyHost> _active = new();
    private List<PendingContact> _pending = new(32);
    private List<PendingContact> _delivering = new(32);
    private readonly List<Fixture> _candidates = new(32);
    private readonly QueryReportFixtureDelegate _collectCandidate;
    private readonly uint[] _collides = new uint[32];
    private bool _structureDirty;
    private bool _inDelivery;
    private bool _discarded;

    private PhysicsWorld(Scene scene)
    {
        Scene = scene;
        // Gravity is applied per body so it can be scaled.
        _world = new World(AVector2.Zero);
        _world.ContactManager.BeginContact = OnBeginContact;
        _world.ContactManager.PreSolve = OnPreSolve;
        _collectCandidate = CollectCandidate;
        Array.Fill(_collides, uint.MaxValue);
        scene.Runtime.SceneLoading += OnSceneLoading;
    }

    /// <summary>The world of a scene, created on first use.</summary>
    public static PhysicsWorld Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var last = s_last;
        if (last != null && ReferenceEquals(last.Scene, scene)) return last;
        var world = s_worlds.GetValue(scene, static s => new PhysicsWorld(s));
        s_last = world;
        return world;
    }

    public static PhysicsWorld Current => Of(Scene.Current ?? throw new InvalidOperationException("No scene is loaded."));

    public Scene Scene { get; }
    public Vector2 Gravity { get; set; } = new(0, -9.81f);
    public SimulationMode Mode { get; set; } = SimulationMode.Script;

    /// <summary>Bodies currently in the simulation (inactive, disabled and unsimulated ones are out of it).</summary>
    public int BodyCount
    {
        get
        {
            if (_structureDirty) SyncStructure();
            return _world.BodyList.Count;
        }
    }

    // ---- stepping --------------------------------------------------------------------------

    /// <summary>Advances one step; contacts that began in it are delivered after it.</summary>
    public void Step(float seconds)
    {
        if (Mode == SimulationMode.Off || _discarded) return;
        Sync();
        ApplyGravity();
        if (seconds > 0) _world.Step(seconds);
        WriteBack();
        DeliverContacts();
    }

    private void ApplyGravity()
    {
        var g = Gravity;
        for (int i = 0; i < _active.Count; i++)
        {
            var host = _active[i];
            var rb = host.Rigid;
            var body = host.Body;
            // A force would wake a sleeping body, and a resting body must be free to sleep.
            if (rb == null || rb.GravityScale == 0 || body.BodyType != BodyType.Dynamic || !body.Awake) continue;
            float k = body.Mass * rb.GravityScale;
            var force = new AVector2(g.X * k, g.Y * k);
            var center = body.WorldCenter;
            body.ApplyForce(ref force, ref center);
        }
    }

    private void WriteBack()
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var host = _active[i];
            var body = host.Body;
            if (host.Rigid == null || body.BodyType == BodyType.Static) continue;
            var p = body.Position;
            float radians = body.Rotation;
            if (p.X == host.Position.X && p.Y == host.Position.Y && radians == host.Radians) continue;
            var t = host.Owner.Transform;
            t.Position = new Vector3(p.X, p.Y, t.Position.Z);
            if (radians != host.Radians) t.Rotation = radians * Rad2Deg;
            host.Position = new Vector2(p.X, p.Y);
            host.Radians = radians;
            host.Version = t.HierarchyVersion;
            var colliders = host.Colliders;
            for (int k = 0; k < colliders.Count; k++) colliders[k].Version = colliders[k].Transform.HierarchyVersion;
        }
    }

    // ---- keeping bodies in step with the scene ---------------------------------------------

    internal void MarkStructureDirty() => _structureDirty = true;

    internal void Register(RigidBody2D rb)
    {
        if (_discarded) return;
        _rigidBodies.Add(rb);
        _structureDirty = true;
    }

    internal void Register(Collider c)
    {
        if (_discarded) return;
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

    /// <summary>Whether two layers touch (solids and triggers alike); all pairs do by default.</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (collide)
        {
            _collides[layerA] |= 1u << layerB;
            _collides[layerB] |= 1u << layerA;
        }
        else
        {
            _collides[layerA] &= ~(1u << layerB);
            _collides[layerB] &= ~(1u << layerA);
        }
        // Fixtures in the world pick it up at the next sync; the rest when they enter.
    }

    public bool GetLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_collides[layerA] & (1u << layerB)) != 0;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..31.");
    }

    // ---- contacts --------------------------------------------------------------------------

    private readonly record struct PendingContact(Collider A, Collider B, bool Trigger);

    // Runs inside the Aether step, where the world is locked: only record.
    private bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is Collider a && fb.Tag is Collider b) _pending.Add(new PendingContact(a, b, a.IsTrigger || b.IsTrigger));
        return true;
    }

    // A trigger detects, it never pushes: its contact is taken out of every step's solve.
    private static void OnPreSolve(Contact contact, ref Manifold oldManifold)
    {
        if (contact.FixtureA.Tag is Collider { IsTrigger: true } || contact.FixtureB.Tag is Collider { IsTrigger: true })
            contact.Enabled = false;
    }

    private void DeliverContacts()
    {
        // A step made from a contact callback leaves its contacts to this loop.
        if (_inDelivery) return;
        _inDelivery = true;
        try
        {
            while (_pending.Count > 0)
            {
                (_pending, _delivering) = (_delivering, _pending);
                for (int i = 0; i < _delivering.Count; i++)
                {
                    var p = _delivering[i];
                    // Skip pairs whose side was deactivated, disabled or destroyed by an earlier callback.
                    if (!p.A.IsActiveAndEnabled || !p.B.IsActiveAndEnabled) continue;
                    Notify(p.A.SceneObject, p.B, p.Trigger);
                    Notify(p.B.SceneObject, p.A, p.Trigger);
                }
                _delivering.Clear();
            }
        }
        finally
        {
            _inDelivery = false;
        }
    }

    private static void Notify(SceneObject target, Collider other, bool trigger)
    {
        var components = target.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (trigger) c.OnTriggerContact(other);
                else c.OnCollisionContact(other);
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name} on '{target.Name}' failed in a contact with '{other.SceneObject.Name}': {e}");
            }
        }
    }

    // ---- queries ---------------------------------------------------------------------------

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

    // ---- scene lifetime --------------------------------------------------------------------

    private void OnSceneLoading(Scene next)
    {
        if (ReferenceEquals(next, Scene)) return;
        // The old scene's objects are gone; so is its world.
        _discarded = true;
        Scene.Runtime.SceneLoading -= OnSceneLoading;
        s_worlds.Remove(Scene);
        if (ReferenceEquals(s_last, this)) s_last = null;
        _rigidBodies.Clear();
        _colliders.Clear();
        _active.Clear();
        _pending.Clear();
    }

    internal static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 ToNumerics(AVector2 v) => new(v.X, v.Y);
}
