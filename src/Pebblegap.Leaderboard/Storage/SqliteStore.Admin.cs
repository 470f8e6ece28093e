/*
 * Gives operators their view of players and bests in the SQLite file and lets them remove bests or
 * ban players. Reads open a connection of their own and return finished tasks, while changes go
 * through Write, which runs them in a transaction on the shared writer connection.
 * ChangedElsewhereAsync uses that same writer under the same lock to notice commits made by other
 * connections. MigrateAsync must have run before any change or that check.
 */
namespace Pebblegap.Leaderboard.Storage;

public sealed partial class SqliteStore : IAdminStore
{
    /// <summary>
    /// Gives null when no row matches the id. The query runs synchronously, so the task is already
    /// complete when returned.
    /// </summary>
    public Task<PlayerRecord?> ShowPlayerAsync(long id, CancellationToken cancel)
    {
        using var connection = Open();
        using var show = Command(connection, null, AdminSql.Show, ("@id", id));
        using var reader = show.ExecuteReader();
        return Task.FromResult(reader.Read() ? AdminSql.Read(reader) : null);
    }

    /// <summary>
    /// Keeps the order the query gives; no rows makes an empty list, not null.
    /// </summary>
    public Task<IReadOnlyList<PlayerRecord>> RecentBestsAsync(int count, CancellationToken cancel)
    {
        using var connection = Open();
        using var recent = Command(connection, null, AdminSql.Recent, ("@count", count));
        using var reader = recent.ExecuteReader();
        var list = new List<PlayerRecord>();
        while (reader.Read()) list.Add(AdminSql.Read(reader));
        return Task.FromResult<IReadOnlyList<PlayerRecord>>(list);
    }

    /// <summary>
    /// Removes the best and its replay in one transaction, so a failure in the second step brings
    /// the best back.
    /// </summary>
    public Task<bool> RemoveBestAsync(long id, CancellationToken cancel) => Write((c, tx) =>
    {
        using var remove = Command(c, tx, AdminSql.RemoveBest, ("@id", id));
        // No best removed means the replay is left alone and the caller gets false.
        if (remove.ExecuteNonQuery() != 1) return false;
        using var drop = Command(c, tx, AdminSql.DropReplay, ("@id", id));
        drop.ExecuteNonQuery();
        return true;
    }, cancel);

    /// <summary>
    /// Id and day together choose the row; the result is true when exactly one changed.
    /// </summary>
    public Task<bool> RemoveDailyBestAsync(long id, string day, CancellationToken cancel) => Write((c, tx) =>
    {
        using var remove = Command(c, tx, AdminSql.RemoveDaily, ("@id", id), ("@day", day));
        return remove.ExecuteNonQuery() == 1;
    }, cancel);

    public Task<IReadOnlyList<DailyRecord>> RecentDailyBestsAsync(int count, CancellationToken cancel)
    {
        using var connection = Open();
        using var recent = Command(connection, null, AdminSql.RecentDaily, ("@count", count));
        using var reader = recent.ExecuteReader();
        var list = new List<DailyRecord>();
        while (reader.Read()) list.Add(AdminSql.ReadDaily(reader));
        return Task.FromResult<IReadOnlyList<DailyRecord>>(list);
    }

    /// <summary>
    /// One flag selects between two statements. False means the chosen one did not change exactly
    /// one row.
    /// </summary>
    public Task<bool> SetBannedAsync(long id, bool banned, CancellationToken cancel) => Write((c, tx) =>
    {
        using var set = Command(c, tx, banned ? AdminSql.Ban : AdminSql.Unban, ("@id", id));
        return set.ExecuteNonQuery() == 1;
    }, cancel);

    /// <summary>
    /// The first column must hold a blob in each row, since a NULL would fail the cast to byte[].
    /// </summary>
    public Task<IReadOnlyList<byte[]>> BannedAsync(CancellationToken cancel)
    {
        using var connection = Open();
        using var read = Command(connection, null, AdminSql.Banned);
        using var reader = read.ExecuteReader();
        var list = new List<byte[]>();
        while (reader.Read()) list.Add((byte[])reader.GetValue(0));
        return Task.FromResult<IReadOnlyList<byte[]>>(list);
    }

    /// <summary>
    /// The data_version seen at the last look, with -1 for not looked yet. It is read and written
    /// under _writeLock.
    /// </summary>
    private long _dataVersion = -1;

    /// <summary>
    /// True when another process (an operator's admin command) has committed to the file since the last look: the
    /// writer connection's data_version moves only for other connections' commits, and this service writes through it alone.
    /// </summary>
    public async Task<bool> ChangedElsewhereAsync(CancellationToken cancel)
    {
        var writer = _writer ?? throw new InvalidOperationException("MigrateAsync first");
        // The writer connection is shared, so the lock keeps this query from landing in the middle
        // of another caller's transaction.
        await _writeLock.WaitAsync(cancel);
        try
        {
            using var version = writer.CreateCommand();
            version.CommandText = "PRAGMA data_version";
            long now = (long)version.ExecuteScalar()!;
            // The first look has nothing to compare with and gives false. If looks then read 5, 5,
            // 7, 7, the answers are false, false, true, false: a change is reported once, so two
            // independent callers would take it from each other.
            bool changed = _dataVersion >= 0 && now != _dataVersion;
            _dataVersion = now;
            return changed;
        }
        finally
        {
            _writeLock.Release();
        }
    }
}
