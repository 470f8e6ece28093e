using System.Numerics;

namespace Pebblegap.Engine.Scenes;

/// <summary>A stored scene object, described by a build step, that is copied into the scene on demand.</summary>
public sealed class Template
{
    private readonly Action<SceneObject> _build;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Copies the template under a parent, keeping the placement the template gives it relative to that parent.</summary>
    public SceneObject Instantiate(SceneObject parent) => Create(parent, null, 0);

    /// <summary>Copies the template at a world position and rotation, optionally under a parent.</summary>
    public SceneObject Instantiate(Vector3 position, float rotation, SceneObject? parent = null) => Create(parent, position, rotation);

    private SceneObject Create(SceneObject? parent, Vector3? position, float rotation)
    {
        var scene = parent?.Scene ?? Scene.Current ?? throw new InvalidOperationException("No scene is loaded.");
        var runtime = scene.Runtime;
        runtime.BeginConstruction();
        SceneObject root;
        try
        {
            root = new SceneObject(Name, scene);
            _build(root);
            if (parent != null) root.Transform.SetParent(parent.Transform, worldPositionStays: false);
            if (position.HasValue)
            {
                root.Transform.Position = position.Value;
                root.Transform.Rotation = rotation;
            }
        }
        finally
        {
            // The copy's creation and when-enabled callbacks run here, before Instantiate returns.
            runtime.EndConstruction();
        }
        return root;
    }
}
