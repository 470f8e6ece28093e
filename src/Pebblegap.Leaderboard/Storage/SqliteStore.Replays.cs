/*
 * Marks a player's best as verified, keeps its replay and records which player holds a run, so
 * that a run counts for one player. MarkVerifiedAsync does this in one transaction on the shared
 * writer, and each check that fails returns early and undoes the steps before it.
 * ClaimKeptRunsAsync adds claims for replays already stored, computing fingerprints before it
 * takes the write lock. The lookups for bests, tickets and replays use connections of their own.
 */
using Microsoft.Data.Sqlite;

namespace Pebblegap.Leaderboard.Storage;

public sealed partial class SqliteStore : IReplayStore
{
    /// <summary>
    /// There are two kinds of nothing here: a null result means no player matched the hash, while a
    /// result whose Best is null is a player without a best.
    /// </summary>
    public Task<(long Id, int? Best)?> FindBestAsync(byte[] secretHash, CancellationToken cancel)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = ReplaySql.FindBest;
        command.Parameters.AddWithValue("@hash", secretHash);
        using var reader = command.ExecuteReader();
        (long, int?)? found = reader.Read() ? (reader.GetInt64(0), reader.IsDBNull(1) ? null : reader.GetInt32(1)) : null;
        return Task.FromResult(found);
    }

    /// <summary>
    /// Goes through mark, ticket, run claim and replay in that order, and commits only if all pass.
    /// Marking comes first because it yields the player id the later steps need.
    /// </summary>
    public async Task<MarkResult> MarkVerifiedAsync(byte[] secretHash, int score, byte[] run, byte[] replay, long atMicros, bool timed, string ticket, CancellationToken cancel)
    {
        var writer = _writer ?? throw new InvalidOperationException("MigrateAsync first");
        // The one writer connection, shared with the write queue's batches.
        await _writeLock.WaitAsync(cancel);
        try
        {
            using var tx = writer.BeginTransaction(deferred: false);
            long id;
            using (var mark = writer.CreateCommand())
            {
                mark.Transaction = tx;
                mark.CommandText = ReplaySql.MarkVerified;
                mark.Parameters.AddWithValue("@hash", secretHash);
                mark.Parameters.AddWithValue("@score", score);
                mark.Parameters.AddWithValue("@timed", timed);
                // No id back means the statement marked nothing for this hash and score, so the
                // best is no longer the one that was checked.
                if (mark.ExecuteScalar() is not long marked) return MarkResult.BestChanged;
                id = marked;
            }
            // An empty ticket skips this step, so a run without one can still be marked.
            if (ticket.Length > 0)
            {
                using var use = writer.CreateCommand();
                use.Transaction = tx;
                use.CommandText = ReplaySql.UseTicket;
                use.Parameters.AddWithValue("@at", atMicros);
                use.Parameters.AddWithValue("@ticket", ticket);
                use.Parameters.AddWithValue("@id", id);
                // Returning here also undoes the mark made above, as nothing has been committed.
                if (use.ExecuteNonQuery() != 1) return MarkResult.TicketUsed;
            }
            // The statement answers with the id of the run's holder. If player 7 holds it, player
            // 7 may go on, while player 9 gets RunTaken; no answer at all is treated the same way.
            using (var claim = writer.CreateCommand())
            {
                claim.Transaction = tx;
                claim.CommandText = ReplaySql.ClaimRun;
                claim.Parameters.Add(new SqliteParameter("@run", SqliteType.Blob) { Value = run });
                claim.Parameters.AddWithValue("@id", id);
                claim.Parameters.AddWithValue("@at", atMicros);
                // Left without a commit, the transaction rolls back the mark as it is disposed.
                if (claim.ExecuteScalar() is not long holder || holder != id) return MarkResult.RunTaken;
            }
            // Comes last, so a replay is stored just for a run that passed the other steps.
            using (var keep = writer.CreateCommand())
            {
                keep.Transaction = tx;
                keep.CommandText = ReplaySql.KeepReplay;
                keep.Parameters.AddWithValue("@id", id);
                keep.Parameters.AddWithValue("@score", score);
                keep.Parameters.AddWithValue("@at", atMicros);
                keep.Parameters.Add(new SqliteParameter("@replay", SqliteType.Blob) { Value = replay });
                keep.ExecuteNonQuery();
            }
            tx.Commit();
            return MarkResult.Marked;
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>
    /// Gives stored replays that have no claim yet a claim of their own, and returns how many rows
    /// that changed. It works in two phases, a read on a separate connection and then one write
    /// transaction.
    /// </summary>
    public async Task<int> ClaimKeptRunsAsync(Func<byte[], byte[]?> fingerprint, long atMicros, CancellationToken cancel)
    {
        var kept = new List<(long Id, byte[] Run)>();
        using (var connection = Open())
        using (var select = connection.CreateCommand())
        {
            select.CommandText = ReplaySql.UnclaimedReplays;
            using var reader = select.ExecuteReader();
            // Fingerprints are computed here, before the lock is taken, so other writes need not
            // wait for them. A replay whose fingerprint is null is skipped. The results go into a
            // list, which holds the unclaimed runs in memory.
            while (reader.Read())
                if (fingerprint((byte[])reader.GetValue(1)) is { } run) kept.Add((reader.GetInt64(0), run));
        }
        // With nothing to claim, it leaves without needing the writer or its lock.
        if (kept.Count == 0) return 0;
        var writer = _writer ?? throw new InvalidOperationException("MigrateAsync first");
        await _writeLock.WaitAsync(cancel);
        try
        {
            // One transaction covers the list, so an exception partway leaves none of the claims
            // behind.
            using var tx = writer.BeginTransaction(deferred: false);
            int claimed = 0;
            foreach (var (id, run) in kept)
            {
                using var claim = writer.CreateCommand();
                claim.Transaction = tx;
                claim.CommandText = ReplaySql.ClaimKeptRun;
                claim.Parameters.Add(new SqliteParameter("@run", SqliteType.Blob) { Value = run });
                claim.Parameters.AddWithValue("@id", id);
                claim.Parameters.AddWithValue("@at", atMicros);
                // Adds the rows each claim changed. Three runs of which one changes nothing give
                // 2.
                claimed += claim.ExecuteNonQuery();
            }
            tx.Commit();
            return claimed;
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>
    /// Gives null for an unknown ticket. The last three columns may be NULL and stay null in the
    /// row, so the caller can tell "not set" from a value.
    /// </summary>
    public Task<TicketRow?> FindTicketAsync(string ticket, CancellationToken cancel)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = ReplaySql.FindTicket;
        command.Parameters.AddWithValue("@ticket", ticket);
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return Task.FromResult<TicketRow?>(null);
        return Task.FromResult<TicketRow?>(new TicketRow(reader.GetInt64(0), reader.GetInt32(1), reader.GetInt64(2),
            reader.IsDBNull(3) ? null : reader.GetInt64(3), reader.IsDBNull(4) ? null : reader.GetInt64(4), reader.IsDBNull(5) ? null : reader.GetString(5)));
    }

    /// <summary>
    /// Gives null both when there is no row and when the stored replay is NULL.
    /// </summary>
    public Task<byte[]?> ReadReplayAsync(long id, CancellationToken cancel)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = ReplaySql.ReadReplay;
        command.Parameters.AddWithValue("@id", id);
        return Task.FromResult(command.ExecuteScalar() as byte[]);
    }
}
