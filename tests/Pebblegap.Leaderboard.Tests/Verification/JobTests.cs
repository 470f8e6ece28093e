/*
 * Drives the queue of verification jobs through the service's sendreplay and replaystatus calls,
 * with a ScriptedVerifier whose replays are short texts such as "hold 120" or "verified 70" that
 * dictate what the re-run does. Tests make a user with Player, queue work with Send, take the
 * number from the answer with JobId and poll Status through WaitFor. ScriptedVerifier.Gate is
 * static and so shared between tests: resetting it keeps a "hold" job in its worker, and each test
 * that does so sets it again in a finally block.
 */
using System.Net;
using System.Text.Json;
using Pebblegap.Leaderboard.Storage;
using Pebblegap.Leaderboard.Tests.Support;

namespace Pebblegap.Leaderboard.Tests.Verification;

/// <summary>
/// Verification as durable jobs: queued at once and answered later, shared out fairly between addresses, bounded per
/// address and player, tried again when a re-run fails or its worker stops, and kept across a restart.
/// </summary>
[Collection(GateCollection.Name)]
public class JobTests
{
    private static Task<Service> Start(string database, Action<ServiceOptions>? configure = null) =>
        Service.Start(database, o => { o.ReplayRate = 0; configure?.Invoke(o); }, verifier: () => new ScriptedVerifier());

    /// <summary>
    /// The secret goes through the serializer for quoting and escaping. Base64 text has no
    /// character that must be escaped in JSON, so it is put in as it is.
    /// </summary>
    private static string Body(User user, string script) =>
        "{\"UserID\":" + JsonSerializer.Serialize(user.Secret) + ",\"Replay\":\"" + ScriptedVerifier.Base64(script) + "\"}";

    /// <summary>
    /// The client decides which address the request comes from, which the tests of per-address
    /// limits and fairness rely on.
    /// </summary>
    private static Task<Answer> Send(Service service, User user, string script, HttpClient? client = null) => service.Call("sendreplay", Body(user, script), client);

    /// <summary>
    /// The job number is written without quotes, since the service answers 400 to one sent as a
    /// string.
    /// </summary>
    private static Task<Answer> Status(Service service, User user, long job) =>
        service.Call("replaystatus", "{\"UserID\":" + JsonSerializer.Serialize(user.Secret) + ",\"JobID\":" + job + "}");

    /// <summary>
    /// Also serves as an assertion where the number is thrown away: anything but 202 fails the test
    /// with the status and body in the message.
    /// </summary>
    private static long JobId(Answer answer)
    {
        Assert.True(answer.Status == 202, answer.Status + " " + answer.Body);
        return answer.Json.RootElement.GetProperty("JobID").GetInt64();
    }

    /// <summary>
    /// Registers with an empty login, so the service picks the name: a fixed prefix followed by a
    /// number, which is cut out and parsed as the user's public number. The optional client applies
    /// to the registration; the score is posted without it.
    /// </summary>
    private static async Task<User> Player(Service service, int score, HttpClient? client = null)
    {
        var register = await service.Call("registration", "{\"Login\":\"\"}", client);
        Assert.Equal(200, register.Status);
        var data = register.Json.RootElement.GetProperty("Data");
        string login = data.GetProperty("Login").GetString()!;
        var user = new User(data.GetProperty("ID").GetString()!, login, long.Parse(login[Schema.DefaultNamePrefix.Length..]));
        Assert.Equal(200, (await service.SendHiScore(user, score)).Status);
        return user;
    }

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task A_replay_is_queued_at_once_and_its_status_tells_the_verdict_when_it_comes(string database)
    {
        await using var service = await Start(database, o => o.VerifyWorkers = 1);
        var (ace, bob) = (await Player(service, 120), await Player(service, 80));
        // Closed before the replay is sent, so the worker cannot finish the job before its waiting
        // and running states have been looked at.
        ScriptedVerifier.Gate.Reset();
        long job;
        try
        {
            job = JobId(await Send(service, ace, "hold 120"));
            // The same best's replay again while it waits: the same job.
            Assert.Equal(job, JobId(await Send(service, ace, "hold 120")));
            // The single worker must have the ace's job in hand before Bob's is queued. Bob's is
            // then first in line, and Ahead is 0 because a running job is not counted.
            await WaitFor(async () => (await Status(service, ace, job)).Body.Contains("\"State\":\"running\""));
            long second = JobId(await Send(service, bob, "refused not a run"));
            Assert.Equal("{\"JobID\":" + second + ",\"State\":\"queued\",\"Ahead\":0}", (await Status(service, bob, second)).Body);
            // Another player's job is not yours to read, nor is one that does not exist.
            Assert.Equal(404, (await Status(service, bob, job)).Status);
            Assert.Equal(404, (await Status(service, ace, 999_999)).Status);
        }
        finally
        {
            ScriptedVerifier.Gate.Set();
        }
        // Neither "queued" nor "running" contains the word waited for, so this ends at the
        // verdict.
        await WaitFor(async () => (await Status(service, ace, job)).Body.Contains("verified"));
        Assert.Equal("{\"JobID\":" + job + ",\"State\":\"verified\",\"Timed\":false,\"Untimed\":\"the run was started without a ticket\"}", (await Status(service, ace, job)).Body);
        Assert.Contains("href=\"/replay/" + ace.Id + "\"", await service.Get("/"));
        var refused = await service.Verify(bob.Secret, ScriptedVerifier.Base64("refused not a run"));
        Assert.Equal((422, "the replay is refused: not a run"), (refused.Status, refused.Error));

        // The body's form is judged before its user: "x" is no registered user, yet these answers
        // are 400 and not 401.
        foreach (var (body, error) in new[]
        {
            ("{\"UserID\":\"x\"}", "JobID is missing"),
            ("{\"JobID\":3}", "UserID is missing"),
            ("{\"UserID\":\"x\",\"JobID\":-3}", "JobID must be a positive whole number"),
            ("{\"UserID\":\"x\",\"JobID\":\"3\"}", "JobID must be a number"),
        })
            Assert.Equal((400, error), ((await service.Call("replaystatus", body)).Status, (await service.Call("replaystatus", body)).Error));
        Assert.Equal(401, (await service.Call("replaystatus", "{\"UserID\":\"nobody\",\"JobID\":1}")).Status);
    }

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task A_flood_from_one_address_waits_behind_a_replay_from_another(string database)
    {
        // Every flood replay costs a re-run of 150 ms before it is refused; two workers, thirty of them queued first.
        await using var service = await Start(database, o => { o.VerifyWorkers = 2; o.VerifyPerAddress = 100; o.VerifyQueue = 100; });
        using var flooder = Service.Client(IPAddress.Parse("127.0.0.2"));
        var flood = new List<User>();
        // Thirty separate players, so that the limit on one player's open jobs does not cut the
        // flood short.
        for (int i = 0; i < 30; i++) flood.Add(await Player(service, 10 + i, flooder));
        var real = await Player(service, 500);
        foreach (var user in flood) JobId(await Send(service, user, "sleep 150", flooder));

        var started = DateTime.UtcNow;
        var verdict = await service.Verify(real.Secret, ScriptedVerifier.Base64("verified 500"));
        var took = DateTime.UtcNow - started;
        Assert.Equal(200, verdict.Status);
        // Taken by the next free worker, not after the flood's 2.25 s of re-runs.
        var left = await ((IJobStore)service.App.Store).CountJobsAsync(default);
        // Two workers at 150 ms a job clear about one every 75 ms. Served in order of arrival, the
        // flood would have none queued when the real verdict comes; asking for 15 of 30 leaves
        // about 1.1 s of slack for a slow machine.
        Assert.True(left.Queued >= 15, "the flood was worked through first: " + left.Queued + " left, the real replay took " + took.TotalMilliseconds + " ms");
    }

    [SkippableFact]
    public async Task Open_jobs_are_bounded_per_address_and_per_player_and_new_users_per_address()
    {
        await using var service = await Start(Service.Sqlite, o => { o.VerifyWorkers = 1; o.VerifyPerAddress = 2; o.VerifyPerPlayer = 1; o.RegistrationRate = 5; });
        // A second address, used to show that neither the registration limit nor the job limit
        // reached by the first one spills over to it.
        using var other = Service.Client(IPAddress.Parse("127.0.0.3"));
        var players = new List<User>();
        // Five new users at once is the burst the limit allows.
        for (int i = 0; i < 5; i++) players.Add(await Player(service, 100 + i));
        var refusedUser = await service.Call("registration", "{\"Login\":\"\"}");
        Assert.Equal((429, "too many new users from this address; try again later", "60"), (refusedUser.Status, refusedUser.Error, refusedUser.RetryAfter));
        var elsewhere = await Player(service, 50, other);

        ScriptedVerifier.Gate.Reset();
        try
        {
            JobId(await Send(service, players[0], "hold 100"));
            // The player's one open job: a new best's replay waits until it is through.
            await service.SendHiScore(players[0], 150);
            // The best was raised first because sending the same best's replay again would just
            // return the job already open. A new best needs a second job, which the limit of one
            // per player refuses.
            var again = await Send(service, players[0], "hold 150");
            Assert.Equal((429, "this player's replays are still waiting for their verdict; try again later"), (again.Status, again.Error));
            // Brings the address to its limit of two open jobs, the refused one not counting. The
            // third player has none open, so their refusal can come from the address alone.
            JobId(await Send(service, players[1], "hold 101"));
            var third = await Send(service, players[2], "hold 102");
            Assert.Equal((429, "too many replays from this address are waiting for their verdict; try again later"), (third.Status, third.Error));
            // Another address still gets in.
            JobId(await Send(service, elsewhere, "hold 50", other));
        }
        finally
        {
            // The gate outlives this service, so it is opened even when an assertion above fails;
            // left closed, it would hold up later tests.
            ScriptedVerifier.Gate.Set();
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task A_re_run_that_keeps_failing_stops_after_its_tries_with_the_reason(string database)
    {
        await using var service = await Start(database, o => { o.VerifyWorkers = 1; o.VerifyTries = 3; });
        var user = await Player(service, 70);
        var answer = await service.Verify(user.Secret, ScriptedVerifier.Base64("throw the runtime ran out of memory"));
        // A failing re-run is answered with 500, where a replay found bad gets 422: the failure
        // says nothing about the run itself.
        Assert.Equal(500, answer.Status);
        Assert.Equal("the replay could not be re-run (InvalidOperationException: the runtime ran out of memory)", answer.Error);
        // One log line for each try, so three matches show that the job was repeated up to
        // VerifyTries and then given up.
        Assert.Equal(3, System.Text.RegularExpressions.Regex.Matches(await service.LogText(), "re-running job \\d+ failed \\(try \\d\\)").Count);
        // A replay that verifies goes through afterwards.
        Assert.Equal(200, (await service.Verify(user.Secret, ScriptedVerifier.Base64("verified 70"))).Status);
    }

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task A_job_whose_worker_stopped_in_the_middle_is_taken_again_when_its_lease_ends(string database)
    {
        // A SQLite file outside the first service's folder, which goes with it.
        string folder = Directory.CreateTempSubdirectory("pebblegap-jobs-").FullName;
        // Null for the other database, where the first service keeps the one it was given; its
        // name is read back from first.Database so that the second can open it.
        string? file = database == Service.Sqlite ? Path.Combine(folder, "leaderboard.db") : null;
        string shared;
        long job;
        User user;
        ScriptedVerifier.Gate.Reset();
        try
        {
            // This block disposes the first service while the gate is still closed. Opening the
            // gate any earlier could let the job finish and leave no lease to run out.
            await using (var first = await Start(database, o => { if (file != null) o.Database = file; o.VerifyWorkers = 1; o.VerifyLeaseSeconds = 30; }))
            {
                shared = first.Database;
                user = await Player(first, 300);
                job = JobId(await Send(first, user, "hold 300"));
                // The lease begins when a worker takes the job, so the service must not be stopped
                // before then.
                await WaitFor(async () => (await Status(first, user, job)).Body.Contains("running"));
                // The service stops with the job in a worker's hands: it stays leased, its verdict unwritten.
            }
        }
        finally
        {
            // Reached after the first service is gone, so the second one's worker finds the gate
            // open and can finish the same "hold" replay.
            ScriptedVerifier.Gate.Set();
        }
        await using var second = await Start(database, o => { o.Database = shared; o.VerifyWorkers = 1; o.VerifyLeaseSeconds = 30; o.VerifyPollSeconds = 0.05; });
        // 300 ms is about six polls at 50 ms, time enough for the new worker to take the job if
        // the lease did not keep it away.
        await Task.Delay(300);
        Assert.Contains("\"State\":\"running\"", (await Status(second, user, job)).Body);
        // 31 s is just past the 30 s lease. The service's clock is moved, so the test does not
        // wait for it.
        second.Clock.Advance(TimeSpan.FromSeconds(31));
        await WaitFor(async () => (await Status(second, user, job)).Body.Contains("verified"));
        Assert.Contains("href=\"/replay/" + user.Id + "\"", await second.Get("/"));
        // Disposed by hand so that the database is let go before its folder is deleted. The await
        // using disposes it again at the end of the method, so DisposeAsync has to bear a second
        // call. A folder that still cannot be deleted does not fail the test.
        await second.DisposeAsync();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Asks every 20 ms for up to 15 s of real time, whatever the service's own clock says. The
    /// condition is tried before the deadline is looked at, so one that already holds returns at
    /// once.
    /// </summary>
    private static async Task WaitFor(Func<Task<bool>> condition)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (!await condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the condition never held");
            await Task.Delay(20);
        }
    }
}
