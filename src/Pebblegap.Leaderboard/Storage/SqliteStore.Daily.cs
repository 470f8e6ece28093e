/*
 * Stores daily runs in SQLite and reads back the boards, days, player bests and replays made from
 * them. MarkDailyAsync is the central write: it finds the player, uses up the ticket and raises
 * the day's best in one transaction on the shared writer. It manages that transaction itself
 * because some outcomes must roll back without throwing, while the simpler writes go through
 * Write. Reads open their own connection and do not wait for the write lock.
 */
using Microsoft.Data.Sqlite;

namespace Pebblegap.Leaderboard.Storage;

public sealed partial class SqliteStore : IDailyStore
{
    /// <summary>
    /// Reads the value back in the same transaction, so the caller gets what the table holds and
    /// can compare it with the fingerprint it passed.
    /// </summary>
    public Task<string> RecordDailyKeyAsync(string fingerprint, CancellationToken cancel) => Write((c, tx) =>
    {
        using (var record = Command(c, tx, DailySql.RecordSetting, ("@name", DailySql.KeyName), ("@value", fingerprint)))
            record.ExecuteNonQuery();
        using var read = Command(c, tx, DailySql.ReadSetting, ("@name", DailySql.KeyName));
        return (string)read.ExecuteScalar()!;
    }, cancel);

    /// <summary>
    /// Reports the outcome in a DailyMark. Each early return leaves the transaction uncommitted,
    /// and the finally block still releases the lock.
    /// </summary>
    public async Task<DailyMark> MarkDailyAsync(DailyRun run, CancellationToken cancel)
    {
        var writer = _writer ?? throw new InvalidOperationException("MigrateAsync first");
        await _writeLock.WaitAsync(cancel);
        try
        {
            // Left without a commit, the transaction rolls back as it is disposed.
            using var tx = writer.BeginTransaction(deferred: false);
            long id;
            using (var find = Command(writer, tx, DailySql.FindPlayer, ("@hash", run.SecretHash)))
            {
                // No matching player gives BestChanged with id 0, as there is no id to report.
                if (find.ExecuteScalar() is not long found) return new DailyMark(MarkResult.BestChanged, 0, false);
                id = found;
            }
            // The ticket must be used up before the score counts. Anything but one changed row
            // ends the attempt, so one ticket cannot pay for a second run.
            using (var use = Command(writer, tx, ReplaySql.UseTicket, ("@at", run.AtMicros), ("@ticket", run.Ticket), ("@id", id)))
                if (use.ExecuteNonQuery() != 1) return new DailyMark(MarkResult.TicketUsed, id, false);
            bool raised;
            // A returned id means the best was raised. Without one the method still commits and
            // answers Marked with raised false, so a run that beats nothing has spent its ticket
            // all the same.
            using (var raise = Command(writer, tx, DailySql.Raise(run.TimedFirst), ("@day", run.Day), ("@id", id), ("@score", run.Score), ("@at", run.AtMicros),
                       ("@timed", run.Timed), ("@replay", run.Replay)))
                raised = raise.ExecuteScalar() is long;
            tx.Commit();
            return new DailyMark(MarkResult.Marked, id, raised);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>
    /// Streams one day's rows over a connection held open until the enumeration ends.
    /// </summary>
    public async IAsyncEnumerable<Boards.BoardRow> ReadDailyAsync(string day, [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancel)
    {
        using var connection = Open();
        using var command = Command(connection, null, DailySql.Board, ("@day", day));
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            // The reader calls are synchronous and take no token, so cancellation is checked
            // between rows.
            cancel.ThrowIfCancellationRequested();
            // The query has no verified column here; the flag is set to true for each row.
            yield return new Boards.BoardRow(reader.GetInt64(0), Array.Empty<byte>(), reader.IsDBNull(1) ? null : reader.GetString(1),
                reader.GetInt32(2), reader.GetInt64(3), Verified: true, Timed: reader.GetBoolean(4));
        }
        // Gives the async iterator an await, which the compiler would otherwise warn is missing.
        await Task.CompletedTask;
    }

    /// <summary>
    /// Count goes to the query and also sizes the list, so it must not be negative.
    /// </summary>
    public Task<IReadOnlyList<string>> ReadDaysAsync(string before, int count, CancellationToken cancel)
    {
        using var connection = Open();
        using var command = Command(connection, null, DailySql.Days, ("@before", before), ("@count", count));
        using var reader = command.ExecuteReader();
        var days = new List<string>(count);
        while (reader.Read()) days.Add(reader.GetString(0));
        return Task.FromResult<IReadOnlyList<string>>(days);
    }

    public Task<IReadOnlyList<DailyBest>> ReadPlayerDailiesAsync(long id, int count, CancellationToken cancel)
    {
        using var connection = Open();
        using var command = Command(connection, null, DailySql.Player, ("@id", id), ("@count", count));
        using var reader = command.ExecuteReader();
        var bests = new List<DailyBest>(count);
        while (reader.Read()) bests.Add(new DailyBest(reader.GetString(0), reader.GetInt32(1), reader.GetBoolean(2)));
        return Task.FromResult<IReadOnlyList<DailyBest>>(bests);
    }

    /// <summary>
    /// The as cast turns both a missing row and a NULL replay into null.
    /// </summary>
    public Task<byte[]?> ReadDailyReplayAsync(string day, long id, CancellationToken cancel)
    {
        using var connection = Open();
        using var command = Command(connection, null, DailySql.Replay, ("@day", day), ("@id", id));
        return Task.FromResult(command.ExecuteScalar() as byte[]);
    }

    /// <summary>
    /// Returns how many tickets went, so a caller working in portions of limit can tell when little
    /// is left.
    /// </summary>
    public Task<int> PurgeTicketsAsync(long beforeMicros, int limit, CancellationToken cancel) => Write((c, tx) =>
    {
        using var purge = Command(c, tx, DailySql.PurgeTickets, ("@before", beforeMicros), ("@limit", limit));
        return purge.ExecuteNonQuery();
    }, cancel);
}
