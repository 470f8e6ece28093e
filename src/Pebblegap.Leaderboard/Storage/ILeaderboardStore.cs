namespace Pebblegap.Leaderboard.Storage;

/// <summary>
/// Where the users and their bests live. Writes come in batches, each applied in one transaction (one
/// flush to disk for the lot); reads of the top are only made to refresh the service's in-memory copy.
/// </summary>
public interface ILeaderboardStore : IAsyncDisposable
{
    /// <summary>"SQLite" or "PostgreSQL".</summary>
    string Kind { get; }

    /// <summary>Where the data is, for the start-up line: a file path, or host, port and database (never a password).</summary>
    string Description { get; }

    /// <summary>True when other service instances may write to the same data (PostgreSQL), so the top is re-read now and then.</summary>
    bool Shared { get; }

    /// <summary>Creates the schema or brings it to the current version; safe to call from several instances at once.</summary>
    Task MigrateAsync(CancellationToken cancel);

    /// <summary>
    /// Applies the writes in order in one transaction and sets each one's outcome. When this throws, nothing
    /// of the batch was kept.
    /// </summary>
    Task ApplyAsync(IReadOnlyList<WriteOp> batch, CancellationToken cancel);

    /// <summary>The best scores the filter lets in, highest first, ties by who made theirs first.</summary>
    Task<IReadOnlyList<TopEntry>> ReadTopAsync(int count, TopFilter filter, CancellationToken cancel);

    /// <summary>Every user, for the in-memory board: read once at start (and again when other instances write too).</summary>
    IAsyncEnumerable<Boards.BoardRow> ReadBoardAsync(CancellationToken cancel) => AsyncEnumerable.Empty<Boards.BoardRow>();

    /// <summary>A season's bests (id, name or null, score, time), for its board; empty for a store without seasons.</summary>
    IAsyncEnumerable<Boards.BoardRow> ReadSeasonAsync(string season, CancellationToken cancel) => AsyncEnumerable.Empty<Boards.BoardRow>();

    /// <summary>Throws unless the database answers.</summary>
    Task CheckAsync(CancellationToken cancel);

    /// <summary>
    /// Null when the database answers and can take writes; else why not (a full disk, a read-only standby, a
    /// log its checkpoints cannot bound). Throws as CheckAsync when it does not answer at all.
    /// </summary>
    async Task<string?> WriteBlockerAsync(CancellationToken cancel)
    {
        await CheckAsync(cancel);
        return null;
    }
}

/// <summary>One row of the world top.</summary>
/// <summary>One row of the world top, with its marks: verified (its replay re-ran to it here), timed (and its ticket held).</summary>
public sealed record TopEntry(long Id, string Name, int Score, long AtMicros, bool Verified = false, bool Timed = false);

public enum WriteResult
{
    /// <summary>Not applied yet.</summary>
    Pending,
    /// <summary>The write changed the stored data.</summary>
    Changed,
    /// <summary>The user exists, and the write changed nothing (a score no better than the best, the same name).</summary>
    Unchanged,
    /// <summary>No user has this secret.</summary>
    UnknownUser,
}

/// <summary>A write waiting for its batch. The store sets Result (and Id); the write queue completes it.</summary>
public abstract class WriteOp
{
    private readonly TaskCompletionSource<WriteOp> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>SHA-256 of the user's secret: the only form in which a secret reaches the database.</summary>
    public required byte[] SecretHash { get; init; }

    /// <summary>When the request came in, in microseconds since 1970 (UTC).</summary>
    public required long AtMicros { get; init; }

    public WriteResult Result { get; set; }

    /// <summary>The user's public id, once known.</summary>
    public long Id { get; set; }

    public Task<WriteOp> Done => _done.Task;

    internal void Complete() => _done.TrySetResult(this);

    internal void Fail(Exception error) => _done.TrySetException(error);

    /// <summary>Back to Pending, so a failed batch can be retried one write at a time.</summary>
    internal void Reset()
    {
        Result = WriteResult.Pending;
        Id = 0;
        if (this is ScoreOp score) score.SeasonRaised = false;
    }
}

/// <summary>A new user: a row with the secret's hash and no score.</summary>
public sealed class RegisterOp : WriteOp;

/// <summary>A claimed score; kept only when it beats the user's best.</summary>
public sealed class ScoreOp : WriteOp
{
    public required int Score { get; init; }

    /// <summary>The season the score also counts for (null without seasons).</summary>
    public string? Season { get; init; }

    /// <summary>Set by the store: the score raised the player's best of that season.</summary>
    public bool SeasonRaised { get; set; }
}

/// <summary>
/// A run's ticket handed out (Changed; Unchanged when its id or seed was taken, so draw again), and the start of the
/// run of the ticket given in Started (the sender's own, first time only) stamped at this write's time.
/// </summary>
public sealed class TicketOp : WriteOp
{
    public required string Ticket { get; init; }
    public required int Seed { get; init; }
    public string Started { get; init; } = "";

    /// <summary>The day ("2027-01-02") of a daily course's ticket, its seed the day's; null for a main run's.</summary>
    public string? Day { get; init; }
}

/// <summary>A new display name, already cleaned and checked.</summary>
public sealed class NameOp : WriteOp
{
    public required string Name { get; init; }
}
