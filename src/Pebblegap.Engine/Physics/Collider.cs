using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Physics;

/// <summary>Base of the 2D colliders; contacts name the other object's collider.</summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    internal PhysicsWorld? World;
    /// <summary>The body whose fixture this collider currently is; null while out of the simulation.</summary>
    internal BodyHost? Host;
    /// <summary>This collider's own static body, used while no rigid body is above it.</summary>
    internal BodyHost? OwnHost;
    internal Fixture? Fixture;
    /// <summary>Our transform's hierarchy version when the fixture's shape was last checked.</summary>
    internal long Version = long.MinValue;
    internal bool GeometryDirty = true;
    internal int FilterLayer = -1;
    internal uint FilterMask;
    /// <summary>The shape's corners in the host body's frame, as last built.</summary>
    internal Vector2 C0, C1, C2, C3;

    // Only this assembly's colliders are simulated.
    private protected Collider() { }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
        }
    }

    public string Tag => SceneObject.Tag;

    /// <summary>The object's layer (0..31); decides which layers it touches.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The nearest body on this object or up the hierarchy; null for a static collider.</summary>
    public RigidBody2D? AttachedBody => SceneObject.GetComponentInParent<RigidBody2D>();

    /// <summary>The axis-aligned box around the collider in world units, from its transform as it is now.</summary>
    public Bounds2D WorldBounds
    {
        get
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            GetWorldCorners(corners);
            var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
            var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
            return new Bounds2D((min + max) * 0.5f, max - min);
        }
    }

    /// <summary>The box in the object's own space, before its scale.</summary>
    internal abstract Vector2 LocalCenter { get; }
    internal abstract Vector2 LocalSize { get; }

    /// <summary>Counterclockwise corners (for positive scale) of the box in world units.</summary>
    internal void GetWorldCorners(Span<Vector2> corners)
    {
        var t = Transform;
        var p = t.Position;
        var (sin, cos) = MathF.SinCos(t.Rotation * PhysicsWorld.Deg2Rad);
        GetScaledCorners(corners, t.LossyScale);
        for (int i = 0; i < 4; i++)
        {
            var v = corners[i];
            corners[i] = new Vector2(v.X * cos - v.Y * sin + p.X, v.X * sin + v.Y * cos + p.Y);
        }
    }

    /// <summary>The corners in the object's own frame with its scale applied (no rotation, no position).</summary>
    internal void GetScaledCorners(Span<Vector2> corners, Vector3 scale)
    {
        var c = LocalCenter;
        var h = LocalSize * 0.5f;
        var s = new Vector2(scale.X, scale.Y);
        corners[0] = (c + new Vector2(-h.X, -h.Y)) * s;
        corners[1] = (c + new Vector2(h.X, -h.Y)) * s;
        corners[2] = (c + new Vector2(h.X, h.Y)) * s;
        corners[3] = (c + new Vector2(-h.X, h.Y)) * s;
    }

    internal float ScaledArea
    {
        get
        {
            var s = Transform.LossyScale;
            var size = LocalSize;
            return MathF.Abs(size.X * s.X * size.Y * s.Y);
        }
    }

    protected internal sealed override void OnCreated()
    {
        World = SceneObject.Scene.Physics;
        World.Register(this);
    }

    protected internal sealed override void OnEnabled() => World?.MarkStructureDirty();
    protected internal sealed override void OnDisabled() => World?.MarkStructureDirty();
    protected internal sealed override void OnDestroyed() => World?.Unregister(this);
}
