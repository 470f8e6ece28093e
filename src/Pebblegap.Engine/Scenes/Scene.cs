using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Physics;
using Pebblegap.Engine.Rendering;

namespace Pebblegap.Engine.Scenes;

/// <summary>
/// One loaded scene: its objects, the lists the frame loop walks, and its facilities (physics, interface
/// events, main camera), which live and go with it.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _everyFrame = new();
    private readonly List<Component> _afterFrame = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBuffer = new();
    private readonly List<Routine> _routines = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private bool _unloaded;
    private PhysicsWorld? _physics;
    private Camera? _mainCamera;
    private int _cameraGeneration;
    private int _mainCameraGeneration = -1;

    internal Scene(Runtime runtime, int index, string name)
    {
        Runtime = runtime;
        Index = index;
        Name = name;
    }

    /// <summary>The loaded scene of the runtime this thread is running.</summary>
    public static Scene? Current => Runtime.Current?.Scenes.Active;

    public Runtime Runtime { get; }
    public int Index { get; }
    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    // ---- facilities -----------------------------------------------------

    /// <summary>The scene's 2D simulation, made on first use; it goes when the scene is unloaded.</summary>
    public PhysicsWorld Physics => _physics ??= new PhysicsWorld(this);

    /// <summary>The enabled interface events of the scene (on its canvas object), if any.</summary>
    public InterfaceEvents? Interface { get; internal set; }

    /// <summary>The button asked to have the keyboard's focus before the scene's interface events were running.</summary>
    internal Button? PendingFocus { get; set; }

    /// <summary>The first active camera, in hierarchy order.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (_mainCameraGeneration == _cameraGeneration && _mainCamera is { IsActiveAndEnabled: true }) return _mainCamera;
            _mainCamera = Camera.FindActive(this);
            _mainCameraGeneration = _cameraGeneration;
            return _mainCamera;
        }
    }

    /// <summary>A camera went on or off: the main camera is looked up again.</summary>
    internal void CamerasChanged() => _cameraGeneration++;

    /// <summary>The text field that has the keyboard.</summary>
    internal TextInputField? FocusedField { get; set; }

    internal void AddRoot(SceneObject o)
    {
        if (!_unloaded) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void Register(Component c)
    {
        var (everyFrame, afterFrame) = ComponentTable.Hooks(c.GetType());
        if (everyFrame) _everyFrame.Add(c);
        if (afterFrame) _afterFrame.Add(c);
    }

    internal void QueueStart(Component c) => _pendingStart.Add(c);
    internal void AddRoutine(Routine r) => _routines.Add(r);
    internal void QueueDestroy(SceneObject o) => _destroyQueue.Add(o);
    internal void QueueDestroy(Component c) => _componentDestroyQueue.Add(c);

    // ---- searches -------------------------------------------------------

    /// <summary>The first component of the type on an active object, in hierarchy order.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var r = _roots[i];
            if (r.Destroyed) continue;
            var found = r.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
            if (!_roots[i].Destroyed) _roots[i].GetComponentsInChildren(results, includeInactive);
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    public SceneObject? FindObject(string name)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var found = FindObject(_roots[i], name);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindObject(SceneObject o, string name)
    {
        if (o.Name == name && !o.Destroyed) return o;
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindObject(children[i].SceneObject, name);
            if (found != null) return found;
        }
        return null;
    }

    // ---- frame phases ---------------------------------------------------

    /// <summary>Runs, now and between frames, the before-the-first-frame callbacks still waiting for the next frame.</summary>
    public void StartWaiting()
    {
        if (Runtime.InFrame) throw new InvalidOperationException("Components start by themselves during a frame.");
        RunStarts();
    }

    internal void RunStarts()
    {
        // Components enabled during these callbacks start in the next frame's pass.
        _startBuffer.Clear();
        _startBuffer.AddRange(_pendingStart);
        _pendingStart.Clear();
        for (int i = 0; i < _startBuffer.Count; i++)
        {
            var c = _startBuffer[i];
            if (c.Started || c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled) continue; // started when next enabled
            Guard(c, static x => x.MarkStarted());
        }
        _startBuffer.Clear();
    }

    internal void RunEveryFrame()
    {
        int count = _everyFrame.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _everyFrame[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            Guard(c, static x => x.EveryFrame());
        }
    }

    internal void RunRoutines(int frame, double now)
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsDue(frame, now)) continue;
            try
            {
                r.Step(frame, now);
            }
            catch (Exception e)
            {
                Log.Error(FormatFailure(r.Owner, e));
            }
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    internal void RunAfterFrame()
    {
        int count = _afterFrame.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _afterFrame[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            Guard(c, static x => x.AfterFrame());
        }
    }

    internal void RunDestroys()
    {
        if (_destroyQueue.Count == 0 && _componentDestroyQueue.Count == 0) return;
        // Destroy callbacks may queue more; keep going until the queue is dry.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            for (int i = 0; i < _componentDestroyQueue.Count; i++) _componentDestroyQueue[i].DestroyNow();
            _componentDestroyQueue.Clear();
            for (int i = 0; i < _destroyQueue.Count; i++) _destroyQueue[i].DestroyNow();
            _destroyQueue.Clear();
        }
        _everyFrame.RemoveAll(static c => !c.IsAlive);
        _afterFrame.RemoveAll(static c => !c.IsAlive);
    }

    internal void Unload()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i >= _roots.Count) continue;
            _roots[i].DestroyNow();
        }
        _unloaded = true;
        _roots.Clear();
        _everyFrame.Clear();
        _afterFrame.Clear();
        _pendingStart.Clear();
        _routines.Clear();
        // The objects are gone; so is their simulation.
        _physics?.Discard();
    }

    internal static void Guard(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Error(FormatFailure(c, e));
        }
    }

    private static string FormatFailure(Component c, Exception e) =>
        $"{c.GetType().Name} on '{c.SceneObject?.Name}' failed: {e}";
}
