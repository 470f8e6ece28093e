/*
 * Marks bests as verified in PostgreSQL, keeps the replays that prove them and looks up tickets.
 * MarkVerifiedAsync is the core: marking the best, using the ticket, claiming the run and keeping
 * the replay form one transaction, and the first step that fails returns its reason with
 * everything undone. ClaimKeptRunsAsync fills in claims for replays that have none, so that
 * MarkVerifiedAsync can refuse copies of them. The ReplaySql texts are rewritten once into
 * numbered form, and each method must add its parameters in that numbering.
 */
using Npgsql;
using NpgsqlTypes;

namespace Pebblegap.Leaderboard.Storage;

public sealed partial class PostgresStore : IReplayStore
{
    /// <summary>
    /// These fields swap names for numbers by plain text replacement, so a name that begins another
    /// name in the same statement would damage the longer one.
    /// </summary>
    private static readonly string FindBest = ReplaySql.FindBest.Replace("@hash", "$1", StringComparison.Ordinal);
    private static readonly string MarkVerified = ReplaySql.MarkVerified.Replace("@hash", "$1", StringComparison.Ordinal)
        .Replace("@score", "$2", StringComparison.Ordinal).Replace("@timed", "$3", StringComparison.Ordinal);
    private static readonly string FindTicket = ReplaySql.FindTicket.Replace("@ticket", "$1", StringComparison.Ordinal);
    /// <summary>
    /// Numbered by the order of the Adds in MarkVerifiedAsync: time, ticket, user. Changing one
    /// side alone would bind values to the wrong places.
    /// </summary>
    private static readonly string UseTicket = ReplaySql.UseTicket.Replace("@at", "$1", StringComparison.Ordinal)
        .Replace("@ticket", "$2", StringComparison.Ordinal).Replace("@id", "$3", StringComparison.Ordinal);
    private static readonly string KeepReplay = ReplaySql.KeepReplay.Replace("@id", "$1", StringComparison.Ordinal)
        .Replace("@score", "$2", StringComparison.Ordinal).Replace("@at", "$3", StringComparison.Ordinal).Replace("@replay", "$4", StringComparison.Ordinal);
    private static readonly string ClaimRun = ReplaySql.ClaimRun.Replace("@run", "$1", StringComparison.Ordinal)
        .Replace("@id", "$2", StringComparison.Ordinal).Replace("@at", "$3", StringComparison.Ordinal);
    private static readonly string ClaimKeptRun = ReplaySql.ClaimKeptRun.Replace("@run", "$1", StringComparison.Ordinal)
        .Replace("@id", "$2", StringComparison.Ordinal).Replace("@at", "$3", StringComparison.Ordinal);
    private static readonly string ReadReplay = ReplaySql.ReadReplay.Replace("@id", "$1", StringComparison.Ordinal);

    private static NpgsqlParameter<byte[]> Bytes(byte[] value) => new() { TypedValue = value, NpgsqlDbType = NpgsqlDbType.Bytea };

    /// <summary>
    /// Null means no such user, while a result with a null Best means a user who has no score yet.
    /// </summary>
    public async Task<(long Id, int? Best)?> FindBestAsync(byte[] secretHash, CancellationToken cancel)
    {
        await using var command = _source.CreateCommand(FindBest);
        command.Parameters.Add(Bytes(secretHash));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel)) return null;
        return (reader.GetInt64(0), reader.IsDBNull(1) ? null : reader.GetInt32(1));
    }

    /// <summary>
    /// The steps depend on each other: the mark yields the user id that the ticket, claim and
    /// replay need. Its update also locks the user's row until the transaction ends, so two
    /// verifications of one user run one after the other.
    /// </summary>
    public async Task<MarkResult> MarkVerifiedAsync(byte[] secretHash, int score, byte[] run, byte[] replay, long atMicros, bool timed, string ticket, CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var tx = await connection.BeginTransactionAsync(cancel);
        long id;
        await using (var mark = new NpgsqlCommand(MarkVerified, connection, tx))
        {
            mark.Parameters.Add(Bytes(secretHash));
            mark.Parameters.Add(new NpgsqlParameter<int> { TypedValue = score });
            mark.Parameters.Add(new NpgsqlParameter<bool> { TypedValue = timed });
            // No row comes back when the hash is unknown or the best is no longer this score; the
            // two cases give the same answer.
            if (await mark.ExecuteScalarAsync(cancel) is not long marked) return MarkResult.BestChanged;
            id = marked;
        }
        // An empty ticket stands for a run without one, and skips this check.
        if (ticket.Length > 0)
        {
            await using var use = new NpgsqlCommand(UseTicket, connection, tx);
            use.Parameters.Add(new NpgsqlParameter<long> { TypedValue = atMicros });
            use.Parameters.Add(new NpgsqlParameter<string> { TypedValue = ticket, NpgsqlDbType = NpgsqlDbType.Text });
            use.Parameters.Add(new NpgsqlParameter<long> { TypedValue = id });
            // Zero rows means the ticket is used, unknown or another user's. Returning here also
            // rolls back the mark made above.
            if (await use.ExecuteNonQueryAsync(cancel) != 1) return MarkResult.TicketUsed;
        }
        // ClaimRun returns whoever holds the run. If user 7 holds it and user 9 sends it, 7 comes
        // back, differs from 9 and the run is refused, leaving 9's ticket unused; if user 7 sends
        // it again, the ids match and the work goes on.
        await using (var claim = new NpgsqlCommand(ClaimRun, connection, tx))
        {
            claim.Parameters.Add(Bytes(run));
            claim.Parameters.Add(new NpgsqlParameter<long> { TypedValue = id });
            claim.Parameters.Add(new NpgsqlParameter<long> { TypedValue = atMicros });
            // Left without a commit, the transaction rolls back the mark as it is disposed.
            if (await claim.ExecuteScalarAsync(cancel) is not long holder || holder != id) return MarkResult.RunTaken;
        }
        // A user has one kept replay, so this overwrites the one from an earlier best. ReadReplay
        // compares its score with the best, so it must be the score just marked.
        await using (var keep = new NpgsqlCommand(KeepReplay, connection, tx))
        {
            keep.Parameters.Add(new NpgsqlParameter<long> { TypedValue = id });
            keep.Parameters.Add(new NpgsqlParameter<int> { TypedValue = score });
            keep.Parameters.Add(new NpgsqlParameter<long> { TypedValue = atMicros });
            keep.Parameters.Add(Bytes(replay));
            await keep.ExecuteNonQueryAsync(cancel);
        }
        // Every instance's top shows the tick as the mark commits, wherever it was verified.
        await using (var notify = new NpgsqlCommand("SELECT pg_notify('" + Channel + "', $1)", connection, tx))
        {
            // Fields are separated by spaces: after the instance come user, score and 1 for timed
            // or 0 for not, such as "42 1500 1".
            notify.Parameters.Add(new NpgsqlParameter<string> { TypedValue = "verified " + Instance + " " + id + " " + score + (timed ? " 1" : " 0") });
            await notify.ExecuteNonQueryAsync(cancel);
        }
        await tx.CommitAsync(cancel);
        return MarkResult.Marked;
    }

    /// <summary>
    /// A null StartedAt or UsedAt means that step has not happened yet; the ticket is only read
    /// here, not used up.
    /// </summary>
    public async Task<TicketRow?> FindTicketAsync(string ticket, CancellationToken cancel)
    {
        await using var command = _source.CreateCommand(FindTicket);
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = ticket, NpgsqlDbType = NpgsqlDbType.Text });
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel)) return null;
        return new TicketRow(reader.GetInt64(0), reader.GetInt32(1), reader.GetInt64(2),
            reader.IsDBNull(3) ? null : reader.GetInt64(3), reader.IsDBNull(4) ? null : reader.GetInt64(4), reader.IsDBNull(5) ? null : reader.GetString(5));
    }

    public async Task<int> ClaimKeptRunsAsync(Func<byte[], byte[]?> fingerprint, long atMicros, CancellationToken cancel)
    {
        // Gathered in full before any claim is written, so the reader is closed and its connection
        // given back first. Replays for which fingerprint gives null are left out, and remain
        // unclaimed.
        var kept = new List<(long Id, byte[] Run)>();
        await using (var select = _source.CreateCommand(ReplaySql.UnclaimedReplays))
        await using (var reader = await select.ExecuteReaderAsync(cancel))
            while (await reader.ReadAsync(cancel))
                if (fingerprint((byte[])reader.GetValue(1)) is { } run) kept.Add((reader.GetInt64(0), run));
        if (kept.Count == 0) return 0;
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var tx = await connection.BeginTransactionAsync(cancel);
        int claimed = 0;
        foreach (var (id, run) in kept)
        {
            await using var claim = new NpgsqlCommand(ClaimKeptRun, connection, tx);
            claim.Parameters.Add(Bytes(run));
            claim.Parameters.Add(new NpgsqlParameter<long> { TypedValue = id });
            claim.Parameters.Add(new NpgsqlParameter<long> { TypedValue = atMicros });
            // Adds 1 for a new claim and 0 when the fingerprint is already held. With three
            // replays of which two are the same run, the answer is 2, and the first of the pair in
            // query order keeps the claim.
            claimed += await claim.ExecuteNonQueryAsync(cancel);
        }
        // One commit for the whole batch: a failure or cancellation midway leaves no claims, and
        // the call can be made again.
        await tx.CommitAsync(cancel);
        return claimed;
    }

    /// <summary>
    /// Null covers an unknown user, an unverified best and a kept replay whose score is not the
    /// present best, since the query returns no row for them.
    /// </summary>
    public async Task<byte[]?> ReadReplayAsync(long id, CancellationToken cancel)
    {
        await using var command = _source.CreateCommand(ReadReplay);
        command.Parameters.Add(new NpgsqlParameter<long> { TypedValue = id });
        return await command.ExecuteScalarAsync(cancel) as byte[];
    }
}
