/*
 * Runs an iterator in steps across frames, each yielded Wait saying when to resume. The scene
 * polls IsDue and, when it is true, calls Step, which stores the next wait. Stop is final, and the
 * scene then drops the routine from its list.
 */
namespace Pebblegap.Engine.Scenes;

/// <summary>A timed routine running on a component; resumed by the frame loop.</summary>
public sealed class Routine
{
    private readonly IEnumerator<Wait> _steps;
    private double _resumeAt;
    private Task? _task;
    private Func<bool>? _condition;
    private int _lastFrame = -1;

    internal Routine(Component owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        _steps = steps;
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _task = null;
        _condition = null;
        Owner.ForgetRoutine(this);
    }

    internal bool IsDue(int frame, double now)
    {
        // One step per frame at most, so a zero-second wait resumes in the next frame.
        if (!IsRunning || frame == _lastFrame) return false;
        if (_task != null) return _task.IsCompleted;
        if (_condition != null) return _condition();
        return now >= _resumeAt;
    }

    internal void Step(int frame, double now)
    {
        _lastFrame = frame;
        bool more;
        try
        {
            more = _steps.MoveNext();
        }
        catch
        {
            Stop();
            throw;
        }
        // The step may have called Stop itself; its wait must then not be stored.
        if (!IsRunning) return;
        if (!more)
        {
            Stop();
            return;
        }
        var wait = _steps.Current;
        _task = wait.Task;
        _condition = wait.Condition;
        _resumeAt = now + wait.Seconds;
    }
}
