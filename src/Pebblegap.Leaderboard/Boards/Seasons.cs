using System.Globalization;
using System.Text.RegularExpressions;
using Pebblegap.Leaderboard.Storage;

namespace Pebblegap.Leaderboard.Boards;

public enum SeasonKind { None, Weekly, Monthly }

/// <summary>
/// The season boards (--season weekly|monthly): the one running now in memory, started empty when its season begins
/// (the last one is kept in the database, its archive), and a past one read back when asked for.
/// Seasons are UTC: ISO weeks ("2027-W01", from Monday) or months ("2027-01").
/// </summary>
public sealed partial class Seasons
{
    private readonly SeasonKind _kind;
    private readonly TimeProvider _time;
    private readonly ILeaderboardStore _store;
    private readonly TopFilter _filter;
    private readonly object _gate = new();
    private string _key = "";
    private Board _current;
    // The last few past seasons asked for: a visitor paging back through them does not read each again.
    private readonly ArchiveCache _archive = new(4);

    private readonly Func<long, string?>? _names;

    /// <summary>names gives a player's name to a season board they join (the all-time board's).</summary>
    public Seasons(SeasonKind kind, TimeProvider time, ILeaderboardStore store, TopFilter filter, Func<long, string?>? names = null)
    {
        _names = names;
        _kind = kind;
        _time = time;
        _store = store;
        _filter = filter;
        _current = new Board(filter, season: true, names: names);
    }

    public SeasonKind Kind => _kind;

    public static string KeyOf(SeasonKind kind, DateTimeOffset now)
    {
        var day = now.UtcDateTime;
        return kind == SeasonKind.Weekly
            ? ISOWeek.GetYear(day).ToString("0000", CultureInfo.InvariantCulture) + "-W" + ISOWeek.GetWeekOfYear(day).ToString("00", CultureInfo.InvariantCulture)
            : day.ToString("yyyy-MM", CultureInfo.InvariantCulture);
    }

    /// <summary>When the season running at now ends.</summary>
    public static DateTimeOffset EndOf(SeasonKind kind, DateTimeOffset now)
    {
        var day = now.UtcDateTime;
        if (kind == SeasonKind.Weekly)
        {
            var monday = ISOWeek.ToDateTime(ISOWeek.GetYear(day), ISOWeek.GetWeekOfYear(day), DayOfWeek.Monday);
            return new DateTimeOffset(monday.AddDays(7), TimeSpan.Zero);
        }
        return new DateTimeOffset(new DateTime(day.Year, day.Month, 1, 0, 0, 0, DateTimeKind.Utc).AddMonths(1));
    }

    /// <summary>The key of the season before the one with this key (null for a key that is none of this service's kind).</summary>
    public string? PreviousKey(string key)
    {
        DateTime start;
        if (_kind == SeasonKind.Weekly && key.Length == 8 && key[4..6] == "-W"
            && int.TryParse(key[..4], NumberStyles.None, CultureInfo.InvariantCulture, out int year) && int.TryParse(key[6..], NumberStyles.None, CultureInfo.InvariantCulture, out int week)
            && week >= 1 && week <= ISOWeek.GetWeeksInYear(year))
            start = ISOWeek.ToDateTime(year, week, DayOfWeek.Monday);
        else if (_kind == SeasonKind.Monthly && DateTime.TryParseExact(key, "yyyy-MM", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal, out var month))
            start = month;
        else return null;
        return KeyOf(_kind, new DateTimeOffset(DateTime.SpecifyKind(start, DateTimeKind.Utc).AddSeconds(-1)));
    }

    [GeneratedRegex(@"^\d{4}-(W\d{2}|\d{2})$")]
    private static partial Regex KeyPattern();

    /// <summary>Whether a text is shaped as a season's key of either kind ("2027-W01", "2027-01"), whether or not it is one.</summary>
    public static bool IsKeyShape(string key) => KeyPattern().IsMatch(key);

    /// <summary>The season a score made now counts for.</summary>
    public string Now => KeyOf(_kind, _time.GetUtcNow());

    public long SecondsLeft => (long)Math.Ceiling((EndOf(_kind, _time.GetUtcNow()) - _time.GetUtcNow()).TotalSeconds);

    public async Task StartAsync(CancellationToken cancel)
    {
        string key = Now;
        var board = new Board(_filter, season: true, names: _names);
        await board.LoadAsync(_store.ReadSeasonAsync(key, cancel), cancel);
        lock (_gate) (_key, _current) = (key, board);
    }

    /// <summary>The board of the season running now; a new season starts with an empty one.</summary>
    public (string Key, Board Board) Current
    {
        get
        {
            string key = Now;
            lock (_gate)
            {
                if (key != _key) (_key, _current) = (key, new Board(_filter, season: true, names: _names));
                return (_key, _current);
            }
        }
    }

    /// <summary>The writes of a batch that count for the season running now (a score sent just before it began counts for the last).</summary>
    public void Applied(IReadOnlyList<WriteOp> batch)
    {
        var (key, board) = Current;
        var counted = new List<WriteOp>(batch.Count);
        foreach (var op in batch)
            if (op is not ScoreOp score || score.Season == key) counted.Add(op);
        board.Applied(counted);
    }

    /// <summary>A season's board by its key: the running one from memory, a past one read back (the last few read are kept); null for no such key.</summary>
    public async Task<(Board Board, bool Running)?> FindAsync(string key, CancellationToken cancel)
    {
        var current = Current;
        if (key == current.Key) return (current.Board, true);
        if (!KeyPattern().IsMatch(key) || string.CompareOrdinal(key, current.Key) > 0) return null;
        var board = await _archive.GetAsync(key, async c =>
        {
            var read = new Board(_filter, season: true, names: _names);
            await read.LoadAsync(_store.ReadSeasonAsync(key, c), c);
            return read;
        }, cancel);
        return (board, false);
    }

    /// <summary>Bans changed: the past seasons kept are read again when next asked for.</summary>
    public void ForgetArchive() => _archive.Forget();
}
