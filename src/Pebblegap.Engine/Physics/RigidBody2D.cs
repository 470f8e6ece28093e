using System.Numerics;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Physics;

/// <summary>Makes the object and its colliders (and its children's) one simulated body.</summary>
public sealed class RigidBody2D : Component
{
    public BodyKind Kind { get; set; } = BodyKind.Dynamic;
    public Vector2 Velocity { get; set; }
    public float GravityScale { get; set; } = 1;

    /// <summary>False takes the body out of the world: no contacts, it stands still.</summary>
    public bool Simulated { get; set; } = true;

    public float Mass { get; set; } = 1;
    public bool FreezeRotation { get; set; }
    public float AngularVelocity { get; set; }
    public bool SleepingAllowed { get; set; } = true;

    /// <summary>An instant change of momentum (velocity changes by impulse / mass).</summary>
    public void AddImpulse(Vector2 impulse) => Velocity += impulse / Mass;
}
