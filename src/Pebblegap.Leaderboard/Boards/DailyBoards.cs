using Pebblegap.Leaderboard.Daily;
using Pebblegap.Leaderboard.Storage;

namespace Pebblegap.Leaderboard.Boards;

/// <summary>
/// The daily course's boards: today's in memory (read at start, started empty when the day begins, raised as verdicts
/// land here or are heard from other instances), a past day's read back when asked for and kept in a small cache. A
/// run started just before midnight may still raise yesterday's board after it ended: that day is read again.
/// </summary>
public sealed class DailyBoards
{
    /// <summary>Past days kept in memory.</summary>
    public const int Kept = 8;

    private readonly DailyCourse _course;
    private readonly IDailyStore _store;
    private readonly TopFilter _filter;
    private readonly Func<long, string?>? _names;
    private readonly object _gate = new();
    private readonly ArchiveCache _archive = new(Kept);
    private string _key = "";
    private Board _current;
    private volatile PastSeeds? _past;

    /// <summary>The seeds of the days before yesterday that had runs, as read on the day named.</summary>
    private sealed record PastSeeds(string Today, HashSet<int> Seeds);

    /// <summary>Past days' seeds looked at: a century of days.</summary>
    private const int MaxDays = 36_525;

    public DailyBoards(DailyCourse course, IDailyStore store, TopFilter filter, Func<long, string?>? names = null)
    {
        _course = course;
        _store = store;
        _filter = filter;
        _names = names;
        _current = NewBoard();
    }

    public DailyCourse Course => _course;

    private Board NewBoard() => new(_filter, season: true, names: _names);

    /// <summary>Reads today's board from the store (at start, and again when other instances may have written).</summary>
    public async Task StartAsync(CancellationToken cancel)
    {
        string key = _course.Today;
        var board = NewBoard();
        await board.LoadAsync(_store.ReadDailyAsync(key, cancel), cancel);
        lock (_gate) (_key, _current) = (key, board);
    }

    /// <summary>Today's board; a new day starts with an empty one.</summary>
    public (string Key, Board Board) Current
    {
        get
        {
            string key = _course.Today;
            lock (_gate)
            {
                if (key != _key) (_key, _current) = (key, NewBoard());
                return (_key, _current);
            }
        }
    }

    /// <summary>A player's best of a day raised (here or on another instance).</summary>
    public void Raised(string day, long id, int score, long atMicros, bool timed)
    {
        var (key, board) = Current;
        if (day == key) board.Set(id, score, atMicros, timed);
        else _archive.Forget(day);
    }

    /// <summary>The names a batch changed, on today's board (a score sent reaches no day's board: only verified runs do).</summary>
    public void Applied(IReadOnlyList<WriteOp> batch)
    {
        List<WriteOp>? names = null;
        foreach (var op in batch)
            if (op is NameOp { Result: WriteResult.Changed }) (names ??= new()).Add(op);
        if (names != null) Current.Board.Applied(names);
    }

    /// <summary>Bans or names changed elsewhere: today's board read again, the past ones forgotten.</summary>
    public async Task ReloadAsync(CancellationToken cancel)
    {
        _archive.Forget();
        await StartAsync(cancel);
    }

    /// <summary>A day's board by its key: today's from memory, a past one read back; null for a future day or a key that is none.</summary>
    public async Task<(Board Board, bool Today)?> FindAsync(string key, CancellationToken cancel)
    {
        var current = Current;
        if (key == current.Key) return (current.Board, true);
        if (DailyCourse.Parse(key) == null || string.CompareOrdinal(key, current.Key) > 0) return null;
        var board = await _archive.GetAsync(key, async c =>
        {
            var read = NewBoard();
            await read.LoadAsync(_store.ReadDailyAsync(key, c), c);
            return read;
        }, cancel);
        return (board, false);
    }

    /// <summary>
    /// Whether a seed is the course of today, yesterday or a day before that had runs. A run on such a seed without its
    /// daily ticket is someone's daily run sent again (their replays are offered once the day's runs are all in): it counts on
    /// its day's board alone. Today's and yesterday's are worked out (a run begun before midnight may still land on
    /// yesterday's); the days before are read once a day, since no run reaches them any more.
    /// </summary>
    public async Task<bool> IsCourseSeedAsync(int seed, CancellationToken cancel)
    {
        string today = _course.Today;
        string yesterday = DailyCourse.KeyOf(new DateTimeOffset(DailyCourse.Parse(today)!.Value.AddDays(-1)));
        if (seed == _course.Seed(today) || seed == _course.Seed(yesterday)) return true;
        var past = _past;
        if (past?.Today != today)
        {
            var seeds = new HashSet<int>();
            foreach (string day in await _store.ReadDaysAsync(yesterday, MaxDays, cancel)) seeds.Add(_course.Seed(day));
            _past = past = new PastSeeds(today, seeds);
        }
        return past.Seeds.Contains(seed);
    }
}
