/*
 * Gives administrators their view of players and recent bests, and their power to remove a best or
 * ban a player, on PostgreSQL. Reads open a connection, run one AdminSql statement and turn its
 * rows into records. Removals and bans all go through Change, which runs their statements and a
 * notification in one transaction, so other instances hear of a change only if it was really
 * stored.
 */
namespace Pebblegap.Leaderboard.Storage;

// Each change tells every instance with its commit, so their tops drop or take back the player at once.
public sealed partial class PostgresStore : IAdminStore
{
    public async Task<PlayerRecord?> ShowPlayerAsync(long id, CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var show = Command(connection, null, AdminSql.Show, ("@id", id));
        await using var reader = await show.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? AdminSql.Read(reader) : null;
    }

    public async Task<IReadOnlyList<PlayerRecord>> RecentBestsAsync(int count, CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var recent = Command(connection, null, AdminSql.Recent, ("@count", count));
        await using var reader = await recent.ExecuteReaderAsync(cancel);
        var list = new List<PlayerRecord>();
        while (await reader.ReadAsync(cancel)) list.Add(AdminSql.Read(reader));
        return list;
    }

    /// <summary>
    /// RemoveBest decides the answer; DropReplay follows in the same transaction, and only when a
    /// best was removed, so the two are stored together or not at all.
    /// </summary>
    public Task<bool> RemoveBestAsync(long id, CancellationToken cancel) => Change(id, null, cancel, AdminSql.RemoveBest, AdminSql.DropReplay);

    public Task<bool> RemoveDailyBestAsync(long id, string day, CancellationToken cancel) => Change(id, day, cancel, AdminSql.RemoveDaily);

    public async Task<IReadOnlyList<DailyRecord>> RecentDailyBestsAsync(int count, CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var recent = Command(connection, null, AdminSql.RecentDaily, ("@count", count));
        await using var reader = await recent.ExecuteReaderAsync(cancel);
        var list = new List<DailyRecord>();
        while (await reader.ReadAsync(cancel)) list.Add(AdminSql.ReadDaily(reader));
        return list;
    }

    public Task<bool> SetBannedAsync(long id, bool banned, CancellationToken cancel) => Change(id, null, cancel, banned ? AdminSql.Ban : AdminSql.Unban);

    /// <summary>
    /// Runs first, then the statements in then, and answers whether first changed exactly one row.
    /// On false, the transaction is disposed without a commit, so nothing is stored and nobody is
    /// notified.
    /// </summary>
    private async Task<bool> Change(long id, string? day, CancellationToken cancel, string first, params string[] then)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var tx = await connection.BeginTransactionAsync(cancel);
        await using (var change = Command(connection, tx, first, ("@id", id), ("@day", day ?? "")))
            if (await change.ExecuteNonQueryAsync(cancel) != 1) return false;
        // The row counts of these follow-ups are ignored: a player without a replay, for instance,
        // still counts as changed.
        foreach (var sql in then)
        {
            await using var more = Command(connection, tx, sql, ("@id", id), ("@day", day ?? ""));
            await more.ExecuteNonQueryAsync(cancel);
        }
        // PostgreSQL holds the notification back until the commit, so a listener that reads the
        // tables on hearing it finds the change there.
        await using (var notify = Command(connection, tx, "SELECT pg_notify('" + Channel + "', @payload)", ("@payload", "board " + Instance)))
            await notify.ExecuteNonQueryAsync(cancel);
        await tx.CommitAsync(cancel);
        return true;
    }

    public async Task<IReadOnlyList<byte[]>> BannedAsync(CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var read = Command(connection, null, AdminSql.Banned);
        await using var reader = await read.ExecuteReaderAsync(cancel);
        var list = new List<byte[]>();
        while (await reader.ReadAsync(cancel)) list.Add((byte[])reader.GetValue(0));
        return list;
    }
}
