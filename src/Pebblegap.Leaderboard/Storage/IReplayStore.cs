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
    /// Marks the user's best verified and keeps its replay, in one transaction, when the best still is this score;
    /// false when it is not (raised meanwhile, or no such user) and nothing was changed.
    /// </summary>
    Task<bool> MarkVerifiedAsync(byte[] secretHash, int score, byte[] replay, long atMicros, CancellationToken cancel);

    /// <summary>The replay of a user's verified best, by public id; null when that best is not verified.</summary>
    Task<byte[]?> ReadReplayAsync(long id, CancellationToken cancel);
}

/// <summary>The statements both stores run for replays (SQLite's @names; PostgreSQL's are rewritten to $n).</summary>
internal static class ReplaySql
{
    public const string FindBest = "SELECT id, best_score FROM users WHERE secret_hash = @hash";

    public const string MarkVerified =
        "UPDATE users SET verified = TRUE WHERE secret_hash = @hash AND best_score = @score RETURNING id";

    public const string KeepReplay =
        "INSERT INTO replays (user_id, score, verified_at, replay) VALUES (@id, @score, @at, @replay) " +
        "ON CONFLICT (user_id) DO UPDATE SET score = excluded.score, verified_at = excluded.verified_at, replay = excluded.replay";

    // Only while the flag holds: a raised best clears it, and its old replay is never served for the new score.
    public const string ReadReplay =
        "SELECT r.replay FROM replays r JOIN users u ON u.id = r.user_id WHERE u.id = @id AND u.verified AND r.score = u.best_score";
}
