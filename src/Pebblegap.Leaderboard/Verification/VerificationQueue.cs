using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Threading.Channels;

namespace Pebblegap.Leaderboard.Verification;

/// <summary>
/// Replays waiting to be re-run, and the worker threads that re-run them: a bounded queue (full: the caller
/// says 503), a fixed set of dedicated threads (not the thread pool, which serves the requests), each with its
/// own verifier made on it, and a time limit per job counted from when a worker takes it.
/// </summary>
public sealed class VerificationQueue : IDisposable
{
    private sealed class Job(byte[] replay, CancellationToken abandoned)
    {
        public readonly byte[] Replay = replay;
        public readonly CancellationToken Abandoned = abandoned;
        public readonly TaskCompletionSource<Verdict> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private readonly Channel<Job> _jobs;
    private readonly Thread[] _workers;
    private readonly TimeSpan _timeLimit;
    private readonly Func<IReplayVerifier> _makeVerifier;
    private readonly Action<string> _warn;
    private readonly CancellationTokenSource _stop = new();
    private int _waiting, _busy;

    public VerificationQueue(Func<IReplayVerifier> makeVerifier, int workers, int capacity, TimeSpan timeLimit, Action<string> warn)
    {
        _makeVerifier = makeVerifier;
        _timeLimit = timeLimit;
        _warn = warn;
        Capacity = capacity;
        _jobs = Channel.CreateBounded<Job>(new BoundedChannelOptions(capacity) { FullMode = BoundedChannelFullMode.Wait, SingleWriter = false });
        _workers = new Thread[Math.Max(1, workers)];
        for (int i = 0; i < _workers.Length; i++)
        {
            _workers[i] = new Thread(Work) { IsBackground = true, Name = "replay verifier " + (i + 1) };
            _workers[i].Start();
        }
    }

    /// <summary>Cores minus one (the requests keep one), at least one.</summary>
    public static int DefaultWorkers => Math.Max(1, Environment.ProcessorCount - 1);

    public int Workers => _workers.Length;
    public int Capacity { get; }

    /// <summary>Jobs queued and not yet taken, and jobs being re-run now.</summary>
    public int Waiting => Volatile.Read(ref _waiting);
    public int Busy => Volatile.Read(ref _busy);

    /// <summary>Replays re-run so far and the wall time they took (for the figures).</summary>
    public long Verified, TicksSpent;

    /// <summary>
    /// Queues a replay; null when the queue is full (try later). The task ends with the verdict; when the caller
    /// gives up (abandoned) before a worker took the job, it is skipped.
    /// </summary>
    public Task<Verdict>? TryEnqueue(byte[] replay, CancellationToken abandoned)
    {
        var job = new Job(replay, abandoned);
        Interlocked.Increment(ref _waiting);
        if (_stop.IsCancellationRequested || !_jobs.Writer.TryWrite(job))
        {
            Interlocked.Decrement(ref _waiting);
            return null;
        }
        return job.Done.Task;
    }

    private void Work()
    {
        Niceness.Lower();
        IReplayVerifier? verifier = null;
        try
        {
            verifier = _makeVerifier();
        }
        catch (Exception error)
        {
            _warn("a replay verifier could not be made (" + error.GetType().Name + ": " + error.Message + "); this worker refuses its jobs");
        }
        var reader = _jobs.Reader;
        try
        {
            while (reader.WaitToReadAsync(_stop.Token).AsTask().GetAwaiter().GetResult())
            {
                while (reader.TryRead(out var job))
                {
                    Interlocked.Decrement(ref _waiting);
                    if (job.Abandoned.IsCancellationRequested)
                    {
                        job.Done.TrySetCanceled(job.Abandoned);
                        continue;
                    }
                    Interlocked.Increment(ref _busy);
                    try
                    {
                        job.Done.TrySetResult(Run(verifier, job));
                    }
                    finally
                    {
                        Interlocked.Decrement(ref _busy);
                    }
                }
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
        }
        finally
        {
            verifier?.Dispose();
        }
    }

    private Verdict Run(IReplayVerifier? verifier, Job job)
    {
        if (verifier == null) return Verdict.Refused("verification is not available on this service");
        long start = Stopwatch.GetTimestamp();
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token, job.Abandoned);
        limit.CancelAfter(_timeLimit);
        try
        {
            var verdict = verifier.Verify(job.Replay, limit.Token);
            // A verifier that noticed the limit late still said something; the limit is what counts.
            if (limit.IsCancellationRequested && !_stop.IsCancellationRequested && !job.Abandoned.IsCancellationRequested) return TimedOut();
            return verdict;
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            return _stop.IsCancellationRequested ? Verdict.Refused("the service is stopping") : TimedOut();
        }
        catch (Exception error)
        {
            _warn("re-running a replay failed: " + error.GetType().Name + ": " + error.Message);
            return Verdict.Refused("the replay could not be re-run");
        }
        finally
        {
            Interlocked.Increment(ref Verified);
            Interlocked.Add(ref TicksSpent, Stopwatch.GetTimestamp() - start);
        }
    }

    private Verdict TimedOut() =>
        Verdict.Refused("the re-run took longer than " + _timeLimit.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s, its time limit");

    public void Dispose()
    {
        _jobs.Writer.TryComplete();
        _stop.Cancel();
        foreach (var worker in _workers) worker.Join(TimeSpan.FromSeconds(10));
        while (_jobs.Reader.TryRead(out var left)) left.Done.TrySetResult(Verdict.Refused("the service is stopping"));
        _stop.Dispose();
    }
}

/// <summary>
/// Re-runs give way to requests: on Linux each worker thread lowers its own scheduling priority (a thread's nice
/// value is its own there), so the game's calls keep their latency while every worker is busy. .NET's thread
/// priorities are not applied on Linux, hence the system call; elsewhere the workers keep the default.
/// </summary>
internal static class Niceness
{
    public const int Workers = 10;

    public static void Lower()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            setpriority(0 /* PRIO_PROCESS: with a thread id, that thread alone */, gettid(), Workers);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
        }
    }

    [DllImport("libc")]
    private static extern int setpriority(int which, int who, int priority);

    [DllImport("libc")]
    private static extern int gettid();
}
