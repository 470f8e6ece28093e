namespace Pebblegap.Leaderboard.Storage;

/// <summary>
/// The daily course's side of a store: each player's verified best of each day (with the replay that proved it), read
/// back as a day's board, and the fingerprint of the daily key every instance of the database must share.
/// </summary>
public interface IDailyStore
{
    /// <summary>Records the daily key's fingerprint unless one is recorded already; the one recorded (the first instance's).</summary>
    Task<string> RecordDailyKeyAsync(string fingerprint, CancellationToken cancel);

    /// <summary>
    /// In one transaction: uses up the run's ticket (still unused, the player's) and raises their best of the day when
    /// the run outranks it (DailyRank), keeping its replay. Nothing is changed
    /// unless the result is Marked. The run is not claimed as a main best's is: everyone plays the day's seed, so two
    /// players may well make the same run (both running into the first rock), and a copy of another's run needs their
    /// file, which is not served until the day is over, and their ticket, which is theirs alone.
    /// </summary>
    Task<DailyMark> MarkDailyAsync(DailyRun run, CancellationToken cancel);

    /// <summary>A day's bests with the players' names (banned players left out), for its board.</summary>
    IAsyncEnumerable<Boards.BoardRow> ReadDailyAsync(string day, CancellationToken cancel);

    /// <summary>The latest days before the given one that have a best, newest first.</summary>
    Task<IReadOnlyList<string>> ReadDaysAsync(string before, int count, CancellationToken cancel);

    /// <summary>A player's bests of their latest days, newest first.</summary>
    Task<IReadOnlyList<DailyBest>> ReadPlayerDailiesAsync(long id, int count, CancellationToken cancel);

    /// <summary>The replay of a player's best of a day; null when there is none (or they are banned).</summary>
    Task<byte[]?> ReadDailyReplayAsync(string day, long id, CancellationToken cancel);
}

/// <summary>
/// A daily run the re-run proved: whose (the secret's hash), which day, its score, its file, when, timed, its ticket;
/// timedFirst: the boards list timed bests only, so a timed run outranks any untimed one (DailyRank).
/// </summary>
public sealed record DailyRun(byte[] SecretHash, string Day, int Score, byte[] Replay, long AtMicros, bool Timed, string Ticket, bool TimedFirst = true);

/// <summary>
/// Which of two runs of a day is the player's best: the one the boards would list. Where they list timed bests only, a
/// timed run outranks any untimed one, so an untimed run that scores more (a stall, a late send) never takes a player's
/// timed best off the board; an untimed best is still raised by a better untimed run. Elsewhere the higher score, a
/// timed run winning a tie. DailySql's two raise statements say the same.
/// </summary>
public static class DailyRank
{
    public static bool Outranks(bool timedFirst, int score, bool timed, int heldScore, bool heldTimed) =>
        timedFirst && timed != heldTimed ? timed : score > heldScore || (score == heldScore && timed && !heldTimed);

    /// <summary>Timed-first for a filter: the one that lists timed bests only.</summary>
    public static bool TimedFirst(TopFilter filter) => filter == TopFilter.Timed;
}

/// <summary>What marking a daily run came to; Raised when it is now the player's best of the day.</summary>
public readonly record struct DailyMark(MarkResult Result, long UserId, bool Raised);

/// <summary>One of a player's daily bests.</summary>
public sealed record DailyBest(string Day, int Score, bool Timed);

/// <summary>The daily statements both stores run (SQLite's @names; PostgreSQL's are rewritten to $n).</summary>
internal static class DailySql
{
    public const string KeyName = "daily_key_fingerprint";

    public const string RecordSetting = "INSERT INTO service_settings (name, value) VALUES (@name, @value) ON CONFLICT (name) DO NOTHING";

    public const string ReadSetting = "SELECT value FROM service_settings WHERE name = @name";

    public const string FindPlayer = "SELECT id FROM users WHERE secret_hash = @hash AND NOT banned";

    private const string Upsert =
        "INSERT INTO daily_bests (day, user_id, score, at, timed, replay) VALUES (@day, @id, @score, @at, @timed, @replay) " +
        "ON CONFLICT (day, user_id) DO UPDATE SET score = excluded.score, at = excluded.at, timed = excluded.timed, replay = excluded.replay WHERE ";

    /// <summary>Raises a player's best of a day (or makes it) when the run outranks it (DailyRank); a row comes back only then.</summary>
    public static string Raise(bool timedFirst) => timedFirst ? RaiseTimedFirst : RaiseHighest;

    private const string RaiseHighest = Upsert +
        "daily_bests.score < excluded.score OR (daily_bests.score = excluded.score AND excluded.timed AND NOT daily_bests.timed) RETURNING user_id";

    private const string RaiseTimedFirst = Upsert +
        "(excluded.timed AND NOT daily_bests.timed) OR (excluded.timed = daily_bests.timed AND daily_bests.score < excluded.score) RETURNING user_id";

    public const string Board =
        "SELECT d.user_id, u.name, d.score, d.at, d.timed FROM daily_bests d JOIN users u ON u.id = d.user_id WHERE d.day = @day AND NOT u.banned";

    public const string Days = "SELECT DISTINCT day FROM daily_bests WHERE day < @before ORDER BY day DESC LIMIT @count";

    public const string Player = "SELECT day, score, timed FROM daily_bests WHERE user_id = @id ORDER BY day DESC LIMIT @count";

    public const string Replay =
        "SELECT d.replay FROM daily_bests d JOIN users u ON u.id = d.user_id WHERE d.day = @day AND d.user_id = @id AND NOT u.banned";

    // Tickets past any use: a replay is taken at most a day after its ticket was handed out (RunTiming.Life). A purged
    // main ticket's seed may be handed out again: a replay made on the old ticket is refused (its ticket is gone), and a
    // stored run replayed on the new one is held by its player already (verified_runs), besides having to be played
    // again in real time from the new ticket to be timed.
    public const string PurgeTickets = "DELETE FROM tickets WHERE id IN (SELECT id FROM tickets WHERE issued_at < @before LIMIT @limit)";
}
