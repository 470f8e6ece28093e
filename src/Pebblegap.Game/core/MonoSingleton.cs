using Pebblegap.Engine;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Scenes;
using Tools;

/// <summary>
/// Base of the managers the game has exactly one of, reached through <see cref="Instance"/>. The instance is
/// kept by the runtime this thread runs, so runtimes on other threads have their own.
/// </summary>
public abstract class MonoSingleton<T> : BaseBehaviour where T : MonoSingleton<T>, new()
{
    public static T Instance
    {
        get
        {
            var runtime = Runtime.Current;
            var scene = runtime?.Scenes.Active;
            var instance = runtime?.Slots.Get<T>();
            // Only an instance of the loaded scene counts; one left in an unloaded scene is gone.
            if (instance != null && instance.IsAlive && ReferenceEquals(instance.SceneObject.Scene, scene)) return instance;
            instance = scene?.FindFirst<T>();
            if (instance == null && scene != null)
            {
                var holder = new SceneObject(string.Format("Temp Instance of {0}", typeof(T).FullName), scene);
                instance = holder.AddComponent<T>();
                Log.Warning("Created new Singleton!");
                if (instance == null) Log.Error("Problem during the creation of " + typeof(T).FullName);
            }
            runtime?.Slots.Set(instance);
            return instance!;
        }
    }
}
