using System.Text.RegularExpressions;
using Npgsql;

namespace Pebblegap.Leaderboard.Storage;

// Several instances and verifier processes share the jobs: a take locks its row and skips those others hold.
public sealed partial class PostgresStore : IJobStore
{
    /// <summary>
    /// Picks and marks in one statement, so no other worker can take the row in between. The try is
    /// counted when the job is taken, not when it ends, so a worker that dies still uses one up.
    /// LeaseJobAsync reads the RETURNING columns by position: keep both in step.
    /// </summary>
    private static readonly string Lease =
        "WITH next AS (" + JobSql.Candidates + " FOR UPDATE SKIP LOCKED) " +
        "UPDATE verification_jobs v SET state = 'running', tries = v.tries + 1, lease_until = @until, worker = @worker FROM next WHERE v.id = next.id " +
        "RETURNING v.id, v.user_id, v.secret_hash, v.score, v.replay, v.tries, v.ticket, v.timed, v.untimed, v.day";

    /// <summary>A statement with @names as PostgreSQL's $n, each name's value bound once.</summary>
    private static NpgsqlCommand Command(NpgsqlConnection connection, NpgsqlTransaction? tx, string sql, params (string Name, object Value)[] values)
    {
        var order = new List<string>();
        string text = Regex.Replace(sql, @"@\w+", m =>
        {
            int at = order.IndexOf(m.Value);
            if (at < 0)
            {
                order.Add(m.Value);
                at = order.Count - 1;
            }
            return "$" + (at + 1);
        });
        var command = new NpgsqlCommand(text, connection, tx);
        foreach (var name in order)
        {
            // Values whose name the SQL lacks are passed over, while a name in the SQL without a
            // value makes First throw.
            var value = values.First(v => v.Name == name).Value;
            // No type is given, so Npgsql infers it from the value's runtime type.
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        }
        return command;
    }

    /// <summary>
    /// Answers with the open job for the same run if there is one, else checks the limits and
    /// inserts. Every return before the commit rolls back, which also frees the player's lock.
    /// </summary>
    public async Task<Enqueued> EnqueueJobAsync(NewJob job, JobLimits limits, CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var tx = await connection.BeginTransactionAsync(cancel);
        // One enqueue at a time per player, so the same best sent twice at once makes one job.
        await using (var lockUser = Command(connection, tx, "SELECT pg_advisory_xact_lock(@key)", ("@key", JobLockBase + job.UserId)))
            await lockUser.ExecuteNonQueryAsync(cancel);
        // Comes before the limits, so sending a run again finds its job even when the queue is
        // full.
        await using (var find = Command(connection, tx, JobSql.FindOpen, ("@user", job.UserId), ("@score", job.Score), ("@day", job.Day ?? ""), ("@ticket", job.Ticket)))
            if (await find.ExecuteScalarAsync(cancel) is long existing) return new Enqueued(existing, EnqueueRefusal.None);
        // The block closes the reader before the insert, because a connection cannot run another
        // command while a reader is open on it.
        await using (var count = Command(connection, tx, JobSql.CountOpen, ("@address", job.Address), ("@user", job.UserId)))
        await using (var reader = await count.ExecuteReaderAsync(cancel))
        {
            await reader.ReadAsync(cancel);
            // The counts exclude the new job, hence >=: with a limit of 3, the third job gets in
            // and the fourth is refused, and a limit of 0 refuses all. The first limit reached
            // names the refusal.
            if (reader.GetInt64(0) >= limits.Total) return new Enqueued(0, EnqueueRefusal.QueueFull);
            if (reader.GetInt64(1) >= limits.PerAddress) return new Enqueued(0, EnqueueRefusal.AddressFull);
            if (reader.GetInt64(2) >= limits.PerPlayer) return new Enqueued(0, EnqueueRefusal.PlayerFull);
        }
        long id;
        // A missing untimed value is stored as an empty string but a missing day as NULL;
        // LeaseJobAsync turns both back into null.
        await using (var insert = Command(connection, tx, JobSql.Insert, ("@user", job.UserId), ("@hash", job.SecretHash), ("@address", job.Address),
            ("@score", job.Score), ("@replay", job.Replay), ("@at", job.AtMicros),
            ("@ticket", job.Ticket), ("@timed", job.Timed), ("@untimed", job.Untimed ?? ""), ("@day", (object?)job.Day ?? DBNull.Value)))
            id = (long)(await insert.ExecuteScalarAsync(cancel))!;
        // Verifiers elsewhere wake now rather than at their next poll; sent with the commit.
        await using (var notify = Command(connection, tx, "SELECT pg_notify('" + Channel + "', @payload)", ("@payload", "job " + Instance)))
            await notify.ExecuteNonQueryAsync(cancel);
        await tx.CommitAsync(cancel);
        return new Enqueued(id, EnqueueRefusal.None);
    }

    // Advisory lock keys for a player's enqueue: apart from the migration lock's.
    private const long JobLockBase = 0x4A4F_0000_0000_0000;

    /// <summary>
    /// Returns null when there is nothing to take, which includes the case where other workers hold
    /// the locks on the candidates.
    /// </summary>
    public async Task<LeasedJob?> LeaseJobAsync(string worker, long nowMicros, long leaseMicros, int maxTries, CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        // Committed on its own before the take, so the take already sees what this changed.
        await using (var giveUp = Command(connection, null, JobSql.GiveUp, ("@now", nowMicros), ("@max", maxTries), ("@empty", Array.Empty<byte>())))
            await giveUp.ExecuteNonQueryAsync(cancel);
        // The lease is stored as its end: taken at 1,000,000 for 30,000,000 microseconds, it runs
        // until 31,000,000.
        await using var take = Command(connection, null, Lease, ("@now", nowMicros), ("@until", nowMicros + leaseMicros), ("@worker", worker));
        await using var reader = await take.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel)) return null;
        return new LeasedJob(reader.GetInt64(0), reader.GetInt64(1), (byte[])reader.GetValue(2), reader.GetInt32(3), (byte[])reader.GetValue(4), reader.GetInt32(5),
            reader.GetString(6), reader.GetBoolean(7), reader.IsDBNull(8) || reader.GetString(8).Length == 0 ? null : reader.GetString(8),
            reader.IsDBNull(9) ? null : reader.GetString(9));
    }

    /// <summary>
    /// True only when exactly one row was updated; on false, this call recorded no result.
    /// </summary>
    public async Task<bool> FinishJobAsync(long id, string worker, int status, string reason, long nowMicros, CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var finish = Command(connection, null, JobSql.Finish, ("@status", status), ("@reason", reason), ("@now", nowMicros),
            ("@empty", Array.Empty<byte>()), ("@id", id), ("@worker", worker));
        return await finish.ExecuteNonQueryAsync(cancel) == 1;
    }

    /// <summary>
    /// Unlike FinishJobAsync, it does not tell the caller whether a row was changed.
    /// </summary>
    public async Task ReleaseJobAsync(long id, string worker, string reason, int maxTries, long nowMicros, CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var release = Command(connection, null, JobSql.Release, ("@max", maxTries), ("@now", nowMicros), ("@empty", Array.Empty<byte>()),
            ("@reason", reason), ("@id", id), ("@worker", worker));
        await release.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>
    /// The query gets the user's id as well as the job's; null means no row matched the pair.
    /// </summary>
    public async Task<JobStatus?> ReadJobAsync(long id, long userId, CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var read = Command(connection, null, JobSql.Read, ("@id", id), ("@user", userId));
        await using var reader = await read.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel)) return null;
        return new JobStatus(id, JobSql.State(reader.GetString(0)), reader.IsDBNull(1) ? null : reader.GetInt32(1), reader.IsDBNull(2) ? null : reader.GetString(2),
            reader.GetInt32(3), reader.GetInt64(4));
    }

    public async Task<JobCounts> CountJobsAsync(CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var count = Command(connection, null, JobSql.Counts);
        await using var reader = await count.ExecuteReaderAsync(cancel);
        // The result is not checked, so the statement must yield a row even when there are no
        // jobs.
        await reader.ReadAsync(cancel);
        return new JobCounts(reader.GetInt64(0), reader.GetInt64(1), reader.IsDBNull(2) ? null : reader.GetInt64(2));
    }

    public async Task<int> PurgeJobsAsync(long beforeMicros, CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var purge = Command(connection, null, JobSql.Purge, ("@before", beforeMicros));
        return await purge.ExecuteNonQueryAsync(cancel);
    }
}
