/*
 * Ties components to a node of the scene tree and switches them on and off with it. An object's
 * effective state combines its own flag with its parent's, and RefreshActive pushes changes down
 * through components and then children. While the runtime is constructing, activation is deferred
 * instead of run on the spot. Destroy only queues the object; the scene later calls DestroyNow,
 * which takes down the subtree.
 */
using System.Numerics;

namespace Pebblegap.Engine.Scenes;

/// <summary>A node of the scene: name, tag, layer, active flag, a transform and components.</summary>
public sealed class SceneObject
{
    internal readonly List<Component> Components = new(4);
    private bool _activeSelf = true;
    internal bool DestroyPending;
    internal bool Destroyed;

    /// <summary>Creates an object in the current scene, optionally under a parent (local placement at the origin).</summary>
    public SceneObject(string name, SceneObject? parent = null)
        : this(name, parent?.Scene ?? Scene.Current ?? throw new InvalidOperationException("No scene is loaded."), parent)
    {
    }

    public SceneObject(string name, Scene scene, SceneObject? parent = null)
    {
        Name = name;
        // Must be set before the Transform is made, since its constructor reads the owner's scene.
        Scene = scene;
        Transform = new Transform(this);
        // The object begins as an active root; SetParent then moves it from the root list to the
        // parent's children and refreshes the flag, so under an inactive parent it ends up
        // inactive.
        scene.AddRoot(this);
        ActiveInHierarchy = true;
        if (parent != null) Transform.SetParent(parent.Transform, worldPositionStays: false);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene Scene { get; }
    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>The one liveness check: false once the object has been destroyed at the end of a frame.</summary>
    public bool IsAlive => !Destroyed;

    public void SetActive(bool active)
    {
        if (Destroyed || _activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    internal void OnParentChanged() => RefreshActive();

    private void RefreshActive()
    {
        // With its own flag on but an inactive parent this gives false, so SetActive(true) there
        // only records the wish, which takes effect once the parent turns active.
        bool now = _activeSelf && (Parent?.ActiveInHierarchy ?? true);
        // Children depend on this object only through ActiveInHierarchy, so if it is unchanged the
        // whole subtree can be skipped.
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        var runtime = Scene.Runtime;
        if (now)
        {
            for (int i = 0; i < Components.Count; i++)
            {
                var c = Components[i];
                // An Activate callback may switch this object off again; the nested refresh has
                // then already deactivated the components, and the rest must stay off.
                if (!ActiveInHierarchy) break;
                if (runtime.IsConstructing) { runtime.Defer(c); continue; }
                c.Activate();
            }
        }
        else
        {
            for (int i = 0; i < Components.Count; i++) Components[i].Deactivate();
        }
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.RefreshActive();
    }

    /// <summary>Adds a component. On an active object outside scene construction its creation callback runs at once.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.SceneObject != null) throw new InvalidOperationException("The component already belongs to an object.");
        // Attached, listed and registered before activation, so callbacks run by Activate can
        // already find the component on its object. On an inactive object activation waits until
        // RefreshActive turns the object on.
        component.Attach(this);
        Components.Add(component);
        Scene.Register(component);
        var runtime = Scene.Runtime;
        if (runtime.IsConstructing) runtime.Defer(component);
        else if (ActiveInHierarchy) component.Activate();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < Components.Count; i++)
            if (Components[i] is T t && !Components[i].IsDestroyed) return t;
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, which lets GetComponentsInChildren gather a whole
    /// subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < Components.Count; i++)
            if (Components[i] is T t && !Components[i].IsDestroyed) results.Add(t);
    }

    /// <summary>First component of the type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Nothing below an inactive object is active, so the search can end here for the whole
        // branch.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>First component of the type on this object or its nearest parent that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Destroys the object and its subtree at the end of the current frame.</summary>
    public void Destroy()
    {
        // The pending flag keeps an object from being queued twice. Until the queue is run the
        // object still counts as alive and stays in searches.
        if (Destroyed || DestroyPending) return;
        DestroyPending = true;
        Scene.QueueDestroy(this);
    }

    internal void DestroyNow()
    {
        // An object queued along with its ancestor may already have been destroyed through it, so
        // a second call does nothing.
        if (Destroyed) return;
        var children = Transform.ChildList;
        // Backwards, because each child removes itself from this list as it is destroyed. Children
        // go before this object's components, and Destroyed is set only after both.
        for (int i = children.Count - 1; i >= 0; i--) children[i].SceneObject.DestroyNow();
        for (int i = 0; i < Components.Count; i++) Components[i].DestroyNow();
        Destroyed = true;
        ActiveInHierarchy = false;
        if (Transform.Parent != null) Transform.Parent.ChildList.Remove(Transform);
        else Scene.RemoveRoot(this);
    }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public override string ToString() => Name;
}
