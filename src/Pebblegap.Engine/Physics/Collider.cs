using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Physics;

/// <summary>Base of the 2D colliders; contacts name the other object's collider.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public string Tag => SceneObject.Tag;

    /// <summary>The object's layer (0..31); decides which layers it touches.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The axis-aligned box around the collider in world units.</summary>
    public abstract Bounds2D WorldBounds { get; }

    /// <summary>The nearest body on this object or up the hierarchy; null for a static collider.</summary>
    public RigidBody2D? AttachedBody => SceneObject.GetComponentInParent<RigidBody2D>();
}
