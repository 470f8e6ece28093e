using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Scenes;
using Tools;

/// <summary>Base of the managers the game has exactly one of, reached through <see cref="Instance"/>.</summary>
public abstract class MonoSingleton<T> : BaseBehaviour where T : MonoSingleton<T>, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            var scene = Scene.Current;
            // Only an instance of the loaded scene counts; one left in an unloaded scene is gone.
            if (_instance != null && _instance.IsAlive && ReferenceEquals(_instance.SceneObject.Scene, scene)) return _instance;
            _instance = scene?.FindFirst<T>();
            if (_instance == null && scene != null)
            {
                var holder = new SceneObject(string.Format("Temp Instance of {0}", typeof(T).FullName), scene);
                _instance = holder.AddComponent<T>();
                Log.Warning("Created new Singleton!");
                if (_instance == null) Log.Error("Problem during the creation of " + typeof(T).FullName);
            }
            return _instance!;
        }
    }
}
