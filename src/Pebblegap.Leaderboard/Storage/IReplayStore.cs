namespace Pebblegap.Leaderboard.Storage;

/// <summary>
/// What verification needs of a store: who a secret belongs to and their best, marking that best verified with
/// the replay that proved it, and handing a verified best's replay out again.
/// </summary>
public interface IReplayStore
{
    /// <summary>The user with this secret's hash: their public id and best (null before their first score); null when unknown.</summary>
    Task<(long Id, int? Best)?> FindBestAsync(byte[] secretHash, CancellationToken cancel);

    /// <summary>
    /// Marks the user's best verified (and timed or not) and keeps its replay, in one transaction, when the best still
    /// is this score, the run (its fingerprint) verifies no other user, and its ticket (when it has one) is still
    /// unused, which it then uses up; otherwise nothing is changed and the answer says why.
    /// </summary>
    Task<MarkResult> MarkVerifiedAsync(byte[] secretHash, int score, byte[] run, byte[] replay, long atMicros, bool timed, string ticket, CancellationToken cancel);

    /// <summary>The same for a run without a ticket.</summary>
    Task<MarkResult> MarkVerifiedAsync(byte[] secretHash, int score, byte[] run, byte[] replay, long atMicros, CancellationToken cancel) =>
        MarkVerifiedAsync(secretHash, score, run, replay, atMicros, false, "", cancel);

    /// <summary>Forgets at most limit tickets handed out before the time given; how many it forgot.</summary>
    Task<int> PurgeTicketsAsync(long beforeMicros, int limit, CancellationToken cancel);

    /// <summary>A ticket by its id; null when this service never handed it out.</summary>
    Task<TicketRow?> FindTicketAsync(string ticket, CancellationToken cancel);

    /// <summary>
    /// Claims the runs of replays kept before runs had fingerprints (fingerprint gives null for one it cannot read),
    /// each for the user it verified, so a copy of one is refused as any other; returns how many were claimed.
    /// </summary>
    Task<int> ClaimKeptRunsAsync(Func<byte[], byte[]?> fingerprint, long atMicros, CancellationToken cancel);

    /// <summary>The replay of a user's verified best, by public id; null when that best is not verified.</summary>
    Task<byte[]?> ReadReplayAsync(long id, CancellationToken cancel);
}

/// <summary>
/// A handed-out ticket: whose, its seed, and when (microseconds since 1970) it was handed out, its run started, a replay used it.
/// Day is a daily course's ticket's day ("2027-01-02"), null for a main run's.</summary>
public sealed record TicketRow(long UserId, int Seed, long IssuedAt, long? StartedAt, long? UsedAt, string? Day = null);

public enum MarkResult
{
    Marked,
    /// <summary>Another replay used the ticket meanwhile.</summary>
    TicketUsed,
    /// <summary>The best is no longer this score (raised meanwhile), or no such user.</summary>
    BestChanged,
    /// <summary>The run already verifies another user's best.</summary>
    RunTaken,
}

/// <summary>The statements both stores run for replays (SQLite's @names; PostgreSQL's are rewritten to $n).</summary>
internal static class ReplaySql
{
    public const string FindBest = "SELECT id, best_score FROM users WHERE secret_hash = @hash";

    public const string MarkVerified =
        "UPDATE users SET verified = TRUE, timed = @timed WHERE secret_hash = @hash AND best_score = @score RETURNING id";

    public const string FindTicket = "SELECT user_id, seed, issued_at, started_at, used_at, day FROM tickets WHERE id = @ticket";

    public const string UseTicket = "UPDATE tickets SET used_at = @at WHERE id = @ticket AND user_id = @id AND used_at IS NULL";

    public const string KeepReplay =
        "INSERT INTO replays (user_id, score, verified_at, replay) VALUES (@id, @score, @at, @replay) " +
        "ON CONFLICT (user_id) DO UPDATE SET score = excluded.score, verified_at = excluded.verified_at, replay = excluded.replay";

    // The key decides: a run already held comes back with its holder (the no-op update makes RETURNING give the
    // existing row, after waiting for a concurrent claim to commit), so check and claim are one statement.
    public const string ClaimRun =
        "INSERT INTO verified_runs (fingerprint, user_id, verified_at) VALUES (@run, @id, @at) " +
        "ON CONFLICT (fingerprint) DO UPDATE SET user_id = verified_runs.user_id RETURNING user_id";

    public const string UnclaimedReplays =
        "SELECT r.user_id, r.replay FROM replays r WHERE NOT EXISTS (SELECT 1 FROM verified_runs v WHERE v.user_id = r.user_id)";

    public const string ClaimKeptRun =
        "INSERT INTO verified_runs (fingerprint, user_id, verified_at) VALUES (@run, @id, @at) ON CONFLICT (fingerprint) DO NOTHING";

    // Only while the flag holds: a raised best clears it, and its old replay is never served for the new score.
    public const string ReadReplay =
        "SELECT r.replay FROM replays r JOIN users u ON u.id = r.user_id WHERE u.id = @id AND u.verified AND r.score = u.best_score";
}
