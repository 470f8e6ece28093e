using System.Diagnostics;
using System.Text.Json;
using Pebblegap.Engine.Replays;
using Pebblegap.Leaderboard.Storage;
using Pebblegap.Leaderboard.Tests.Support;

namespace Pebblegap.Leaderboard.Tests;

/// <summary>
/// Several processes on one PostgreSQL: serving instances that hear each other's changes (the poll is off, so only a
/// notification can carry them), and verify processes that take the jobs, one of them killed in the middle.
/// </summary>
[Collection(GameCollection.Name)]
public class ClusterTests
{
    // The poll every hour: what reaches the other instance in a test came by notification.
    private static Task<Service> Instance(string database, ServiceRole role = ServiceRole.All) =>
        Service.Start(Service.Postgres, o => { o.Database = database; o.RefreshSeconds = 3600; o.Role = role; o.ReplayRate = 0; o.UserRate = 0; o.AddressRate = 0; o.VerifyPerAddress = 100; });

    private static async Task Until(Func<Task<bool>> condition, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!await condition())
        {
            if (clock.Elapsed > limit) throw new TimeoutException("the condition never held in " + limit.TotalSeconds + " s");
            await Task.Delay(2);
        }
    }

    [SkippableFact]
    public async Task A_best_or_a_name_written_through_one_instance_is_in_the_others_top_at_once()
    {
        string database = SharedPostgres.NewDatabase();
        await using var a = await Instance(database);
        await using var b = await Instance(database);
        var user = await a.Register();
        // Anything that arrives well inside the hour's poll came by notification; how soon is bench/cluster.sh's figure,
        // which a loaded machine would only blur here.
        var limit = TimeSpan.FromSeconds(30);
        for (int score = 10; score <= 100; score += 10)
        {
            Assert.Equal(200, (await a.SendHiScore(user, score)).Status);
            int expected = score;
            await Until(async () => (await b.WorldTop()).Any(r => r.Score == expected), limit);
        }
        Assert.Equal(200, (await a.ChangeUsername(user, "Quill")).Status);
        string shown = (await a.WorldTop()).Single().Name;
        await Until(async () => (await b.WorldTop()).Single().Name == shown, limit);
        Assert.True(b.App.Feed!.Heard >= 11, "heard " + b.App.Feed.Heard);
    }

    [SkippableFact]
    public async Task Verify_processes_take_the_jobs_of_serving_instances_and_one_killed_mid_job_loses_none()
    {
        string database = SharedPostgres.NewDatabase();
        await using var a = await Instance(database, ServiceRole.Serve);
        await using var b = await Instance(database, ServiceRole.Serve);
        // Ten-minute runs, so a re-run lasts long enough to be cut off in the middle.
        var players = new List<(User User, byte[] Replay)>();
        for (int seed = 0; seed < 6; seed++)
        {
            var replay = RecordedRuns.Record(700 + seed, 600);
            var user = await a.Register();
            Assert.Equal(200, (await a.SendHiScore(user, ReplayFile.Read(replay).Outcome.Score)).Status);
            players.Add((user, replay));
        }
        var jobs = new List<long>();
        foreach (var (user, replay) in players)
        {
            var sent = await a.Call("sendreplay", "{\"UserID\":" + JsonSerializer.Serialize(user.Secret) + ",\"Replay\":\"" + Convert.ToBase64String(replay) + "\"}");
            Assert.Equal(202, sent.Status);
            jobs.Add(sent.Json.RootElement.GetProperty("JobID").GetInt64());
        }
        var store = (IJobStore)a.App.Store;
        async Task<List<JobStatus>> States() =>
            (await Task.WhenAll(jobs.Select((j, i) => store.ReadJobAsync(j, players[i].User.Id, default)))).Select(s => s!).ToList();

        using (var first = Verifier(database))
        {
            // Killed while it holds a job (and killed all the same when it never takes one).
            try
            {
                await Until(async () => (await States()).Any(s => s.State == JobState.Running), TimeSpan.FromSeconds(120));
            }
            finally
            {
                first.Kill();
                first.WaitForExit();
            }
        }
        var cut = (await States()).Where(s => s.State == JobState.Running).Select(s => s.Id).ToList();
        Assert.NotEmpty(cut);
        using (var second = Verifier(database))
        {
            try
            {
                await Until(async () => (await States()).All(s => s.State == JobState.Done), TimeSpan.FromSeconds(300));
            }
            finally
            {
                second.Kill();
            }
        }
        var done = await States();
        Assert.All(done, s => Assert.Equal(200, s.Status));
        // The job in the killed process's hands was taken again once its lease ran out.
        Assert.All(done.Where(s => cut.Contains(s.Id)), s => Assert.Equal(2, s.Tries));
        // Both serving instances show every tick, told by the marks' notifications.
        foreach (var instance in new[] { a, b })
        {
            string page = await instance.Get("/");
            foreach (var (user, _) in players) Assert.Contains("href=\"/replay/" + user.Id + "\"", page);
        }
    }

    /// <summary>
    /// A verify process of the service's own build: one worker, a two-second lease. Its workers run below normal
    /// priority, so on a loaded machine a ten-minute run's re-run may take minutes: the time limit, not what this case
    /// is about, is set far past that.
    /// </summary>
    internal static Process Verifier(string database)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Pebblegap.Leaderboard.dll"), "verify", "--database", database, "--workers", "1",
                     "--verify-lease", "2", "--verify-poll", "0.2", "--verify-seconds", "600" })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
