using Pebblegap.Engine.Physics;

namespace Pebblegap.Engine.Scenes;

/// <summary>The base of every behaviour attached to a scene object.</summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Started;

    /// <summary>Its before-the-first-frame callback has run (it has been active in a frame at least once).</summary>
    public bool HasStarted => Started;
    internal bool IsDestroyed;
    internal bool EnabledCalled;
    private List<Routine>? _routines;

    public SceneObject SceneObject { get; private set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public Runtime Runtime => SceneObject.Scene.Runtime;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => !IsDestroyed && SceneObject is { Destroyed: false };

    public bool IsActiveAndEnabled => _enabled && Created && !IsDestroyed && SceneObject.ActiveInHierarchy;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            if (!Created || !SceneObject.ActiveInHierarchy) return;
            if (value) CallEnabled();
            else CallDisabled();
        }
    }

    internal void Attach(SceneObject owner) => SceneObject = owner;

    /// <summary>Runs creation (once) and the when-enabled callback for a component whose object became active.</summary>
    internal void Activate()
    {
        if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        if (!Created)
        {
            Created = true;
            OnCreated();
            if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        }
        if (_enabled && !EnabledCalled) CallEnabled();
    }

    internal void Deactivate()
    {
        if (!Created || IsDestroyed) return;
        StopAllRoutines();
        if (EnabledCalled) CallDisabled();
    }

    private void CallEnabled()
    {
        EnabledCalled = true;
        if (!Started) SceneObject.Scene.QueueStart(this);
        OnEnabled();
    }

    private void CallDisabled()
    {
        EnabledCalled = false;
        OnDisabled();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        if (Created)
        {
            if (EnabledCalled && SceneObject.ActiveInHierarchy) CallDisabled();
            StopAllRoutines();
            OnDestroyed();
        }
        IsDestroyed = true;
    }

    /// <summary>Removes just this component at the end of the frame.</summary>
    public void Destroy() => SceneObject.Scene.QueueDestroy(this);

    // Callbacks, named by when they run.
    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void BeforeFirstFrame() { }
    protected internal virtual void EveryFrame() { }
    protected internal virtual void AfterFrame() { }
    protected internal virtual void OnTriggerContact(Collider other) { }
    protected internal virtual void OnCollisionContact(Collider other) { }
    protected internal virtual void OnDestroyed() { }

    internal void MarkStarted()
    {
        Started = true;
        BeforeFirstFrame();
    }

    /// <summary>Starts a timed routine; its first step runs now. It ends with this component's object.</summary>
    public Routine StartRoutine(IEnumerator<Wait> steps)
    {
        var routine = new Routine(this, steps);
        // Routines live on active objects only, like every other callback.
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            routine.Stop();
            return routine;
        }
        (_routines ??= new List<Routine>(2)).Add(routine);
        SceneObject.Scene.AddRoutine(routine);
        routine.Step(Runtime.Time.FrameCount, Runtime.Time.TimeAsDouble);
        return routine;
    }

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines()
    {
        if (_routines == null) return;
        for (int i = 0; i < _routines.Count; i++) _routines[i].Stop();
        _routines.Clear();
    }

    internal void ForgetRoutine(Routine routine) => _routines?.Remove(routine);

    // Searches reached from any component.
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
}
