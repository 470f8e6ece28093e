namespace Pebblegap.Engine.Scenes;

/// <summary>An ordered list of listeners, called synchronously; listeners of destroyed components are skipped.</summary>
public class GameEvent
{
    private static readonly Predicate<Action> s_dead = static l => l.Target is Component { IsAlive: false };
    private readonly List<Action> _listeners = new();
    private int _invoking;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        // A destroyed component's listener never runs again; dropping it here keeps a long-lived event from
        // holding on to every object that ever listened (a new runner listens to the input at every run).
        if (_invoking == 0) _listeners.RemoveAll(s_dead);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // Listeners added while invoking wait for the next invocation.
        _invoking++;
        try
        {
            int count = _listeners.Count;
            for (int i = 0; i < count && i < _listeners.Count; i++)
            {
                var listener = _listeners[i];
                if (listener.Target is Component { IsAlive: false }) continue;
                listener();
            }
        }
        finally
        {
            _invoking--;
        }
    }
}

/// <summary>An event whose listeners take one argument.</summary>
public class GameEvent<T>
{
    private static readonly Predicate<Action<T>> s_dead = static l => l.Target is Component { IsAlive: false };
    private readonly List<Action<T>> _listeners = new();
    private int _invoking;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        if (_invoking == 0) _listeners.RemoveAll(s_dead);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        _invoking++;
        try
        {
            int count = _listeners.Count;
            for (int i = 0; i < count && i < _listeners.Count; i++)
            {
                var listener = _listeners[i];
                if (listener.Target is Component { IsAlive: false }) continue;
                listener(value);
            }
        }
        finally
        {
            _invoking--;
        }
    }
}
