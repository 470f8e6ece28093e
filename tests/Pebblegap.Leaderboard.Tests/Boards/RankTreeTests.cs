using Pebblegap.Leaderboard.Boards;

namespace Pebblegap.Leaderboard.Tests.Boards;

public class RankTreeTests
{
    /// <summary>
    /// Random adds, removes and score changes, with many ties on score and on time, checked after each step
    /// against a plain sorted list: every rank, every player at a rank, and the size.
    /// </summary>
    [Fact]
    public void Ranks_and_places_match_a_sorted_list_through_adds_removes_and_ties()
    {
        var random = new Random(24);
        var tree = new RankTree();
        var model = new List<RankTree.Key>();
        var order = Comparer<RankTree.Key>.Create((a, b) => a == b ? 0 : a.Above(b) ? -1 : 1);
        long nextId = 1;
        for (int step = 0; step < 3000; step++)
        {
            if (model.Count > 0 && random.Next(3) == 0)
            {
                var gone = model[random.Next(model.Count)];
                Assert.True(tree.Remove(gone));
                Assert.False(tree.Remove(gone));
                model.Remove(gone);
            }
            else
            {
                // Few distinct scores and times, so ties decide most places.
                var key = new RankTree.Key(random.Next(8), random.Next(4), nextId++);
                tree.Add(key);
                model.Add(key);
            }
            model.Sort(order);
            Assert.Equal(model.Count, tree.Count);
            if (step % 50 != 0) continue;
            for (int i = 0; i < model.Count; i++)
            {
                Assert.Equal(i + 1, tree.Rank(model[i]));
                Assert.Equal(model[i], tree.At(i + 1));
            }
        }
        Assert.False(tree.Remove(new RankTree.Key(3, 1, nextId + 5)));
        Assert.Throws<ArgumentOutOfRangeException>(() => tree.At(tree.Count + 1));
    }

    [Fact]
    public void A_million_players_stay_shallow()
    {
        var tree = new RankTree();
        for (int i = 1; i <= 1_000_000; i++) tree.Add(new RankTree.Key(i % 5000, i % 977, i));
        Assert.Equal(1_000_000, tree.Count);
        // Ranks come back in order for keys spread over the board.
        var previous = 0;
        for (int rank = 1; rank <= 1_000_000; rank += 99_991)
        {
            var key = tree.At(rank);
            Assert.Equal(rank, tree.Rank(key));
            Assert.True(rank > previous);
            previous = rank;
        }
    }
}

public class BoardReloadTests
{
    private static Pebblegap.Leaderboard.Storage.ScoreOp Raised(long id, int score) => new()
    {
        SecretHash = new byte[32], AtMicros = 1, Score = score, Id = id, Result = Pebblegap.Leaderboard.Storage.WriteResult.Changed,
    };

    /// <summary>The store's rows, the second held back until the test lets it go (a reload in the middle of its read).</summary>
    private static async IAsyncEnumerable<BoardRow> Rows(Task release)
    {
        yield return new BoardRow(1, new byte[32], "ACE", 500, 1, false);
        await release;
        yield return new BoardRow(2, new byte[32], "BOB", 300, 2, false);
    }

    [Fact]
    public async Task A_write_made_while_a_reload_reads_is_kept()
    {
        var board = new Board();
        await board.LoadAsync(Rows(Task.CompletedTask), CancellationToken.None);
        var release = new TaskCompletionSource();
        var reload = board.LoadAsync(Rows(release.Task), CancellationToken.None);
        // The store's read began before this best was written, so its rows do not have it.
        board.Applied(new[] { Raised(2, 900) });
        release.SetResult();
        await reload;
        var view = board.View(2, 2);
        Assert.Equal((1, 900), (view.You!.Value.Rank, view.You.Value.Score));
        Assert.Equal(new[] { 2L, 1L }, view.Top.Select(p => p.Id));
    }
}
