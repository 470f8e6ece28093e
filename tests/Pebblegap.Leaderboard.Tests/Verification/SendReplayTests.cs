/*
 * Drives the service over HTTP through registering, sending scores and sending replays, and checks
 * the answers, the board and the web page. In place of a real recording, a replay here is a short
 * text such as "verified 120", which tells the scripted verifier what verdict to give. A score has
 * to be sent before its replay, since a replay is checked against the best already held. Tests
 * that need a re-run to stay in progress close the shared static gate, wait with WaitFor until the
 * service reaches the wanted state, and open the gate again in a finally block.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Pebblegap.Leaderboard.Tests.Support;

namespace Pebblegap.Leaderboard.Tests.Verification;

/// <summary>
/// The fifth call and what it feeds, with a scripted stand-in for the re-run (the real one is in
/// GameReplayVerificationTests): verified bests, refusals, the flag cleared by a new best, the page's tick and
/// link, GET /replay/{id}, --verified-only, the full queue and the time limit.
/// </summary>
[Collection(GateCollection.Name)]
public class SendReplayTests
{
    /// <summary>
    /// The verifier is passed as a factory, so the service makes its own instances; they still
    /// share the static gate, which is how a test can hold them from outside.
    /// </summary>
    private static Task<Service> Start(string database, Action<ServiceOptions>? configure = null) =>
        Service.Start(database, configure, verifier: () => new ScriptedVerifier());

    /// <summary>
    /// The script travels as base64 in the replay field, so it passes the same body and decoding
    /// checks as a real recording.
    /// </summary>
    private static Task<Answer> SendReplay(Service service, User user, string script) =>
        service.Verify(user.Secret, ScriptedVerifier.Base64(script));

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task A_verified_best_gets_its_tick_and_its_replay_until_a_better_unverified_one_comes(string database)
    {
        await using var service = await Start(database);
        var (ace, bob) = (await service.Register(), await service.Register());
        await service.SendHiScore(ace, 120);
        await service.SendHiScore(bob, 90);
        // Kept from before the verification, to be compared as a whole string with the answer
        // after it.
        string topBefore = (await service.Call("getworldtop", "{}")).Body;

        var sent = await SendReplay(service, ace, "verified 120");
        Assert.Equal((200, Service.VerifiedUntimed), (sent.Status, sent.Body));

        // The game's answer is byte for byte what it was; the page has the tick, the link serves the replay.
        Assert.Equal(topBefore, (await service.Call("getworldtop", "{}")).Body);
        string page = await service.Get("/");
        Assert.Contains("<a class=\"verified\" href=\"/replay/" + ace.Id + "\"", page);
        Assert.DoesNotContain("href=\"/replay/" + bob.Id + "\"", page);
        using (var http = new HttpClient())
        {
            using var replay = await http.GetAsync(service.BaseUrl + "/replay/" + ace.Id);
            Assert.Equal(HttpStatusCode.OK, replay.StatusCode);
            Assert.Equal("application/octet-stream", replay.Content.Headers.ContentType?.MediaType);
            Assert.Equal("pebblegap-" + ace.Id + ".pgr", replay.Content.Headers.ContentDisposition?.FileName?.Trim('"'));
            Assert.Equal("verified 120", await replay.Content.ReadAsStringAsync());
            // Four ways to have no replay: bob has a best but sent no replay for it, 999999 is an
            // id nobody here was given, x1 is not a number and -1 is negative. They all answer
            // 404.
            foreach (var path in new[] { "/replay/" + bob.Id, "/replay/999999", "/replay/x1", "/replay/-1" })
                Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(service.BaseUrl + path)).StatusCode);
        }

        // A new best has no replay yet: the tick goes, and the old run's replay is no longer its proof.
        await service.SendHiScore(ace, 150);
        // Ace was the only verified user, so no tick at all may be left on the page.
        Assert.DoesNotContain("class=\"verified\"", await service.Get("/"));
        using (var http = new HttpClient())
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(service.BaseUrl + "/replay/" + ace.Id)).StatusCode);
        // A lower score changes nothing, so a verified best stays verified.
        Assert.Equal(200, (await SendReplay(service, ace, "verified 150")).Status);
        // 100 is below the verified 150, so the best and its tick must both stay.
        await service.SendHiScore(ace, 100);
        Assert.Contains("href=\"/replay/" + ace.Id + "\"", await service.Get("/"));
    }

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task Replays_that_do_not_prove_the_best_are_refused_with_their_reason(string database)
    {
        await using var service = await Start(database);
        var user = await service.Register();
        // This user never sends a score, which is what leads to the 409 case below.
        var fresh = await service.Register();
        await service.SendHiScore(user, 120);

        // Send is a function, so a request goes out only when the loop reaches its case, and the
        // cases run one after another against the same best of 120. A readable replay that fails
        // to prove the best gives 422, a missing best 409, an unknown secret 401 and a malformed
        // body 400.
        var cases = new (string Why, Func<Task<Answer>> Send, int Status, string Error)[]
        {
            ("a re-run scoring other than the best", () => SendReplay(service, user, "verified 119"), 422, "the replay's run scores 119; the best held for this user is 120"),
            ("a refusal", () => SendReplay(service, user, "refused implausible frame times: frame 3 lasted 0.1 ms"), 422, "the replay is refused: implausible frame times: frame 3 lasted 0.1 ms"),
            ("a divergence", () => SendReplay(service, user, "diverged score 12 against 120 recorded"), 422, "the replay does not hold: score 12 against 120 recorded"),
            ("no best yet", () => SendReplay(service, fresh, "verified 0"), 409, "there is no best to verify yet; send the score first"),
            ("an unknown user", () => SendReplay(service, new User("nobody-has-this-secret-at-all", "", 0), "verified 120"), 401, "unknown user"),
            ("no replay", () => service.Call("sendreplay", "{\"UserID\":" + JsonSerializer.Serialize(user.Secret) + "}"), 400, "Replay is missing"),
            ("not base64", () => service.Call("sendreplay", "{\"UserID\":" + JsonSerializer.Serialize(user.Secret) + ",\"Replay\":\"%%%\"}"), 400, "Replay must be base64"),
            ("a number for the replay", () => service.Call("sendreplay", "{\"UserID\":" + JsonSerializer.Serialize(user.Secret) + ",\"Replay\":12}"), 400, "Replay must be a string"),
            ("two replays", () => service.Call("sendreplay", "{\"UserID\":\"a\",\"Replay\":\"AA==\",\"Replay\":\"AA==\"}"), 400, "a field is given twice"),
            ("not JSON", () => service.Call("sendreplay", "{\"UserID\":"), 400, "the body is not valid JSON"),
        };
        foreach (var (why, send, status, error) in cases)
        {
            // Why goes into the failure message only, to tell which case of the table broke.
            var answer = await send();
            Assert.True(answer.Status == status, why + ": " + answer.Status + " " + answer.Body);
            Assert.Equal(error, answer.Error);
        }
        // Ten refusals later the best of 120 must still be unverified: a refused replay leaves no
        // mark on the board.
        Assert.DoesNotContain("class=\"verified\"", await service.Get("/"));
    }

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task Only_sendreplay_takes_a_body_over_the_game_calls_cap(string database)
    {
        await using var service = await Start(database, o => o.ReplayRate = 0);
        var user = await service.Register();
        await service.SendHiScore(user, 120);
        // 40 KiB of replay: over the 16 KiB of the other calls, well within the replay's 256 KiB.
        string padded = "verified 120" + new string(' ', 40 * 1024);
        // The text is 12 + 40,960 = 40,972 bytes, which base64 turns into 54,632 characters. The
        // trailing spaces do not change the verdict.
        var big = await service.Verify(user.Secret, Convert.ToBase64String(Encoding.UTF8.GetBytes(padded)));
        Assert.Equal((200, Service.VerifiedUntimed), (big.Status, big.Body));
        // Each refusal on its own connection: the service closes one whose body it refused unread.
        using (var own = Service.Client(IPAddress.Loopback))
            Assert.Equal(413, (await service.Call("sendreplay", "{\"UserID\":\"x\",\"Replay\":\"" + new string('A', 260 * 1024) + "\"}", own)).Status);
        // 20 * 1024 = 20,480 characters are over the 16 KiB (16,384) of this call but would fit
        // within sendreplay's 256 KiB, so the 413 shows that the larger cap is not shared.
        using (var own = Service.Client(IPAddress.Loopback))
            Assert.Equal(413, (await service.Call("sendhiscore", "{\"HighScore\":1,\"UserID\":\"" + new string('a', 20 * 1024) + "\"}", own)).Status);
    }

    [SkippableFact]
    public async Task The_longest_replay_a_body_carries_is_taken_and_one_byte_more_is_refused()
    {
        await using var service = await Start(Service.Sqlite, o => o.ReplayRate = 0);
        var user = await service.Register();
        // The secret shares the body with the replay, so the room left for a replay depends on the
        // secret's length. This pins that length before the limit is tried.
        Assert.Equal(Protocol.SendReplayForm.IssuedIdLength, user.Secret.Length);
        await service.SendHiScore(user, 120);
        // The text is plain ASCII, one byte a character, so padding to a number of characters
        // gives exactly that number of bytes.
        string Padded(int bytes) => Convert.ToBase64String(Encoding.UTF8.GetBytes("verified 120".PadRight(bytes)));

        var longest = await service.Verify(user.Secret, Padded(Protocol.SendReplayForm.MaxReplayBytes));
        Assert.Equal((200, Service.VerifiedUntimed), (longest.Status, longest.Body));
        // A connection of its own again, as the service may close the one whose body it refuses.
        using var own = Service.Client(IPAddress.Loopback);
        Assert.Equal(413, (await service.Verify(user.Secret, Padded(Protocol.SendReplayForm.MaxReplayBytes + 1), own)).Status);
    }

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task With_verified_only_the_top_and_the_page_carry_verified_bests_alone(string database)
    {
        // Scores are still accepted and stored under this filter; it decides which of them the
        // board shows.
        await using var service = await Start(database, o => o.Accept = Pebblegap.Leaderboard.Storage.TopFilter.Verified);
        var (ace, bob, cy) = (await service.Register(), await service.Register(), await service.Register());
        await service.SendHiScore(ace, 300);
        await service.SendHiScore(bob, 200);
        await service.SendHiScore(cy, 100);
        // Three bests are held, yet none is verified, so the top is empty.
        Assert.Empty(await service.WorldTop());

        Assert.Equal(200, (await SendReplay(service, bob, "verified 200")).Status);
        Assert.Equal(200, (await SendReplay(service, cy, "verified 100")).Status);
        // Ace's 300 is the highest score but has no replay, so the list starts with bob's 200.
        Assert.Equal(new[] { (bob.Id, 200), (cy.Id, 100) }, (await service.WorldTop()).Select(r => (r.Id, r.Score)));
        string page = await service.Get("/");
        Assert.DoesNotContain(ace.Login, page);
        Assert.Contains("href=\"/replay/" + bob.Id + "\"", page);

        // Bob's new best is not verified: he leaves the top until its replay comes.
        await service.SendHiScore(bob, 250);
        // Bob does not fall back to his verified 200: the new best of 250 replaced it, so he is
        // absent altogether until 250 is verified.
        Assert.Equal(new[] { cy.Id }, (await service.WorldTop()).Select(r => r.Id));
        Assert.Equal(200, (await SendReplay(service, bob, "verified 250")).Status);
        Assert.Equal(new[] { bob.Id, cy.Id }, (await service.WorldTop()).Select(r => r.Id));
    }

    [SkippableFact]
    public async Task A_full_queue_answers_503_with_retry_after_while_the_game_calls_go_on()
    {
        // The one running and the one waiting replay together use up the VerifyQueue of 2, so the
        // third must be turned away.
        await using var service = await Start(Service.Sqlite, o => { o.VerifyWorkers = 1; o.VerifyQueue = 2; o.ReplayRate = 0; });
        var users = new List<User>();
        for (int i = 0; i < 3; i++)
        {
            users.Add(await service.Register());
            await service.SendHiScore(users[i], 10 + i);
        }
        // With the gate closed, a "hold" script keeps its worker busy until Set is called, which
        // makes the full queue last as long as the test needs.
        ScriptedVerifier.Gate.Reset();
        try
        {
            var busy = SendReplay(service, users[0], "hold 10");
            // The second replay is sent only once the worker has taken the first, so the state
            // reached is known: one running, one queued.
            await WaitFor(() => service.App.Verifications!.Busy == 1);
            var queued = SendReplay(service, users[1], "hold 11");
            // The condition is a plain function that cannot await, so it blocks on the count's
            // Result.
            await WaitFor(() => ((Storage.IJobStore)service.App.Store).CountJobsAsync(default).Result.Queued == 1);

            // Sent through a plain HttpClient so that the response's Retry-After header can be
            // read.
            using var request = new HttpRequestMessage(HttpMethod.Post, service.BaseUrl + "/game/pebblegap/sendreplay")
            {
                Content = new StringContent("{\"UserID\":" + JsonSerializer.Serialize(users[2].Secret) + ",\"Replay\":\"" + ScriptedVerifier.Base64("hold 12") + "\"}"),
            };
            using var http = new HttpClient();
            using var full = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, full.StatusCode);
            Assert.True(full.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1), "no Retry-After");
            Assert.Contains("the replay queue is full", await full.Content.ReadAsStringAsync());

            // The game's calls do not wait for verification.
            Assert.Equal(3, (await service.WorldTop()).Count);
            // 50 beats this user's 12, so a new best is written while the only worker is still
            // held.
            Assert.Equal(200, (await service.SendHiScore(users[2], 50)).Status);

            // The two held requests can be answered only after this, so awaiting them any earlier
            // would hang the test.
            ScriptedVerifier.Gate.Set();
            Assert.Equal(200, (await busy).Status);
            Assert.Equal(200, (await queued).Status);
        }
        finally
        {
            // Opens the gate even when an assertion above failed; otherwise later "hold" scripts
            // and the held worker would stay blocked. Setting it twice does no harm.
            ScriptedVerifier.Gate.Set();
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task Two_players_sending_the_same_run_at_once_verify_one_best(string database)
    {
        // Two workers are needed for both re-runs to be in progress at once; with one, Busy could
        // never reach 2.
        await using var service = await Start(database, o => { o.VerifyWorkers = 2; o.ReplayRate = 0; });
        var (ace, bob) = (await service.Register(), await service.Register());
        await service.SendHiScore(ace, 120);
        await service.SendHiScore(bob, 120);
        ScriptedVerifier.Gate.Reset();
        // Declared outside the try so that they can be awaited after the finally block has opened
        // the gate.
        Task<Answer> first, second;
        try
        {
            first = SendReplay(service, ace, "hold 120");
            second = SendReplay(service, bob, "hold 120");
            // Both re-runs are under way before either can finish, so neither request could be
            // turned away early because of the other's result. The duplicate has to be caught once
            // the verdicts are in.
            await WaitFor(() => service.App.Verifications!.Busy == 2);
        }
        finally
        {
            ScriptedVerifier.Gate.Set();
        }
        var answers = await Task.WhenAll(first, second);
        // Which player wins is a matter of timing, so the statuses are sorted before comparing and
        // the loser is found by its 409.
        Assert.Equal(new[] { 200, 409 }, answers.Select(a => a.Status).Order());
        Assert.Equal("this run is already on the board for another player; a replay verifies the best of the player who played it",
            answers.Single(a => a.Status == 409).Error);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(await service.Get("/"), "class=\"verified\""));
    }

    [SkippableFact]
    public async Task A_re_run_over_its_time_limit_is_stopped_and_refused()
    {
        // With a single worker, the last request of this test can succeed only if the stopped
        // re-run gave its worker back.
        await using var service = await Start(Service.Sqlite, o => { o.VerifySeconds = 0.3; o.VerifyWorkers = 1; });
        var user = await service.Register();
        await service.SendHiScore(user, 10);
        var started = DateTime.UtcNow;
        var answer = await SendReplay(service, user, "spin");
        Assert.Equal(422, answer.Status);
        Assert.Equal("the replay is refused: the re-run took longer than 0.3 s, its time limit", answer.Error);
        // Far above the 0.3 s limit, to leave room for a slow machine while still catching a
        // re-run that is never stopped.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(5));
        // The worker is free again.
        Assert.Equal(200, (await SendReplay(service, user, "verified 10")).Status);
    }

    /// <summary>
    /// Checks the condition at once and then about every 10 ms. It throws after 10 seconds, so a
    /// state that is never reached fails the test instead of hanging it. An exception from the
    /// condition itself passes straight through.
    /// </summary>
    private static async Task WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the condition never held");
            await Task.Delay(10);
        }
    }
}

/// <summary>The scripted verifier's gate is shared: its tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GateCollection
{
    /// <summary>
    /// A constant because attributes accept only constant values; the test classes that name it in
    /// their Collection attribute join this one collection and so do not run at the same time.
    /// </summary>
    public const string Name = "the verifier's gate";
}
