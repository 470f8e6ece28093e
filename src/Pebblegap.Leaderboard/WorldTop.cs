using System.Text.Json;
using Pebblegap.Leaderboard.Storage;
using Pebblegap.Protocol;

namespace Pebblegap.Leaderboard;

/// <summary>
/// The world top as the service serves it: read from the database after writes that could change it, and
/// kept as ready bytes (the getworldtop answer and the web page), so a read never touches the database.
/// </summary>
public sealed class WorldTop
{
    /// <summary>One immutable copy; readers take the reference and never see a half-made one.</summary>
    public sealed record Snapshot(IReadOnlyList<TopEntry> Entries, byte[] Json, byte[] Page, DateTimeOffset ReadAt);

    private readonly ILeaderboardStore _store;
    private readonly int _apiCount, _pageCount;
    private readonly TimeProvider _time;
    private readonly TopFilter _filter;
    private readonly SemaphoreSlim _refreshing = new(1, 1);
    private Snapshot _current;

    private readonly string? _links;

    /// <summary>links: markup for the page's footer (the season boards' pages, when there are seasons).</summary>
    public WorldTop(ILeaderboardStore store, int apiCount, int pageCount, TimeProvider time, TopFilter filter = TopFilter.Timed, string? links = null)
    {
        _links = links;
        _filter = filter;
        _store = store;
        _apiCount = apiCount;
        _pageCount = pageCount;
        _time = time;
        _current = Build(Array.Empty<TopEntry>());
    }

    public Snapshot Current => Volatile.Read(ref _current);

    /// <summary>How many rows are read: enough for the answer and the page.</summary>
    public int Depth => Math.Max(_apiCount, _pageCount);

    /// <summary>The contract's JSON options: every answer is written with its encoder.</summary>
    public static JsonSerializerOptions WireOptions => WireJson.Wire.Options;

    public async Task RefreshAsync(CancellationToken cancel)
    {
        await _refreshing.WaitAsync(cancel);
        try
        {
            var entries = await _store.ReadTopAsync(Depth, _filter, cancel);
            Volatile.Write(ref _current, Build(entries));
        }
        finally
        {
            _refreshing.Release();
        }
    }

    /// <summary>
    /// Whether applied writes could have changed what is shown: a best that reaches the top, or a new name
    /// for someone in it. Everything else leaves the copy as it is.
    /// </summary>
    public bool Affected(IReadOnlyList<WriteOp> batch)
    {
        var entries = Current.Entries;
        for (int i = 0; i < batch.Count; i++)
        {
            var op = batch[i];
            if (op.Result != WriteResult.Changed) continue;
            if (op is ScoreOp score)
            {
                if (entries.Count < Depth || score.Score >= entries[^1].Score) return true;
            }
            else if (op is NameOp)
            {
                for (int j = 0; j < entries.Count; j++)
                    if (entries[j].Id == op.Id) return true;
            }
        }
        return false;
    }

    private Snapshot Build(IReadOnlyList<TopEntry> entries)
    {
        var answer = new WorldTopResult { Data = new List<WorldTopResult.Record>(Math.Min(entries.Count, _apiCount)) };
        for (int i = 0; i < entries.Count && i < _apiCount; i++)
            // The game reads an id as a 32-bit number; one past that would be a board no game could show.
            answer.Data.Add(new WorldTopResult.Record { ID = checked((int)entries[i].Id), Name = entries[i].Name, Score = entries[i].Score });
        var json = JsonSerializer.SerializeToUtf8Bytes(answer, WireJson.Wire.WorldTopResult);
        var now = _time.GetUtcNow();
        var page = TopPage.Render(entries.Take(_pageCount).ToList(), now, _links);
        return new Snapshot(entries, json, page, now);
    }
}
