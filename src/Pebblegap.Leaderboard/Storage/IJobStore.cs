namespace Pebblegap.Leaderboard.Storage;

/// <summary>
/// The verification jobs: a replay waiting for its verdict is a row, taken by one worker at a time under a lease
/// (a worker that stops in the middle leaves it to be taken again when the lease ends), finished with its verdict,
/// or put back with the reason when its re-run failed, until it has been tried a few times.
/// </summary>
public interface IJobStore
{
    /// <summary>
    /// Queues a replay unless a bound is reached; the same best's replay already waiting comes back as that job.
    /// The bounds are counted in the same transaction as the insert.
    /// </summary>
    Task<Enqueued> EnqueueJobAsync(NewJob job, JobLimits limits, CancellationToken cancel);

    /// <summary>
    /// The next job for this worker, or null: the oldest of the address with the fewest jobs being re-run now, so
    /// one address's flood waits behind everyone else's. Jobs whose lease ran out after maxTries takes end failed.
    /// </summary>
    Task<LeasedJob?> LeaseJobAsync(string worker, long nowMicros, long leaseMicros, int maxTries, CancellationToken cancel);

    /// <summary>The verdict, as the status call gives it; false when the job is no longer this worker's.</summary>
    Task<bool> FinishJobAsync(long id, string worker, int status, string reason, long nowMicros, CancellationToken cancel);

    /// <summary>The re-run failed (not a verdict): back in the queue with the reason, or failed for good after maxTries.</summary>
    Task ReleaseJobAsync(long id, string worker, string reason, int maxTries, long nowMicros, CancellationToken cancel);

    /// <summary>A user's job; null when there is none with this id for them.</summary>
    Task<JobStatus?> ReadJobAsync(long id, long userId, CancellationToken cancel);

    /// <summary>Jobs waiting and being re-run, and when the oldest waiting one came (null: none).</summary>
    Task<JobCounts> CountJobsAsync(CancellationToken cancel);

    /// <summary>Forgets finished jobs older than the time given.</summary>
    Task<int> PurgeJobsAsync(long beforeMicros, CancellationToken cancel);
}

/// <summary>
/// A replay to queue, with what its ticket came to when it arrived: the ticket ("" for none), timed or why not, and the
/// day of a daily course's run (null for a main best's; its Score is then the run's own).
/// </summary>
public sealed record NewJob(long UserId, byte[] SecretHash, string Address, int Score, byte[] Replay, long AtMicros, string Ticket = "", bool Timed = false,
    string? Untimed = null, string? Day = null);

/// <summary>Open jobs (waiting or being re-run) allowed in all, from one address, and for one player.</summary>
public sealed record JobLimits(int Total, int PerAddress, int PerPlayer);

public enum EnqueueRefusal { None, QueueFull, AddressFull, PlayerFull }

public readonly record struct Enqueued(long Id, EnqueueRefusal Refusal);

public sealed record LeasedJob(long Id, long UserId, byte[] SecretHash, int Score, byte[] Replay, int Tries, string Ticket = "", bool Timed = false,
    string? Untimed = null, string? Day = null);

public enum JobState { Queued, Running, Done }

/// <summary>
/// A job as its player may see it. Status, once done: 200 verified (the reason: why it is not timed, "" when it is),
/// 409 or 422 refused (with the reason), 500 when it failed to re-run every time it was tried.
/// </summary>
public sealed record JobStatus(long Id, JobState State, int? Status, string? Reason, int Tries, long Ahead);

public sealed record JobCounts(long Queued, long Running, long? OldestQueuedMicros);

/// <summary>The job statements both stores run (SQLite's @names; PostgreSQL's are rewritten to $n).</summary>
internal static class JobSql
{
    public const string Open = "state <> 'done'";

    public const string CountOpen =
        "SELECT count(*), COALESCE(sum(CASE WHEN address = @address THEN 1 ELSE 0 END), 0), COALESCE(sum(CASE WHEN user_id = @user THEN 1 ELSE 0 END), 0) " +
        "FROM verification_jobs WHERE " + Open;

    // A main best's replay sent again is the same job; a daily run is its ticket's (the same score twice is two runs).
    public const string FindOpen =
        "SELECT id FROM verification_jobs WHERE user_id = @user AND score = @score AND COALESCE(day, '') = @day AND (day IS NULL OR ticket = @ticket) AND " +
        Open + " ORDER BY id LIMIT 1";

    public const string Insert =
        "INSERT INTO verification_jobs (user_id, secret_hash, address, score, replay, state, created_at, ticket, timed, untimed, day) " +
        "VALUES (@user, @hash, @address, @score, @replay, 'queued', @at, @ticket, @timed, @untimed, @day) RETURNING id";

    // A job whose lease ran out once too often: its re-run keeps stopping its worker, or the workers keep dying.
    public const string GiveUp =
        "UPDATE verification_jobs SET state = 'done', status = 500, finished_at = @now, lease_until = NULL, replay = @empty, " +
        "reason = 'the re-run was cut off each time it was tried (its verifier stopped in the middle)' " +
        "WHERE " + Open + " AND state = 'running' AND lease_until < @now AND tries >= @max";

    // Fair shares: among the jobs to take, the address with the fewest jobs in hand now goes first, then the oldest.
    public const string Candidates =
        "SELECT j.id FROM verification_jobs j WHERE j." + Open + " AND (j.state = 'queued' OR j.lease_until < @now) " +
        "ORDER BY (SELECT count(*) FROM verification_jobs r WHERE r.state = 'running' AND r.lease_until >= @now AND r.address = j.address), j.id LIMIT 1";

    public const string Take =
        "UPDATE verification_jobs SET state = 'running', tries = tries + 1, lease_until = @until, worker = @worker " +
        "WHERE id = @id RETURNING id, user_id, secret_hash, score, replay, tries, ticket, timed, untimed, day";

    public const string Finish =
        "UPDATE verification_jobs SET state = 'done', status = @status, reason = @reason, finished_at = @now, lease_until = NULL, replay = @empty " +
        "WHERE id = @id AND worker = @worker AND state = 'running'";

    public const string Release =
        "UPDATE verification_jobs SET " +
        "state = CASE WHEN tries >= @max THEN 'done' ELSE 'queued' END, " +
        "status = CASE WHEN tries >= @max THEN 500 ELSE NULL END, " +
        "finished_at = CASE WHEN tries >= @max THEN @now ELSE NULL END, " +
        "replay = CASE WHEN tries >= @max THEN @empty ELSE replay END, " +
        "reason = @reason, lease_until = NULL WHERE id = @id AND worker = @worker AND state = 'running'";

    public const string Read =
        "SELECT state, status, reason, tries, (SELECT count(*) FROM verification_jobs a WHERE a.state = 'queued' AND a.id < j.id) " +
        "FROM verification_jobs j WHERE j.id = @id AND j.user_id = @user";

    public const string Counts =
        "SELECT COALESCE(sum(CASE WHEN state = 'queued' THEN 1 ELSE 0 END), 0), COALESCE(sum(CASE WHEN state = 'running' THEN 1 ELSE 0 END), 0), " +
        "min(CASE WHEN state = 'queued' THEN created_at END) FROM verification_jobs WHERE " + Open;

    public const string Purge = "DELETE FROM verification_jobs WHERE state = 'done' AND finished_at < @before";

    public static JobState State(string state) => state switch
    {
        "queued" => JobState.Queued,
        "running" => JobState.Running,
        _ => JobState.Done,
    };
}
