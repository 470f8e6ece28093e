namespace Pebblegap.Leaderboard.Storage;

/// <summary>What an operator does to players: look, remove a best, ban and unban; and the bans every instance enforces.</summary>
public interface IAdminStore
{
    Task<PlayerRecord?> ShowPlayerAsync(long id, CancellationToken cancel);

    /// <summary>The latest bests, newest first, with their marks and their last verdict.</summary>
    Task<IReadOnlyList<PlayerRecord>> RecentBestsAsync(int count, CancellationToken cancel);

    /// <summary>Clears a player's best (and its kept replay); false when there is no such player.</summary>
    Task<bool> RemoveBestAsync(long id, CancellationToken cancel);

    /// <summary>Clears a player's best of a day (and its replay); false when they have none that day.</summary>
    Task<bool> RemoveDailyBestAsync(long id, string day, CancellationToken cancel);

    /// <summary>The latest daily bests of every player, newest first.</summary>
    Task<IReadOnlyList<DailyRecord>> RecentDailyBestsAsync(int count, CancellationToken cancel);

    /// <summary>Bans or lets back a player; false when there is no such player.</summary>
    Task<bool> SetBannedAsync(long id, bool banned, CancellationToken cancel);

    /// <summary>The secret hashes of banned players, whose calls are refused.</summary>
    Task<IReadOnlyList<byte[]>> BannedAsync(CancellationToken cancel);
}

/// <summary>A player as the operator sees them: their best with its marks, and their last replay job's verdict.</summary>
public sealed record PlayerRecord(long Id, string Name, int? Best, long? BestAtMicros, bool Verified, bool Banned, long CreatedAtMicros,
    string? JobState, int? JobStatus, string? JobReason);

/// <summary>A player's best of a day as the operator sees it.</summary>
public sealed record DailyRecord(string Day, long Id, string Name, int Score, long AtMicros, bool Timed);

internal static class AdminSql
{
    private const string Columns =
        "SELECT u.id, COALESCE(u.name, '" + Schema.DefaultNamePrefix + "' || CAST(u.id AS TEXT)), u.best_score, u.best_at, u.verified, u.banned, u.created_at, " +
        "j.state, j.status, j.reason FROM users u " +
        "LEFT JOIN verification_jobs j ON j.id = (SELECT max(l.id) FROM verification_jobs l WHERE l.user_id = u.id) ";

    public const string Show = Columns + "WHERE u.id = @id";

    public const string Recent = Columns + "WHERE u.best_score IS NOT NULL ORDER BY u.best_at DESC, u.id DESC LIMIT @count";

    public const string RemoveBest = "UPDATE users SET best_score = NULL, best_at = NULL, verified = FALSE WHERE id = @id";

    public const string DropReplay = "DELETE FROM replays WHERE user_id = @id";

    public const string RemoveDaily = "DELETE FROM daily_bests WHERE user_id = @id AND day = @day";

    public const string RecentDaily =
        "SELECT d.day, d.user_id, COALESCE(u.name, '" + Schema.DefaultNamePrefix + "' || CAST(u.id AS TEXT)), d.score, d.at, d.timed " +
        "FROM daily_bests d JOIN users u ON u.id = d.user_id ORDER BY d.at DESC, d.day DESC, d.user_id DESC LIMIT @count";

    public const string Ban = "UPDATE users SET banned = TRUE WHERE id = @id";

    public const string Unban = "UPDATE users SET banned = FALSE WHERE id = @id";

    public const string Banned = "SELECT secret_hash FROM users WHERE banned";

    public static PlayerRecord Read(System.Data.Common.DbDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetInt32(2), r.IsDBNull(3) ? null : r.GetInt64(3), r.GetBoolean(4), r.GetBoolean(5), r.GetInt64(6),
        r.IsDBNull(7) ? null : r.GetString(7), r.IsDBNull(8) ? null : r.GetInt32(8), r.IsDBNull(9) ? null : r.GetString(9));

    public static DailyRecord ReadDaily(System.Data.Common.DbDataReader r) =>
        new(r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetInt32(3), r.GetInt64(4), r.GetBoolean(5));
}
