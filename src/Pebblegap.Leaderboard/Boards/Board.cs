using System.Buffers;
using System.Buffers.Binary;
using System.Text.Json;
using Pebblegap.Leaderboard.Storage;

namespace Pebblegap.Leaderboard.Boards;

/// <summary>One stored player as the board reads them at start: a best or not yet, and the secret's hash.</summary>
public readonly record struct BoardRow(long Id, byte[] SecretHash, string? Name, int? Score, long AtMicros, bool Verified, bool Timed = false, bool SendsReplays = false, bool Awaits = false);

/// <summary>One row of a board's answer.</summary>
public readonly record struct BoardPlace(int Rank, long Id, string Name, int Score, bool Verified, bool Timed = false);

/// <summary>What the board call answers: the top, the caller's place and neighbours (Rank 0 without a best), the size.</summary>
public sealed record BoardView(int Size, IReadOnlyList<BoardPlace> Top, BoardPlace? You, IReadOnlyList<BoardPlace> Around);

/// <summary>
/// Every player with a best, in memory and in rank order, so the board call never touches the database: loaded
/// once at start, kept up to date from the write queue's applied batches and from verification. Who a secret
/// belongs to is found here too, by the first eight bytes of its hash (a shared prefix, rare as it is, sends the
/// caller to the database).
/// </summary>
public sealed class Board
{
    /// <summary>Neighbours shown on each side of the caller.</summary>
    public const int Around = 2;

    private sealed class Player
    {
        public string? Name;
        public int? Score;
        public long AtMicros;
        public bool Verified;
        public bool Timed;
        public bool SendsReplays;
        // The best came from a game that sends replays: it waits for its verdict.
        public bool Awaits;
    }

    private sealed class State
    {
        public readonly RankTree Tree = new();
        public readonly Dictionary<long, Player> Players = new();
        // A prefix held by two players maps to Ambiguous.
        public readonly Dictionary<ulong, long> Secrets = new();
    }

    public const long Ambiguous = -1;

    private readonly TopFilter _filter;
    private readonly ReaderWriterLockSlim _lock = new(LockRecursionPolicy.NoRecursion);
    private State _state = new();

    private readonly bool _season;

    /// <summary>A season's board (season) counts the scores that raised a season best, and finds no secrets.</summary>
    private readonly Func<long, string?>? _names;

    /// <summary>A season board takes a newcomer's name from names (the all-time board, which knows everyone).</summary>
    public Board(TopFilter filter = TopFilter.Unverified, bool season = false, Func<long, string?>? names = null)
    {
        _names = names;
        _filter = filter;
        _season = season;
    }

    public int Size
    {
        get
        {
            _lock.EnterReadLock();
            try { return _state.Tree.Count; }
            finally { _lock.ExitReadLock(); }
        }
    }

    /// <summary>Replaces the whole board with what the store holds (at start, and when other instances write too).</summary>
    public async Task LoadAsync(IAsyncEnumerable<BoardRow> rows, CancellationToken cancel)
    {
        await _loading.WaitAsync(cancel);
        try
        {
            await LoadOnceAsync(rows, cancel);
        }
        finally
        {
            _lock.EnterWriteLock();
            _during = null;
            _lock.ExitWriteLock();
            _loading.Release();
        }
    }

    private readonly SemaphoreSlim _loading = new(1, 1);

    // The changes made while a load reads the store, made again on what it read: the read may have started before
    // them, and a reload must not lose a write the service has already answered for.
    private List<Action<State>>? _during;

    private void Write(Action<State> change)
    {
        _lock.EnterWriteLock();
        try
        {
            change(_state);
            _during?.Add(change);
        }
        finally { _lock.ExitWriteLock(); }
    }

    private async Task LoadOnceAsync(IAsyncEnumerable<BoardRow> rows, CancellationToken cancel)
    {
        _lock.EnterWriteLock();
        _during = new List<Action<State>>();
        _lock.ExitWriteLock();
        var state = new State();
        await foreach (var row in rows.WithCancellation(cancel))
        {
            var player = new Player
            {
                Name = row.Name, Score = row.Score, AtMicros = row.AtMicros, Verified = row.Verified, Timed = row.Timed, SendsReplays = row.SendsReplays, Awaits = row.Awaits,
            };
            state.Players[row.Id] = player;
            if (!_season) AddSecret(state, row.SecretHash, row.Id);
            if (Ranked(player)) state.Tree.Add(KeyOf(row.Id, player));
        }
        _lock.EnterWriteLock();
        try
        {
            foreach (var change in _during!) change(state);
            _state = state;
        }
        finally { _lock.ExitWriteLock(); }
    }

    /// <summary>The writes a batch changed: new players, raised bests (no longer verified), new names.</summary>
    public void Applied(IReadOnlyList<WriteOp> batch)
    {
        // The write queue reuses its list: keep the batch's own copy for a load under way.
        var ops = batch.ToArray();
        Write(state => ApplyTo(state, ops));
    }

    private void ApplyTo(State state, IReadOnlyList<WriteOp> batch)
    {
        {
            foreach (var op in batch)
            {
                if (_season)
                {
                    if (op.Id <= 0) continue;
                    if (op is ScoreOp { SeasonRaised: true } raised)
                        Change(state, op.Id, p =>
                        {
                            p.Score = raised.Score;
                            p.AtMicros = op.AtMicros;
                            p.Verified = p.Timed = false;
                            p.Awaits = false;
                            p.Name ??= _names?.Invoke(op.Id);
                        });
                    else if (op is NameOp { Result: WriteResult.Changed } renamed && state.Players.TryGetValue(op.Id, out var known))
                        known.Name = renamed.Name;
                    continue;
                }
                if (op.Result != WriteResult.Changed || op.Id <= 0) continue;
                switch (op)
                {
                    case RegisterOp:
                        state.Players.TryAdd(op.Id, new Player());
                        AddSecret(state, op.SecretHash, op.Id);
                        break;
                    case ScoreOp score:
                        Change(state, op.Id, p => { p.Score = score.Score; p.AtMicros = op.AtMicros; p.Verified = p.Timed = false; p.Awaits = p.SendsReplays; });
                        break;
                    case NameOp name:
                        Change(state, op.Id, p => p.Name = name.Name);
                        break;
                    // A game that asks for tickets sends replays: its next best waits for its verdict.
                    case TicketOp:
                        if (state.Players.TryGetValue(op.Id, out var asking)) asking.SendsReplays = true;
                        break;
                }
            }
        }
    }

    /// <summary>A best proved by its replay, timed or not.</summary>
    public void Verified(long id, int score, bool timed = false) => Write(state =>
    {
        if (state.Players.TryGetValue(id, out var p) && p.Score == score)
            Change(state, id, q => { q.Verified = true; q.Timed = timed; });
    });

    /// <summary>
    /// A verified best set outright, for a day's board (only verified runs reach one), unless the player holds one that
    /// outranks it already (by the store's rule): the store decided, and its word may come here after a later one's.
    /// </summary>
    public void Set(long id, int score, long atMicros, bool timed) => Write(state =>
    {
        if (state.Players.TryGetValue(id, out var held) && held.Score is int best
            && !DailyRank.Outranks(DailyRank.TimedFirst(_filter), score, timed, best, held.Timed)) return;
        Change(state, id, p =>
        {
            p.Score = score;
            p.AtMicros = atMicros;
            p.Verified = true;
            p.Timed = timed;
            p.Awaits = false;
            p.Name ??= _names?.Invoke(id);
        });
    });

    /// <summary>The public id of the secret's player; null when none is known here, Ambiguous when the database must say.</summary>
    public long? Find(byte[] secretHash)
    {
        _lock.EnterReadLock();
        try { return _state.Secrets.TryGetValue(Prefix(secretHash), out long id) ? id : null; }
        finally { _lock.ExitReadLock(); }
    }

    /// <summary>A known player's name (their default one until they choose); null for an id nobody has.</summary>
    public string? NameOf(long id)
    {
        _lock.EnterReadLock();
        try { return _state.Players.TryGetValue(id, out var p) ? p.Name ?? Schema.DefaultName(id) : null; }
        finally { _lock.ExitReadLock(); }
    }

    /// <summary>The top count rows and, for a player (id above 0) on the board, their place and neighbours.</summary>
    public BoardView View(long id, int count)
    {
        _lock.EnterReadLock();
        try
        {
            var state = _state;
            var tree = state.Tree;
            int size = tree.Count;
            var top = new BoardPlace[Math.Min(count, size)];
            for (int i = 0; i < top.Length; i++) top[i] = Place(state, i + 1, tree.At(i + 1));
            BoardPlace? you = null;
            var around = Array.Empty<BoardPlace>();
            if (id > 0 && state.Players.TryGetValue(id, out var player) && Ranked(player))
            {
                var key = KeyOf(id, player);
                int rank = tree.Rank(key);
                you = Place(state, rank, key);
                int from = Math.Max(1, rank - Around), to = Math.Min(size, rank + Around);
                around = new BoardPlace[to - from + 1];
                for (int r = from; r <= to; r++) around[r - from] = Place(state, r, tree.At(r));
            }
            return new BoardView(size, top, you, around);
        }
        finally { _lock.ExitReadLock(); }
    }

    /// <summary>
    /// The answer's bytes: {"Data":{"Board":…,"Size":…,"Top":[…],"You":{…}|null,"Around":[…]}}, and for the season
    /// running now "SecondsLeft" until it ends.
    /// </summary>
    public static byte[] Json(BoardView view, string board = "all", long? secondsLeft = null)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = WorldTop.WireOptions.Encoder }))
        {
            json.WriteStartObject();
            json.WriteStartObject("Data");
            json.WriteString("Board", board);
            if (secondsLeft is long left) json.WriteNumber("SecondsLeft", left);
            json.WriteNumber("Size", view.Size);
            json.WriteStartArray("Top");
            foreach (var place in view.Top) Write(json, place);
            json.WriteEndArray();
            if (view.You is { } you)
            {
                json.WritePropertyName("You");
                Write(json, you);
            }
            else json.WriteNull("You");
            json.WriteStartArray("Around");
            foreach (var place in view.Around) Write(json, place);
            json.WriteEndArray();
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static void Write(Utf8JsonWriter json, in BoardPlace place)
    {
        json.WriteStartObject();
        json.WriteNumber("Rank", place.Rank);
        json.WriteNumber("ID", place.Id);
        json.WriteString("Name", place.Name);
        json.WriteNumber("Score", place.Score);
        json.WriteBoolean("Verified", place.Verified);
        json.WriteBoolean("Timed", place.Timed);
        json.WriteEndObject();
    }

    /// <summary>On the board as the filter has it (the world top's rule, <see cref="Schema.Top"/>).</summary>
    private bool Ranked(Player p) => p.Score != null && _filter switch
    {
        TopFilter.Timed => p.Timed,
        TopFilter.Verified => p.Verified,
        _ => p.Verified || !p.Awaits,
    };

    private static RankTree.Key KeyOf(long id, Player p) => new(p.Score ?? 0, p.AtMicros, id);

    private static BoardPlace Place(State state, int rank, RankTree.Key key)
    {
        var p = state.Players[key.Id];
        return new BoardPlace(rank, key.Id, p.Name ?? Schema.DefaultName(key.Id), key.Score, p.Verified, p.Timed);
    }

    /// <summary>Moves a player to where the change puts them (adding them when they first get a best).</summary>
    private void Change(State state, long id, Action<Player> change)
    {
        if (!state.Players.TryGetValue(id, out var p)) state.Players[id] = p = new Player();
        if (Ranked(p)) state.Tree.Remove(KeyOf(id, p));
        change(p);
        if (Ranked(p)) state.Tree.Add(KeyOf(id, p));
    }

    private static void AddSecret(State state, byte[] hash, long id)
    {
        ulong prefix = Prefix(hash);
        if (!state.Secrets.TryAdd(prefix, id) && state.Secrets[prefix] != id) state.Secrets[prefix] = Ambiguous;
    }

    private static ulong Prefix(byte[] hash) => BinaryPrimitives.ReadUInt64LittleEndian(hash);
}
