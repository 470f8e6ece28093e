/*
 * Stores daily runs in PostgreSQL and reads back a day's board, the days themselves, a player's
 * dailies and single replays. MarkDailyAsync is the one write of a run: it finds the player, uses
 * up the ticket, raises the best if the run beats it and notifies the other instances, all in one
 * transaction. The remaining methods each work on a connection of their own without an explicit
 * transaction. SQL comes from DailySql, apart from the ticket statement, which is shared with
 * ReplaySql, and is bound by Command.
 */
using System.Globalization;

namespace Pebblegap.Leaderboard.Storage;

public sealed partial class PostgresStore : IDailyStore
{
    /// <summary>
    /// Writes the fingerprint and then reads the setting back, so the caller gets what the table
    /// holds and can compare it with the one it passed.
    /// </summary>
    public async Task<string> RecordDailyKeyAsync(string fingerprint, CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using (var record = Command(connection, null, DailySql.RecordSetting, ("@name", DailySql.KeyName), ("@value", fingerprint)))
            await record.ExecuteNonQueryAsync(cancel);
        await using var read = Command(connection, null, DailySql.ReadSetting, ("@name", DailySql.KeyName));
        return (string)(await read.ExecuteScalarAsync(cancel))!;
    }

    /// <summary>
    /// The ticket is spent before the best is tried, and a run that raises nothing still commits:
    /// the answer is then Marked with raised false, and the ticket stays used. Both early returns
    /// leave without a commit, so they change nothing.
    /// </summary>
    public async Task<DailyMark> MarkDailyAsync(DailyRun run, CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var tx = await connection.BeginTransactionAsync(cancel);
        long id;
        await using (var find = Command(connection, tx, DailySql.FindPlayer, ("@hash", run.SecretHash)))
        {
            // The scalar is null when no row matches, which fails the pattern; the answer then
            // carries id 0, as there is no player to name.
            if (await find.ExecuteScalarAsync(cancel) is not long found) return new DailyMark(MarkResult.BestChanged, 0, false);
            id = found;
        }
        // UseTicket only touches a ticket that is this player's and still unused, so of two runs
        // sent with one ticket, the second updates 0 rows and stops here.
        await using (var use = Command(connection, tx, ReplaySql.UseTicket, ("@at", run.AtMicros), ("@ticket", run.Ticket), ("@id", id)))
            if (await use.ExecuteNonQueryAsync(cancel) != 1) return new DailyMark(MarkResult.TicketUsed, id, false);
        bool raised;
        // The statement returns a row only when it wrote one, so a long here means raised and null
        // means the standing best was kept.
        await using (var raise = Command(connection, tx, DailySql.Raise(run.TimedFirst), ("@day", run.Day), ("@id", id), ("@score", run.Score), ("@at", run.AtMicros),
                         ("@timed", run.Timed), ("@replay", run.Replay)))
            raised = await raise.ExecuteScalarAsync(cancel) is long;
        if (raised)
        {
            // Every instance's board of that day takes the raise as it commits, wherever it was verified.
            string payload = string.Join(' ', "daily", Instance, run.Day, id.ToString(CultureInfo.InvariantCulture), run.Score.ToString(CultureInfo.InvariantCulture),
                run.Timed ? "1" : "0", run.AtMicros.ToString(CultureInfo.InvariantCulture));
            // The fields are separated by spaces in a fixed order: player 42 scoring 1500 on
            // 2027-01-02 in a timed run gives "daily", the instance, "2027-01-02 42 1500 1" and
            // the microseconds. Receivers depend on that order.
            await using var notify = Command(connection, tx, "SELECT pg_notify('" + Channel + "', @payload)", ("@payload", payload));
            await notify.ExecuteNonQueryAsync(cancel);
        }
        await tx.CommitAsync(cancel);
        return new DailyMark(MarkResult.Marked, id, raised);
    }

    /// <summary>
    /// Rows are streamed, so the connection stays open until the caller finishes or disposes the
    /// enumeration. The byte array is left empty, as the query does not supply one, and every row
    /// is given as verified.
    /// </summary>
    public async IAsyncEnumerable<Boards.BoardRow> ReadDailyAsync(string day, [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var command = Command(connection, null, DailySql.Board, ("@day", day));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
            yield return new Boards.BoardRow(reader.GetInt64(0), Array.Empty<byte>(), reader.IsDBNull(1) ? null : reader.GetString(1),
                reader.GetInt32(2), reader.GetInt64(3), Verified: true, Timed: reader.GetBoolean(4));
    }

    public async Task<IReadOnlyList<string>> ReadDaysAsync(string before, int count, CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var command = Command(connection, null, DailySql.Days, ("@before", before), ("@count", count));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var days = new List<string>(count);
        while (await reader.ReadAsync(cancel)) days.Add(reader.GetString(0));
        return days;
    }

    public async Task<IReadOnlyList<DailyBest>> ReadPlayerDailiesAsync(long id, int count, CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var command = Command(connection, null, DailySql.Player, ("@id", id), ("@count", count));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var bests = new List<DailyBest>(count);
        while (await reader.ReadAsync(cancel)) bests.Add(new DailyBest(reader.GetString(0), reader.GetInt32(1), reader.GetBoolean(2)));
        return bests;
    }

    /// <summary>
    /// The cast gives null both when no row matches and when the column is null.
    /// </summary>
    public async Task<byte[]?> ReadDailyReplayAsync(string day, long id, CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var command = Command(connection, null, DailySql.Replay, ("@day", day), ("@id", id));
        return await command.ExecuteScalarAsync(cancel) as byte[];
    }

    /// <summary>
    /// Also serves IReplayStore, which declares the same method; the answer is the number of rows
    /// affected, so a caller can repeat until it falls below limit.
    /// </summary>
    public async Task<int> PurgeTicketsAsync(long beforeMicros, int limit, CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var purge = Command(connection, null, DailySql.PurgeTickets, ("@before", beforeMicros), ("@limit", limit));
        return await purge.ExecuteNonQueryAsync(cancel);
    }
}
