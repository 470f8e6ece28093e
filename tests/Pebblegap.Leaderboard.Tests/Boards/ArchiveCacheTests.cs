using Pebblegap.Leaderboard.Boards;

namespace Pebblegap.Leaderboard.Tests.Boards;

/// <summary>The past boards kept in memory: read once while kept, the least recently asked for dropped first, forgotten on demand.</summary>
public class ArchiveCacheTests
{
    [Fact]
    public async Task A_board_is_read_once_while_kept_and_the_least_recently_asked_for_goes_first()
    {
        var cache = new ArchiveCache(2);
        var reads = new List<string>();
        Task<Board> Get(string key) => cache.GetAsync(key, _ => { reads.Add(key); return Task.FromResult(new Board()); }, default);

        var first = await Get("a");
        await Get("b");
        Assert.Same(first, await Get("a"));
        await Get("c"); // b was asked for least recently
        await Get("a");
        await Get("b");
        Assert.Equal(new[] { "a", "b", "c", "b" }, reads);
        Assert.Equal(2, cache.Count);

        cache.Forget("b");
        await Get("b");
        cache.Forget();
        Assert.Equal(0, cache.Count);
        await Get("b");
        Assert.Equal(new[] { "a", "b", "c", "b", "b", "b" }, reads);

        // Many asking for the same key at once read it once.
        var many = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => Get("d"))));
        Assert.Single(many.Distinct());
        Assert.Single(reads, "d");
    }
}
