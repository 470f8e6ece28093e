/*
 * Keeps a queue of jobs in SQLite: they are enqueued within limits, leased to a worker, then
 * finished or released, and purged later. Each step that changes a job runs through Write, which
 * holds the write lock for one whole transaction, so checks and the change that follows them
 * cannot interleave with another write. Command builds the statements for reads and writes alike.
 * Status and counts are read over separate connections.
 */
using Microsoft.Data.Sqlite;

namespace Pebblegap.Leaderboard.Storage;

// The jobs go through the one writer connection, so taking a job is as serial as every other write.
public sealed partial class SqliteStore : IJobStore
{
    /// <summary>
    /// Runs work in a transaction on the writer and commits whatever it returns, refusals, false
    /// and null included; to roll back, work has to throw. Work must not call Write itself, as it
    /// would wait for the lock its own caller holds.
    /// </summary>
    private async Task<T> Write<T>(Func<SqliteConnection, SqliteTransaction, T> work, CancellationToken cancel)
    {
        var writer = _writer ?? throw new InvalidOperationException("MigrateAsync first");
        // Stands outside the try so that a cancelled wait does not release a lock it never got.
        await _writeLock.WaitAsync(cancel);
        try
        {
            // A non-deferred transaction takes SQLite's write lock at the start. A deferred one
            // would begin as a reader and could fail as busy when it reached its first write.
            using var tx = writer.BeginTransaction(deferred: false);
            var result = work(writer, tx);
            tx.Commit();
            return result;
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>
    /// The caller disposes the command. Reads pass a null transaction; statements on the writer
    /// must pass the open one, or Microsoft.Data.Sqlite refuses to run them. A value that may be
    /// missing has to come as DBNull, because a parameter whose value is null throws.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? tx, string sql, params (string Name, object Value)[] values)
    {
        var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        foreach (var (name, value) in values)
            command.Parameters.Add(value is byte[] bytes ? new SqliteParameter(name, SqliteType.Blob) { Value = bytes } : new SqliteParameter(name, value));
        return command;
    }

    /// <summary>
    /// Returns the id of an open job that already matches, or a new id, or a refusal with id 0. The
    /// lookup comes before the limits, so sending the same job again succeeds even when the queue
    /// is full.
    /// </summary>
    public Task<Enqueued> EnqueueJobAsync(NewJob job, JobLimits limits, CancellationToken cancel) => Write((c, tx) =>
    {
        using (var find = Command(c, tx, JobSql.FindOpen, ("@user", job.UserId), ("@score", job.Score), ("@day", job.Day ?? ""), ("@ticket", job.Ticket)))
            if (find.ExecuteScalar() is long existing) return new Enqueued(existing, EnqueueRefusal.None);
        using (var count = Command(c, tx, JobSql.CountOpen, ("@address", job.Address), ("@user", job.UserId)))
        using (var reader = count.ExecuteReader())
        {
            reader.Read();
            // The limits are tested in turn and the first one reached names the refusal. With a
            // total of 100, a job is accepted at 99 open and refused at 100.
            if (reader.GetInt64(0) >= limits.Total) return new Enqueued(0, EnqueueRefusal.QueueFull);
            if (reader.GetInt64(1) >= limits.PerAddress) return new Enqueued(0, EnqueueRefusal.AddressFull);
            if (reader.GetInt64(2) >= limits.PerPlayer) return new Enqueued(0, EnqueueRefusal.PlayerFull);
        }
        using var insert = Command(c, tx, JobSql.Insert, ("@user", job.UserId), ("@hash", job.SecretHash), ("@address", job.Address),
            ("@score", job.Score), ("@replay", job.Replay), ("@at", job.AtMicros),
            ("@ticket", job.Ticket), ("@timed", job.Timed), ("@untimed", job.Untimed ?? ""), ("@day", (object?)job.Day ?? DBNull.Value));
        return new Enqueued((long)insert.ExecuteScalar()!, EnqueueRefusal.None);
    }, cancel);

    /// <summary>
    /// Takes one job for a worker, or gives null when there is none. Finding and taking share a
    /// transaction, so two workers cannot lease the same candidate.
    /// </summary>
    public Task<LeasedJob?> LeaseJobAsync(string worker, long nowMicros, long leaseMicros, int maxTries, CancellationToken cancel) => Write((c, tx) =>
    {
        // Runs before the search, so jobs it gives up on are settled before a candidate is picked.
        // This work is committed even if no job is found, since returning null is a normal result
        // for Write.
        using (var giveUp = Command(c, tx, JobSql.GiveUp, ("@now", nowMicros), ("@max", maxTries), ("@empty", Array.Empty<byte>())))
            giveUp.ExecuteNonQuery();
        long id;
        using (var next = Command(c, tx, JobSql.Candidates, ("@now", nowMicros)))
        {
            if (next.ExecuteScalar() is not long found) return null;
            id = found;
        }
        // The lease ends at now plus its length, both in microseconds: 1,000,000 and 30,000,000
        // give 31,000,000.
        using var take = Command(c, tx, JobSql.Take, ("@until", nowMicros + leaseMicros), ("@worker", worker), ("@id", id));
        using var reader = take.ExecuteReader();
        reader.Read();
        // The cast makes Write's result type nullable, to match the null returned above. Column 8
        // comes back as null both when it is NULL and when it is zero-length text.
        return (LeasedJob?)new LeasedJob(reader.GetInt64(0), reader.GetInt64(1), (byte[])reader.GetValue(2), reader.GetInt32(3), (byte[])reader.GetValue(4), reader.GetInt32(5),
            reader.GetString(6), reader.GetBoolean(7), reader.IsDBNull(8) || reader.GetString(8).Length == 0 ? null : reader.GetString(8),
            reader.IsDBNull(9) ? null : reader.GetString(9));
    }, cancel);

    /// <summary>
    /// The worker goes to the statement along with the id. False means no single row was changed,
    /// so the caller must not take the verdict as stored.
    /// </summary>
    public Task<bool> FinishJobAsync(long id, string worker, int status, string reason, long nowMicros, CancellationToken cancel) => Write((c, tx) =>
    {
        using var finish = Command(c, tx, JobSql.Finish, ("@status", status), ("@reason", reason), ("@now", nowMicros), ("@empty", Array.Empty<byte>()),
            ("@id", id), ("@worker", worker));
        return finish.ExecuteNonQuery() == 1;
    }, cancel);

    /// <summary>
    /// The row count is there to give Write a result; the plain Task hides it, so the caller does
    /// not learn whether a job matched.
    /// </summary>
    public Task ReleaseJobAsync(long id, string worker, string reason, int maxTries, long nowMicros, CancellationToken cancel) => Write((c, tx) =>
    {
        using var release = Command(c, tx, JobSql.Release, ("@max", maxTries), ("@now", nowMicros), ("@empty", Array.Empty<byte>()), ("@reason", reason),
            ("@id", id), ("@worker", worker));
        return release.ExecuteNonQuery();
    }, cancel);

    /// <summary>
    /// Looks the job up by id and user together, and gives null when no row comes back.
    /// </summary>
    public Task<JobStatus?> ReadJobAsync(long id, long userId, CancellationToken cancel)
    {
        using var connection = Open();
        using var read = Command(connection, null, JobSql.Read, ("@id", id), ("@user", userId));
        using var reader = read.ExecuteReader();
        JobStatus? status = reader.Read()
            ? new JobStatus(id, JobSql.State(reader.GetString(0)), reader.IsDBNull(1) ? null : reader.GetInt32(1), reader.IsDBNull(2) ? null : reader.GetString(2),
                reader.GetInt32(3), reader.GetInt64(4))
            : null;
        return Task.FromResult(status);
    }

    public Task<JobCounts> CountJobsAsync(CancellationToken cancel)
    {
        using var connection = Open();
        using var count = Command(connection, null, JobSql.Counts);
        using var reader = count.ExecuteReader();
        reader.Read();
        // The third value may be NULL and is then passed on as null, not as zero.
        return Task.FromResult(new JobCounts(reader.GetInt64(0), reader.GetInt64(1), reader.IsDBNull(2) ? null : reader.GetInt64(2)));
    }

    /// <summary>
    /// Returns the number of jobs deleted.
    /// </summary>
    public Task<int> PurgeJobsAsync(long beforeMicros, CancellationToken cancel) => Write((c, tx) =>
    {
        using var purge = Command(c, tx, JobSql.Purge, ("@before", beforeMicros));
        return purge.ExecuteNonQuery();
    }, cancel);
}
