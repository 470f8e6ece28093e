using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Physics;

/// <summary>Base of the 2D colliders; contacts name the other object's collider.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public string Tag => SceneObject.Tag;
}
