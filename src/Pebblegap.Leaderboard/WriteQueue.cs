using System.Threading.Channels;
using Pebblegap.Leaderboard.Storage;

namespace Pebblegap.Leaderboard;

/// <summary>
/// Every write goes through here: one loop takes what has queued up, applies it in one transaction (so a
/// thousand writers share one flush to disk), refreshes the in-memory world top when the batch could have
/// changed it, and only then completes the writes, so a client that got its 200 reads its own write.
/// </summary>
public sealed class WriteQueue : IAsyncDisposable
{
    private readonly Channel<WriteOp> _channel;
    private readonly ILeaderboardStore _store;
    private readonly WorldTop _top;
    private readonly int _maxBatch;
    private readonly Task _loop;
    private readonly CancellationTokenSource _stop = new();
    private readonly Action<string> _warn;
    private readonly Boards.Board? _board;
    private readonly Boards.Seasons? _seasons;
    private readonly Boards.DailyBoards? _daily;
    private readonly Health? _health;
    private readonly ServiceMetrics? _metrics;

    /// <summary>
    /// Told after a batch that changed what the top shows, to tell the other instances: after the commit, so whoever
    /// hears it reads the write.
    /// </summary>
    public Action? TopChanged { get; set; }

    public WriteQueue(ILeaderboardStore store, WorldTop top, Action<string> warn, int capacity = 20_000, int maxBatch = 512, Boards.Board? board = null,
        Health? health = null, ServiceMetrics? metrics = null, Boards.Seasons? seasons = null, Boards.DailyBoards? daily = null)
    {
        _daily = daily;
        _metrics = metrics;
        _seasons = seasons;
        _board = board;
        _health = health;
        _store = store;
        _top = top;
        _warn = warn;
        _maxBatch = maxBatch;
        _channel = Channel.CreateBounded<WriteOp>(new BoundedChannelOptions(capacity)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Batches applied so far, and writes in them (for the figures).</summary>
    public long Batches, Writes;

    public async Task<WriteOp> WriteAsync(WriteOp op, CancellationToken cancel)
    {
        await _channel.Writer.WriteAsync(op, cancel);
        return await op.Done;
    }

    private async Task RunAsync()
    {
        var batch = new List<WriteOp>(_maxBatch);
        var reader = _channel.Reader;
        try
        {
            while (await reader.WaitToReadAsync(_stop.Token))
            {
                batch.Clear();
                while (batch.Count < _maxBatch && reader.TryRead(out var op)) batch.Add(op);
                if (batch.Count == 0) continue;
                await ApplyAsync(batch);
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
        }
        // Whatever is left when stopping is refused, not silently dropped.
        while (reader.TryRead(out var left)) left.Fail(new OperationCanceledException("the service is stopping"));
    }

    private async Task ApplyAsync(List<WriteOp> batch)
    {
        try
        {
            await _store.ApplyAsync(batch, _stop.Token);
        }
        catch (Exception error) when (!_stop.IsCancellationRequested && StoreFaults.IsOutage(error, out string reason))
        {
            _metrics?.DatabaseError(error);
            // The database is out: every write would fail alone too, so none is tried again; their callers answer 503.
            if (_health?.WriteFault == null) _warn("writes are failing: " + reason + " (" + error.GetType().Name + ": " + error.Message + ")");
            _health?.WriteFailed(reason);
            foreach (var op in batch) op.Fail(error);
            return;
        }
        catch (Exception error) when (!_stop.IsCancellationRequested)
        {
            // One bad write must not sink the others: retry them one at a time, and fail only those that fail alone.
            _metrics?.DatabaseError(error);
            _warn("a batch of " + batch.Count + " writes failed (" + error.GetType().Name + ": " + error.Message + "); retrying one by one");
            var kept = new List<WriteOp>(batch.Count);
            foreach (var op in batch)
            {
                op.Reset();
                try
                {
                    await _store.ApplyAsync(new[] { op }, _stop.Token);
                    kept.Add(op);
                }
                catch (Exception single)
                {
                    _metrics?.DatabaseError(single);
                    op.Fail(single);
                }
            }
            batch = kept;
        }
        catch (Exception error)
        {
            foreach (var op in batch) op.Fail(error);
            return;
        }

        if (batch.Count > 0) _health?.WriteWorked();
        Interlocked.Increment(ref Batches);
        Interlocked.Add(ref Writes, batch.Count);
        _board?.Applied(batch);
        if (_metrics != null)
        {
            int bests = 0;
            foreach (var op in batch)
                if (op is ScoreOp && op.Result == WriteResult.Changed) bests++;
            _metrics.BestsWritten(bests);
        }
        _seasons?.Applied(batch);
        _daily?.Applied(batch);
        if (_top.Affected(batch))
        {
            try
            {
                await _top.RefreshAsync(_stop.Token);
                TopChanged?.Invoke();
            }
            catch (Exception error) when (!_stop.IsCancellationRequested)
            {
                // The writes are safe on disk; the top catches up at the next refresh.
                _warn("refreshing the world top failed: " + error.Message);
            }
        }
        foreach (var op in batch) op.Complete();
    }

    public async ValueTask DisposeAsync()
    {
        _channel.Writer.TryComplete();
        try
        {
            await _loop.WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch (TimeoutException)
        {
            _stop.Cancel();
        }
        _stop.Cancel();
        try { await _loop; } catch (OperationCanceledException) { }
        _stop.Dispose();
    }
}
