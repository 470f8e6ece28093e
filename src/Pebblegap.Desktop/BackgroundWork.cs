using System.Collections.Concurrent;

namespace Pebblegap.Desktop;

/// <summary>Work for the thread pool, at most as many at once as the gate lets through.</summary>
internal static class BackgroundWork
{
    public static Task<T> Run<T>(SemaphoreSlim gate, Func<T> work) => Task.Run(async () =>
    {
        await gate.WaitAsync().ConfigureAwait(false);
        try { return work(); }
        finally { gate.Release(); }
    });
}

/// <summary>
/// A few threads of its own, so work that keeps large buffers per thread (the rasteriser's canvas) keeps only as many
/// as there are threads. Urgent work (what the frame being drawn waits for) goes before the rest.
/// </summary>
internal sealed class WorkerThreads : IDisposable
{
    private readonly BlockingCollection<Action> _urgent = new();
    private readonly BlockingCollection<Action> _normal = new();
    private readonly BlockingCollection<Action>[] _both;
    private readonly CancellationTokenSource _stop = new();
    private readonly Action? _idle;
    private readonly TimeSpan _idleAfter;

    /// <summary><paramref name="idle"/> runs on a thread that has had no work for <paramref name="idleAfter"/>, once until it has more.</summary>
    public WorkerThreads(int count, string name, Action? idle = null, TimeSpan idleAfter = default)
    {
        _idle = idle;
        _idleAfter = idleAfter;
        _both = [_urgent, _normal];
        for (int i = 0; i < count; i++)
            new Thread(Loop) { IsBackground = true, Name = name + " " + (i + 1), Priority = ThreadPriority.BelowNormal }.Start();
    }

    public Task<T> Run<T>(Func<T> work, bool urgent)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Job()
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        }
        try
        {
            (urgent ? _urgent : _normal).Add(Job);
        }
        catch (InvalidOperationException)
        {
            done.SetCanceled();
        }
        return done.Task;
    }

    private void Loop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                // Urgent work first; otherwise whichever comes.
                if (_urgent.TryTake(out var job) || _normal.TryTake(out job))
                {
                    job!();
                    continue;
                }
                Action? next;
                if (_idle == null || BlockingCollection<Action>.TryTakeFromAny(_both, out next, (int)_idleAfter.TotalMilliseconds, _stop.Token) < 0)
                {
                    _idle?.Invoke();
                    BlockingCollection<Action>.TakeFromAny(_both, out next, _stop.Token);
                }
                next?.Invoke();
            }
        }
        catch (OperationCanceledException) { }
        catch (ArgumentException) { }
    }

    public void Dispose()
    {
        _urgent.CompleteAdding();
        _normal.CompleteAdding();
        _stop.Cancel();
    }
}
