using Pebblegap.Leaderboard.Storage;

namespace Pebblegap.Leaderboard;

/// <summary>
/// Whether the database can take writes, for /healthz: the last write's outage (kept until a write works, or
/// until the store's own probe has passed for a while with no write to try), and the store's probe (it answers,
/// has disk, is not read-only).
/// </summary>
public sealed class Health(ILeaderboardStore store, TimeProvider time)
{
    /// <summary>How long a write's outage stands against a passing probe when no write has worked since.</summary>
    public static readonly TimeSpan FaultHold = TimeSpan.FromSeconds(10);

    private readonly object _lock = new();
    private string? _fault;
    private DateTimeOffset _faultAt;

    /// <summary>The outage the last write met, if it has not worked since.</summary>
    public string? WriteFault
    {
        get { lock (_lock) return _fault; }
    }

    public void WriteFailed(string reason)
    {
        lock (_lock)
        {
            _fault = reason;
            _faultAt = time.GetUtcNow();
        }
    }

    public void WriteWorked()
    {
        if (Volatile.Read(ref _fault) == null) return;
        lock (_lock) _fault = null;
    }

    /// <summary>Null when writes can be taken; else the reason.</summary>
    public async Task<string?> ProblemAsync(CancellationToken cancel)
    {
        string? probe;
        try
        {
            probe = await store.WriteBlockerAsync(cancel);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return "the database did not answer in time";
        }
        catch (Exception error)
        {
            return StoreFaults.IsOutage(error, out string reason) ? reason + " (" + error.Message + ")" : "the database does not answer (" + error.Message + ")";
        }
        if (probe != null) return probe;
        lock (_lock)
        {
            if (_fault == null) return null;
            if (time.GetUtcNow() - _faultAt < FaultHold) return "writes are failing: " + _fault;
            _fault = null;
            return null;
        }
    }
}
