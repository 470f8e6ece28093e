using System.Diagnostics;
using System.Globalization;
using Pebblegap.Leaderboard.Storage;

namespace Pebblegap.Leaderboard.Verification;

/// <summary>
/// The threads that re-run queued replays: each takes a job from the database under a lease, re-runs it with
/// its own verifier (made on its thread), and writes the verdict back; a best proved is marked verified first.
/// Dedicated threads, not the thread pool, which serves the requests. A job queued here wakes a worker at once;
/// jobs queued elsewhere are found by the poll (or a wake-up from the database).
/// </summary>
public sealed class VerificationWorkers : IDisposable
{
    private readonly IJobStore _jobs;
    private readonly IReplayStore _replays;
    private readonly Func<IReplayVerifier> _makeVerifier;
    private readonly Thread[] _threads;
    private readonly TimeSpan _timeLimit, _poll;
    private readonly long _leaseMicros;
    private readonly int _maxTries;
    private readonly TimeProvider _time;
    private readonly Action<string> _warn;
    private readonly Func<long, int, bool, Task> _verified;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _wake = new(0, int.MaxValue);
    private readonly string _name;
    private int _busy, _storeFailing;
    private long _lastPurge;
    private readonly ServiceMetrics? _metrics;

    private readonly IDailyStore? _dailies;
    private readonly Action<DailyRaise>? _dailyRaised;
    private readonly bool _timedFirst;

    /// <summary>dailyRaised: a daily run raised its player's best of its day (told here; other instances hear it from the store).</summary>
    public VerificationWorkers(IJobStore jobs, IReplayStore replays, Func<IReplayVerifier> makeVerifier, VerifyOptions options, TimeProvider time,
        Action<string> warn, Func<long, int, bool, Task> verified, ServiceMetrics? metrics = null, Action<DailyRaise>? dailyRaised = null)
    {
        _dailies = replays as IDailyStore;
        _dailyRaised = dailyRaised;
        _timedFirst = options.TimedFirst;
        _metrics = metrics;
        _jobs = jobs;
        _replays = replays;
        _makeVerifier = makeVerifier;
        _timeLimit = TimeSpan.FromSeconds(options.Seconds);
        _poll = TimeSpan.FromSeconds(options.PollSeconds);
        _leaseMicros = (long)(options.LeaseSeconds * 1_000_000);
        _maxTries = options.Tries;
        _time = time;
        _warn = warn;
        _verified = verified;
        _name = Environment.MachineName + ":" + Environment.ProcessId;
        _threads = new Thread[Math.Max(1, options.Workers)];
        for (int i = 0; i < _threads.Length; i++)
        {
            int index = i;
            _threads[i] = new Thread(() => Work(index)) { IsBackground = true, Name = "replay verifier " + (i + 1) };
            _threads[i].Start();
        }
    }

    /// <summary>Cores minus one (the requests keep one), at least one.</summary>
    public static int DefaultWorkers => Math.Max(1, Environment.ProcessorCount - 1);

    public int Workers => _threads.Length;

    /// <summary>Jobs being re-run here now.</summary>
    public int Busy => Volatile.Read(ref _busy);

    /// <summary>Replays re-run here so far and the wall time they took (for the figures and Retry-After).</summary>
    public long Verified, TicksSpent;

    /// <summary>Verdicts written here, by status (200 verified, 409 and 422 refused, 500 failed for good).</summary>
    public long Verdicts200, Verdicts409, Verdicts422, Verdicts500;

    /// <summary>A job was queued: a waiting worker looks now rather than at its next poll.</summary>
    public void Wake()
    {
        if (_wake.CurrentCount < _threads.Length) _wake.Release();
    }

    /// <summary>Mean seconds of one re-run here so far; 2 before the first.</summary>
    public double MeanSeconds
    {
        get
        {
            long done = Interlocked.Read(ref Verified);
            return done == 0 ? 2 : (double)Interlocked.Read(ref TicksSpent) / Stopwatch.Frequency / done;
        }
    }

    private long Now() => (_time.GetUtcNow().UtcTicks - DateTime.UnixEpoch.Ticks) / 10;

    private string Worker(int index) => _name + "/" + (index + 1).ToString(CultureInfo.InvariantCulture);

    private void Work(int index)
    {
        Niceness.Lower();
        IReplayVerifier? verifier = null;
        try
        {
            verifier = _makeVerifier();
        }
        catch (Exception error)
        {
            _warn("a replay verifier could not be made (" + error.GetType().Name + ": " + error.Message + "); this worker takes no jobs");
            return;
        }
        string worker = Worker(index);
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                LeasedJob? job;
                try
                {
                    job = _jobs.LeaseJobAsync(worker, Now(), _leaseMicros, _maxTries, _stop.Token).GetAwaiter().GetResult();
                    if (Interlocked.Exchange(ref _storeFailing, 0) != 0) _warn("verification workers reach the database again");
                    if (index == 0) Purge();
                }
                catch (Exception error) when (!_stop.IsCancellationRequested)
                {
                    _metrics?.DatabaseError(error);
                    if (Interlocked.Exchange(ref _storeFailing, 1) == 0)
                        _warn("verification workers cannot take jobs (" + error.GetType().Name + ": " + error.Message + "); trying again");
                    _wake.Wait(_poll, _stop.Token);
                    continue;
                }
                if (job == null)
                {
                    _wake.Wait(_poll, _stop.Token);
                    continue;
                }
                Interlocked.Increment(ref _busy);
                try
                {
                    Handle(verifier, worker, job);
                }
                catch (Exception error) when (!_stop.IsCancellationRequested)
                {
                    // The verdict could not be written: the job stays leased and is taken again when the lease ends.
                    _metrics?.DatabaseError(error);
                    _warn("the verdict of job " + job.Id + " could not be written (" + error.GetType().Name + ": " + error.Message + ")");
                }
                finally
                {
                    Interlocked.Decrement(ref _busy);
                }
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
        }
        finally
        {
            verifier.Dispose();
        }
    }

    private void Purge()
    {
        long now = Now();
        if (now - _lastPurge < 600_000_000L) return;
        _lastPurge = now;
        // Finished jobs are kept a day for the status call.
        _jobs.PurgeJobsAsync(now - 86_400_000_000L, _stop.Token).GetAwaiter().GetResult();
    }

    private void Handle(IReplayVerifier verifier, string worker, LeasedJob job)
    {
        Verdict verdict;
        bool timedOut = false;
        long start = Stopwatch.GetTimestamp();
        using (var limit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
        {
            limit.CancelAfter(_timeLimit);
            try
            {
                verdict = verifier.Verify(job.Replay, limit.Token);
                // A verifier that noticed the limit late still said something; the limit is what counts.
                if (limit.IsCancellationRequested && !_stop.IsCancellationRequested) (verdict, timedOut) = (TimedOut(), true);
            }
            catch (OperationCanceledException) when (limit.IsCancellationRequested)
            {
                if (_stop.IsCancellationRequested) return; // left leased: another worker takes it when the lease ends
                (verdict, timedOut) = (TimedOut(), true);
            }
            catch (Exception error)
            {
                // Not a verdict: the job goes back with the reason, and fails for good after its tries.
                _warn("re-running job " + job.Id + " failed (try " + job.Tries + "): " + error.GetType().Name + ": " + error.Message);
                _jobs.ReleaseJobAsync(job.Id, worker, "the replay could not be re-run (" + error.GetType().Name + ": " + error.Message + ")", _maxTries, Now(),
                    CancellationToken.None).GetAwaiter().GetResult();
                if (job.Tries >= _maxTries)
                {
                    Interlocked.Increment(ref Verdicts500);
                    _metrics?.Verdict(500, "failed");
                }
                return;
            }
            finally
            {
                Interlocked.Increment(ref Verified);
                Interlocked.Add(ref TicksSpent, Stopwatch.GetTimestamp() - start);
            }
        }

        var (status, reason, kind) = Judge(verdict, job, timedOut);
        if (status == 200 && job.Day != null) (status, reason, kind) = MarkDaily(job);
        else if (status == 200)
        {
            switch (_replays.MarkVerifiedAsync(job.SecretHash, job.Score, verdict.Run!, job.Replay, Now(), job.Timed, job.Ticket, CancellationToken.None).GetAwaiter().GetResult())
            {
                case MarkResult.TicketUsed:
                    (status, reason) = (422, "the replay is refused: the run's ticket has been used already");
                    break;
                case MarkResult.BestChanged:
                    (status, reason, kind) = (409, "the best changed while its replay was checked; send the new best's replay", "best_changed");
                    break;
                case MarkResult.RunTaken:
                    (status, reason, kind) = (409, "this run is already on the board for another player; a replay verifies the best of the player who played it", "run_taken");
                    break;
                default:
                    // The top shows the tick before the status call says verified, so a player who looks sees it.
                    try
                    {
                        _verified(job.UserId, job.Score, job.Timed).GetAwaiter().GetResult();
                    }
                    catch (Exception error)
                    {
                        _warn("refreshing the world top after a verdict failed: " + error.Message);
                    }
                    // A verified job's reason says why it is not timed.
                    reason = job.Timed ? "" : job.Untimed ?? "";
                    break;
            }
        }
        _jobs.FinishJobAsync(job.Id, worker, status, reason, Now(), CancellationToken.None).GetAwaiter().GetResult();
        if (status == 200) Interlocked.Increment(ref Verdicts200);
        else if (status == 409) Interlocked.Increment(ref Verdicts409);
        else Interlocked.Increment(ref Verdicts422);
        _metrics?.Verdict(status, kind);
        if (job.Day != null) _metrics?.DailyVerdict(status);
    }

    /// <summary>A daily run that held: its ticket used, its day's best raised when it beats it.</summary>
    private (int Status, string Reason, string Kind) MarkDaily(LeasedJob job)
    {
        if (_dailies == null) throw new InvalidOperationException("this store keeps no daily bests");
        var mark = _dailies.MarkDailyAsync(new DailyRun(job.SecretHash, job.Day!, job.Score, job.Replay, Now(), job.Timed, job.Ticket, _timedFirst), CancellationToken.None)
            .GetAwaiter().GetResult();
        switch (mark.Result)
        {
            case MarkResult.TicketUsed:
                return (422, "the replay is refused: the run's ticket has been used already", "refused");
            case MarkResult.BestChanged:
                return (409, "the player is not on the boards", "best_changed");
        }
        if (mark.Raised)
        {
            try
            {
                _dailyRaised?.Invoke(new DailyRaise(job.Day!, mark.UserId, job.Score, Now(), job.Timed));
            }
            catch (Exception error)
            {
                _warn("raising the day's board after a verdict failed: " + error.Message);
            }
        }
        return (200, job.Timed ? "" : job.Untimed ?? "", "verified");
    }

    /// <summary>The status, the reason for the player, and the reason's kind for the figures (a fixed word, never the text).</summary>
    private static (int Status, string Reason, string Kind) Judge(Verdict verdict, LeasedJob job, bool timedOut) => verdict.Kind switch
    {
        VerdictKind.Refused => (422, "the replay is refused: " + verdict.Reason, timedOut ? "timed_out" : "refused"),
        VerdictKind.Diverged => (422, "the replay does not hold: " + verdict.Reason, "diverged"),
        _ when verdict.Score != job.Score => (422, string.Create(CultureInfo.InvariantCulture,
            $"the replay's run scores {verdict.Score}; the best held for this user is {job.Score}"), "score_differs"),
        _ => (200, "", "verified"),
    };

    private Verdict TimedOut() =>
        Verdict.Refused("the re-run took longer than " + _timeLimit.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s, its time limit");

    public void Dispose()
    {
        _stop.Cancel();
        foreach (var thread in _threads) thread.Join(TimeSpan.FromSeconds(10));
        _stop.Dispose();
    }
}

/// <summary>A player's best of a day raised by a verified run.</summary>
public sealed record DailyRaise(string Day, long UserId, int Score, long AtMicros, bool Timed);

/// <summary>The workers' settings, from the command line; timedFirst: the boards list timed bests only (DailyRank).</summary>
public sealed record VerifyOptions(int Workers, double Seconds, double LeaseSeconds, double PollSeconds, int Tries, bool TimedFirst = true);
