/*
 * Keeps compose callbacks by index and swaps the active scene. Load only notes the index, a later
 * Load replacing an earlier one. ProcessPendingLoad then unloads the old scene and composes the
 * new one inside a construction bracket.
 */
namespace Pebblegap.Engine.Scenes;

/// <summary>Scenes registered by index; a load takes effect at the next frame boundary.</summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<int, (string Name, Action<Scene> Compose)> _registered = new();
    private int? _pending;

    internal SceneManager(Runtime runtime) => _runtime = runtime;

    public Scene? Active { get; private set; }
    public int LoadCount { get; private set; }

    public void Register(int index, string name, Action<Scene> compose) => _registered[index] = (name, compose);

    public bool IsRegistered(int index) => _registered.ContainsKey(index);

    public void Load(int index)
    {
        if (!_registered.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"No scene {index} is registered.");
        _pending = index;
    }

    public int? PendingLoad => _pending;

    internal void ProcessPendingLoad()
    {
        if (_pending is not int index) return;
        // Cleared first, so a Load made during the unload or by compose stays pending for the next
        // call.
        _pending = null;
        var (name, compose) = _registered[index];
        Active?.Unload();
        var scene = new Scene(_runtime, index, name);
        // Set before compose runs, because objects created without a scene argument look up the
        // active scene.
        Active = scene;
        LoadCount++;
        _runtime.Time.MarkSceneLoaded();
        _runtime.OnSceneLoading(scene);
        _runtime.BeginConstruction();
        try
        {
            compose(scene);
        }
        finally
        {
            _runtime.EndConstruction();
        }
    }
}
