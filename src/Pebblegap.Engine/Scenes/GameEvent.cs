namespace Pebblegap.Engine.Scenes;

/// <summary>An ordered list of listeners, called synchronously; listeners of destroyed components are skipped.</summary>
public class GameEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // Listeners added while invoking wait for the next invocation.
        int count = _listeners.Count;
        for (int i = 0; i < count && i < _listeners.Count; i++)
        {
            var listener = _listeners[i];
            if (listener.Target is Component { IsAlive: false }) continue;
            listener();
        }
    }
}

/// <summary>An event whose listeners take one argument.</summary>
public class GameEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        int count = _listeners.Count;
        for (int i = 0; i < count && i < _listeners.Count; i++)
        {
            var listener = _listeners[i];
            if (listener.Target is Component { IsAlive: false }) continue;
            listener(value);
        }
    }
}
