namespace Pebblegap.Leaderboard.Boards;

/// <summary>
/// The last few past boards read back (a past season's, a past day's), the least recently asked for dropped first, so
/// a page visited again costs no read and a crawl through every key costs a bounded amount of memory. Reads are one at
/// a time: the same key asked for by many at once is read once.
/// </summary>
public sealed class ArchiveCache
{
    private readonly int _capacity;
    private readonly SemaphoreSlim _reading = new(1, 1);
    private readonly LinkedList<(string Key, Board Board)> _order = new();
    private readonly Dictionary<string, LinkedListNode<(string Key, Board Board)>> _byKey = new(StringComparer.Ordinal);

    public ArchiveCache(int capacity) => _capacity = Math.Max(1, capacity);

    public int Count
    {
        get { lock (_order) return _order.Count; }
    }

    public async Task<Board> GetAsync(string key, Func<CancellationToken, Task<Board>> load, CancellationToken cancel)
    {
        if (TryGet(key) is { } kept) return kept;
        await _reading.WaitAsync(cancel);
        try
        {
            if (TryGet(key) is { } read) return read;
            var board = await load(cancel);
            lock (_order)
            {
                _byKey[key] = _order.AddFirst((key, board));
                while (_order.Count > _capacity)
                {
                    _byKey.Remove(_order.Last!.Value.Key);
                    _order.RemoveLast();
                }
            }
            return board;
        }
        finally
        {
            _reading.Release();
        }
    }

    /// <summary>Forgets one board (it changed in the store) or, with null, all of them (bans and names changed).</summary>
    public void Forget(string? key = null)
    {
        lock (_order)
        {
            if (key == null)
            {
                _order.Clear();
                _byKey.Clear();
            }
            else if (_byKey.Remove(key, out var node)) _order.Remove(node);
        }
    }

    private Board? TryGet(string key)
    {
        lock (_order)
        {
            if (!_byKey.TryGetValue(key, out var node)) return null;
            _order.Remove(node);
            _order.AddFirst(node);
            return node.Value.Board;
        }
    }
}
