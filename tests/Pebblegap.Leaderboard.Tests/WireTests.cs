/*
 * Checks the leaderboard service from the outside: each test starts its own service, sends it
 * registrations, scores and renames through the Service helper, and compares what the world top or
 * the page then shows. Exact JSON bodies are pinned in the first test; the others work on parsed
 * rows and cover ranking, list lengths, caching and restarts. For the caching test a CountingStore
 * is wrapped round the real store as the service starts, so the test can tell an answer from
 * memory from one that reached the store.
 */
using System.Text.RegularExpressions;
using Pebblegap.Leaderboard.Storage;
using Pebblegap.Leaderboard.Tests.Support;

namespace Pebblegap.Leaderboard.Tests;

/// <summary>The four calls as the game makes them, against both databases.</summary>
public class WireTests
{
    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task The_four_calls_answer_the_shapes_the_game_reads(string database)
    {
        await using var service = await Service.Start(database);

        Assert.Equal("{\"Data\":[]}", (await service.Call("getworldtop", "{}")).Body);

        var first = await service.Call("registration", "{\"Login\":\"\"}");
        var second = await service.Call("registration", "{\"Login\":\"\"}");
        // Anchored at both ends, so an extra field, another field order or added whitespace fails
        // the match. Group 1 is the player's number, group 2 the secret.
        var shape = new Regex("^\\{\"Data\":\\{\"Login\":\"RUNNER(\\d+)\",\"ID\":\"([A-Za-z0-9_-]{43})\"\\}\\}$");
        foreach (var answer in new[] { first, second })
        {
            Assert.Equal(200, answer.Status);
            Assert.StartsWith("application/json", answer.ContentType);
            Assert.Matches(shape, answer.Body);
        }
        string secret = shape.Match(first.Body).Groups[2].Value;
        Assert.NotEqual(secret, shape.Match(second.Body).Groups[2].Value);
        // 43 URL-safe base64 characters: 256 random bits.
        Assert.Equal(32, Convert.FromBase64String(secret.Replace('-', '+').Replace('_', '/') + "=").Length);
        // The number inside the login is the public id: the world top below must show it as an
        // unquoted ID, while the ID in the registration answer is the secret string.
        long id = long.Parse(shape.Match(first.Body).Groups[1].Value);
        var user = new User(secret, "RUNNER" + id, id);

        var sent = await service.SendHiScore(user, 900);
        Assert.Equal((200, "{}"), (sent.Status, sent.Body));
        var renamed = await service.ChangeUsername(user, "Ace");
        Assert.Equal((200, "{}"), (renamed.Status, renamed.Body));

        var top = await service.Call("getworldtop", "{}");
        Assert.Equal(200, top.Status);
        // The whole body is compared, which pins field order and number format, and shows the name
        // sent as "Ace" coming back in capitals.
        Assert.Equal("{\"Data\":[{\"ID\":" + id + ",\"Name\":\"ACE\",\"Score\":900}]}", top.Body);
    }

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task Only_a_better_score_counts_and_a_tie_goes_to_who_made_it_first(string database)
    {
        await using var service = await Service.Start(database);
        var (a, b, c) = (await service.Register(), await service.Register(), await service.Register());
        // The clock moves one second before each send, so no two scores share a time and ties have
        // a definite order. A score that does not beat the player's best is answered 200 as well,
        // so only the world top shows whether it counted.
        async Task Send(User user, int score)
        {
            service.Clock.Advance(TimeSpan.FromSeconds(1));
            Assert.Equal(200, (await service.SendHiScore(user, score)).Status);
        }

        // The early 0 gives b a row older than a's: b's 500 must be ranked by when the 500 was
        // made, not by b's first score.
        await Send(b, 0);
        await Send(a, 500);
        await Send(b, 500);
        await Send(c, 700);
        await Send(a, 300);
        await Send(a, 500);
        await Send(b, 499);
        // Both hold 500, a's made one second before b's. Sending 500 again must not renew a's
        // time, or a would drop behind b; a's 300 and b's 499 change nothing.
        Assert.Equal(new[] { (c.Id, 700), (a.Id, 500), (b.Id, 500) }, (await service.WorldTop()).Select(r => (r.Id, r.Score)));

        await Send(b, 501);
        Assert.Equal(new[] { (c.Id, 700), (b.Id, 501), (a.Id, 500) }, (await service.WorldTop()).Select(r => (r.Id, r.Score)));
        // A user who never chose a name is shown by their login.
        Assert.All(await service.WorldTop(), r => Assert.Equal(Schema.DefaultName(r.Id), r.Name));
    }

    [Fact]
    public async Task The_answer_and_the_page_hold_as_many_as_their_settings_say()
    {
        // Seven players score 100 to 106. The answer holds the best three, 106 to 104; the page
        // holds five, 106 to 102, so 101 is the first score left out.
        await using var service = await Service.Start(Service.Sqlite, o => { o.Top = 3; o.PageTop = 5; });
        for (int i = 0; i < 7; i++) await service.SendHiScore(await service.Register(), 100 + i);

        Assert.Equal(new[] { 106, 105, 104 }, (await service.WorldTop()).Select(r => r.Score));
        string page = await service.Get("/");
        Assert.Equal(5, Regex.Matches(page, "<td class=\"score\">").Count);
        Assert.Contains("<td class=\"score\">102</td>", page);
        Assert.DoesNotContain("<td class=\"score\">101</td>", page);
    }

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task The_top_is_read_from_memory_and_refreshed_only_by_writes_that_change_it(string database)
    {
        CountingStore? counting = null;
        // With both lengths at 2, a and b fill the top and c starts outside it. The lambda runs
        // during the start, so counting is set only once Start has returned.
        await using var service = await Service.Start(database, o => o.Top = o.PageTop = 2, store => counting = new CountingStore(store));
        var (a, b, c) = (await service.Register(), await service.Register(), await service.Register());
        await service.SendHiScore(a, 300);
        await service.SendHiScore(b, 200);
        // Taken after the setup, so reads made by the start and the first two scores do not
        // matter.
        int reads = counting!.TopReads;

        for (int i = 0; i < 50; i++) await service.WorldTop();
        await service.SendHiScore(a, 100);   // not better
        await service.SendHiScore(c, 50);    // below the top
        await service.ChangeUsername(c, "NOBODY"); // not in the top
        Assert.Equal(reads, counting.TopReads);

        // A write that changes the top is in the very next read.
        Assert.Equal(200, (await service.SendHiScore(c, 250)).Status);
        Assert.Equal(new[] { (a.Id, 300), (c.Id, 250) }, (await service.WorldTop()).Select(r => (r.Id, r.Score)));
        Assert.Equal(200, (await service.ChangeUsername(a, "leader")).Status);
        Assert.Equal("LEADER", (await service.WorldTop())[0].Name);
        Assert.Contains("<td class=\"name\">LEADER</td>", await service.Get("/"));
        // One read for c's 250, which pushes out b's 200, and one for a's new name; the world top
        // calls and the page add none.
        Assert.Equal(reads + 2, counting.TopReads);
    }

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task Users_and_bests_outlive_a_restart(string database)
    {
        User user;
        // SQLite gets a file in a new temporary directory; for another database the path stays
        // null and the default setting is kept.
        string? path = database == Service.Sqlite ? Path.Combine(Directory.CreateTempSubdirectory("pebblegap-lb-").FullName, "kept.db") : null;
        await using (var service = await Service.Start(database, o => o.Database = path ?? o.Database))
        {
            user = await service.Register();
            await service.SendHiScore(user, 4242);
            await service.ChangeUsername(user, "KEPT");
            // Noted before the block disposes the first service, so the second start opens the
            // same database.
            path = service.Database;
        }
        await using var again = await Service.Start(database, o => o.Database = path);
        if (database == Service.Sqlite) Assert.Equal("ok", ((SqliteStore)again.App.Store).IntegrityCheck());
        Assert.Equal(new[] { (user.Id, "KEPT", 4242) }, await again.WorldTop());
        // One point above the stored 4242, sent with the old secret: the score shows in the top
        // only if both the user and the best were kept.
        Assert.Equal(200, (await again.SendHiScore(user, 4243)).Status);
        Assert.Equal(4243, (await again.WorldTop())[0].Score);
    }
}

/// <summary>Counts the store's top reads, to show the reads of the world top never reach it.</summary>
public sealed class CountingStore(ILeaderboardStore inner) : ILeaderboardStore
{
    /// <summary>
    /// Changed and read atomically, since a read of the store may run on another thread than the
    /// test's.
    /// </summary>
    private int _reads;
    public int TopReads => Volatile.Read(ref _reads);
    public string Kind => inner.Kind;
    public string Description => inner.Description;
    /// <summary>
    /// Fixed at false instead of being passed on from the inner store, unlike Kind and Description.
    /// </summary>
    public bool Shared => false;
    public Task MigrateAsync(CancellationToken cancel) => inner.MigrateAsync(cancel);
    public Task ApplyAsync(IReadOnlyList<WriteOp> batch, CancellationToken cancel) => inner.ApplyAsync(batch, cancel);
    public Task<IReadOnlyList<TopEntry>> ReadTopAsync(int count, TopFilter filter, CancellationToken cancel)
    {
        // Counted before the inner call, so a read that fails is counted too.
        Interlocked.Increment(ref _reads);
        return inner.ReadTopAsync(count, filter, cancel);
    }
    public IAsyncEnumerable<Pebblegap.Leaderboard.Boards.BoardRow> ReadBoardAsync(CancellationToken cancel) => inner.ReadBoardAsync(cancel);
    public Task CheckAsync(CancellationToken cancel) => inner.CheckAsync(cancel);
    /// <summary>
    /// The wrapper owns the inner store: disposing it disposes the real one.
    /// </summary>
    public ValueTask DisposeAsync() => inner.DisposeAsync();
}
