using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Pebblegap.Engine.Scenes;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Pebblegap.Engine.Physics;

/// <summary>
/// Makes the object and its colliders (and its children's, up to the next body below) one simulated body.
/// Velocities are in world units per second, angular velocity in degrees per second counterclockwise.
/// Deactivating the object or disabling the component takes the body (with its colliders) out and clears its
/// motion; <see cref="Simulated"/> false takes it out but keeps its velocity for when it comes back.
/// </summary>
public sealed class RigidBody2D : Component
{
    private BodyKind _kind = BodyKind.Dynamic;
    private Vector2 _velocity;
    private float _angularVelocity;
    private bool _simulated = true;
    private float _mass = 1;
    private bool _freezeRotation;
    private bool _sleepingAllowed = true;

    internal PhysicsWorld? World;
    internal BodyHost? Host;
    internal bool ResetMotionOnEntry;

    private Body? LiveBody => Host is { InWorld: true } h ? h.Body : null;

    public BodyKind Kind
    {
        get => _kind;
        set
        {
            if (_kind == value) return;
            _kind = value;
            if (LiveBody is { } body)
            {
                body.BodyType = ToAether(value);
                World!.UpdateMass(Host!);
            }
        }
    }

    public Vector2 Velocity
    {
        get => LiveBody is { } body ? new Vector2(body.LinearVelocity.X, body.LinearVelocity.Y) : _velocity;
        set
        {
            _velocity = value;
            if (LiveBody is { } body) body.LinearVelocity = new AVector2(value.X, value.Y);
        }
    }

    /// <summary>Degrees per second, counterclockwise.</summary>
    public float AngularVelocity
    {
        get => LiveBody is { } body ? body.AngularVelocity * PhysicsWorld.Rad2Deg : _angularVelocity;
        set
        {
            // A frozen body would still turn at a set speed in Aether.
            _angularVelocity = _freezeRotation ? 0 : value;
            if (LiveBody is { } body) body.AngularVelocity = _angularVelocity * PhysicsWorld.Deg2Rad;
        }
    }

    /// <summary>How strongly the world's gravity pulls this body (2 falls twice as fast, 0 floats).</summary>
    public float GravityScale { get; set; } = 1;

    /// <summary>False takes the body out of the world: no contacts, it stands still.</summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            World?.MarkStructureDirty();
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(value, 1e-6f);
            if (Host != null) World?.UpdateMass(Host);
        }
    }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (value) _angularVelocity = 0;
            if (LiveBody is { } body)
            {
                body.FixedRotation = value;
                if (value) body.AngularVelocity = 0;
            }
        }
    }

    /// <summary>False keeps the body awake while it rests (a sleeping body ignores code that moves what it lies on).</summary>
    public bool SleepingAllowed
    {
        get => _sleepingAllowed;
        set
        {
            _sleepingAllowed = value;
            if (LiveBody is { } body)
            {
                body.SleepingAllowed = value;
                if (!value) body.Awake = true;
            }
        }
    }

    /// <summary>An instant change of momentum: velocity changes by impulse / mass.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (_kind != BodyKind.Dynamic) return;
        if (LiveBody is { } body) body.ApplyLinearImpulse(new AVector2(impulse.X, impulse.Y));
        else _velocity += impulse / _mass;
    }

    internal static BodyType ToAether(BodyKind kind) => kind switch
    {
        BodyKind.Kinematic => BodyType.Kinematic,
        BodyKind.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    /// <summary>Gives a body that has just entered the world this component's settings and motion.</summary>
    internal void ApplyTo(Body body)
    {
        body.BodyType = ToAether(_kind);
        body.FixedRotation = _freezeRotation;
        body.SleepingAllowed = _sleepingAllowed;
        if (ResetMotionOnEntry)
        {
            ResetMotionOnEntry = false;
            _velocity = Vector2.Zero;
            _angularVelocity = 0;
        }
        if (_kind != BodyKind.Static)
        {
            body.LinearVelocity = new AVector2(_velocity.X, _velocity.Y);
            body.AngularVelocity = _angularVelocity * PhysicsWorld.Deg2Rad;
        }
    }

    /// <summary>Keeps the motion of a body that is leaving the world.</summary>
    internal void CaptureFrom(Body body)
    {
        _velocity = new Vector2(body.LinearVelocity.X, body.LinearVelocity.Y);
        _angularVelocity = body.AngularVelocity * PhysicsWorld.Rad2Deg;
    }

    protected internal override void OnCreated()
    {
        World = SceneObject.Scene.Physics;
        World.Register(this);
    }

    protected internal override void OnEnabled()
    {
        // Forget the old motion now, not on entry: code that hands a body out may push it in the same frame.
        if (ResetMotionOnEntry)
        {
            ResetMotionOnEntry = false;
            _velocity = Vector2.Zero;
            _angularVelocity = 0;
            if (LiveBody is { } body)
            {
                body.LinearVelocity = AVector2.Zero;
                body.AngularVelocity = 0;
            }
        }
        World?.MarkStructureDirty();
    }

    protected internal override void OnDisabled()
    {
        ResetMotionOnEntry = true;
        World?.MarkStructureDirty();
    }

    protected internal override void OnDestroyed() => World?.Unregister(this);
}
