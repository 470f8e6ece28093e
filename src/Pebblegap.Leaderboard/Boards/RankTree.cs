namespace Pebblegap.Leaderboard.Boards;

/// <summary>
/// The players of a board in rank order (score high to low, then who made it first, then id), each node counting
/// the nodes below it, so a rank and the player at a rank are found in a walk from the root: O(log n) whether the
/// board holds ten players or a million. A treap in flat arrays: no object per player for the collector to trace.
/// Not thread-safe; the board guards it.
/// </summary>
public sealed class RankTree
{
    private const int None = -1;

    private int[] _left = [], _right = [], _size = [], _priority = [];
    private int[] _score = [];
    private long[] _at = [], _id = [];
    private int _root = None, _free = None, _used;
    private uint _random = 0x9E3779B9;

    public int Count => _root == None ? 0 : _size[_root];

    /// <summary>A player's place in the order; ties on score go to whoever made theirs first.</summary>
    public readonly record struct Key(int Score, long AtMicros, long Id)
    {
        /// <summary>True when this key ranks above the other.</summary>
        public bool Above(in Key other) =>
            Score != other.Score ? Score > other.Score
            : AtMicros != other.AtMicros ? AtMicros < other.AtMicros
            : Id < other.Id;
    }

    public void Add(in Key key)
    {
        int node = NewNode(key);
        Split(_root, key, out int above, out int rest);
        _root = Merge(Merge(above, node), rest);
    }

    /// <summary>Takes the player with exactly this key out; false when there is none.</summary>
    public bool Remove(in Key key)
    {
        Split(_root, key, out int above, out int rest);
        // The first of rest is the key itself when it is there.
        SplitFirst(rest, out int first, out int after);
        bool found = first != None && KeyOf(first) == key;
        if (found) Release(first);
        else after = Merge(first, after);
        _root = Merge(above, after);
        return found;
    }

    /// <summary>The 1-based rank of the key's player: one more than the players above it.</summary>
    public int Rank(in Key key)
    {
        int above = 0, node = _root;
        while (node != None)
        {
            if (KeyOf(node).Above(key)) { above += SizeOf(_left[node]) + 1; node = _right[node]; }
            else node = _left[node];
        }
        return above + 1;
    }

    /// <summary>The player at a 1-based rank (1 ≤ rank ≤ Count).</summary>
    public Key At(int rank)
    {
        if (rank < 1 || rank > Count) throw new ArgumentOutOfRangeException(nameof(rank));
        int node = _root, k = rank;
        while (true)
        {
            int left = SizeOf(_left[node]);
            if (k <= left) node = _left[node];
            else if (k == left + 1) return KeyOf(node);
            else { k -= left + 1; node = _right[node]; }
        }
    }

    public void Clear()
    {
        _root = None;
        _free = None;
        _used = 0;
    }

    private Key KeyOf(int node) => new(_score[node], _at[node], _id[node]);

    private int SizeOf(int node) => node == None ? 0 : _size[node];

    private void Update(int node) => _size[node] = SizeOf(_left[node]) + SizeOf(_right[node]) + 1;

    /// <summary>Splits into the nodes above the key and the rest (the key itself and below).</summary>
    private void Split(int node, in Key key, out int above, out int rest)
    {
        if (node == None) { above = rest = None; return; }
        if (KeyOf(node).Above(key))
        {
            Split(_right[node], key, out int a, out rest);
            _right[node] = a;
            Update(node);
            above = node;
        }
        else
        {
            Split(_left[node], key, out above, out int r);
            _left[node] = r;
            Update(node);
            rest = node;
        }
    }

    private void SplitFirst(int node, out int first, out int rest)
    {
        if (node == None) { first = rest = None; return; }
        if (_left[node] == None)
        {
            first = node;
            rest = _right[node];
            _right[node] = None;
            Update(node);
            return;
        }
        SplitFirst(_left[node], out first, out int r);
        _left[node] = r;
        Update(node);
        rest = node;
    }

    private int Merge(int a, int b)
    {
        if (a == None) return b;
        if (b == None) return a;
        if (_priority[a] > _priority[b])
        {
            _right[a] = Merge(_right[a], b);
            Update(a);
            return a;
        }
        _left[b] = Merge(a, _left[b]);
        Update(b);
        return b;
    }

    private int NewNode(in Key key)
    {
        int node;
        if (_free != None) { node = _free; _free = _left[node]; }
        else
        {
            if (_used == _score.Length) Grow();
            node = _used++;
        }
        _left[node] = _right[node] = None;
        _size[node] = 1;
        _random ^= _random << 13; _random ^= _random >> 17; _random ^= _random << 5;
        _priority[node] = (int)(_random >> 1);
        _score[node] = key.Score;
        _at[node] = key.AtMicros;
        _id[node] = key.Id;
        return node;
    }

    private void Release(int node)
    {
        _left[node] = _free;
        _free = node;
    }

    private void Grow()
    {
        int size = Math.Max(16, _score.Length * 2);
        Array.Resize(ref _left, size);
        Array.Resize(ref _right, size);
        Array.Resize(ref _size, size);
        Array.Resize(ref _priority, size);
        Array.Resize(ref _score, size);
        Array.Resize(ref _at, size);
        Array.Resize(ref _id, size);
    }
}
