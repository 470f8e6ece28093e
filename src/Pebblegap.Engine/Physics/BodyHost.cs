using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Pebblegap.Engine.Physics;

/// <summary>
/// One simulated body: a rigid body with the colliders attached to it, or the static body of a collider
/// whose object has no rigid body. Its pose follows <see cref="Owner"/>'s transform.
/// </summary>
internal sealed class BodyHost
{
    public readonly Body Body;
    public readonly RigidBody2D? Rigid;
    public readonly Collider? StaticCollider;
    public readonly List<Collider> Colliders = new(2);

    /// <summary>Index in the world's list of bodies in the simulation; -1 when out of it.</summary>
    public int ActiveIndex = -1;

    /// <summary>The owner's <c>Transform.HierarchyVersion</c> after our last read or write of it.</summary>
    public long Version;

    /// <summary>The pose last given to or taken from the Aether body, to skip writes when nothing moved.</summary>
    public Vector2 Position;
    public float Radians;

    public bool MassDirty;

    public BodyHost(RigidBody2D rigid)
    {
        Rigid = rigid;
        Body = new Body { Tag = this };
    }

    public BodyHost(Collider staticCollider)
    {
        StaticCollider = staticCollider;
        Body = new Body { Tag = this, BodyType = BodyType.Static };
    }

    public Scenes.SceneObject Owner => Rigid != null ? Rigid.SceneObject : StaticCollider!.SceneObject;
    public bool InWorld => ActiveIndex >= 0;
}
