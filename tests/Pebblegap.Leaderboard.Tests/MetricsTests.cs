using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Pebblegap.Leaderboard.Storage;
using Pebblegap.Leaderboard.Tests.Support;
using Pebblegap.Leaderboard.Tests.Verification;

namespace Pebblegap.Leaderboard.Tests;

/// <summary>/metrics scraped from the service's own listener after a few real calls, replays and a database fault.</summary>
[Collection(GateCollection.Name)]
public class MetricsTests
{
    internal static async Task<string> Scrape(Service service)
    {
        using var http = new HttpClient();
        using var response = await http.GetAsync(service.App.MetricsAddresses.Single() + "/metrics");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>The value of one series, by its name and labels as written; null when it is not there.</summary>
    internal static double? Value(string scrape, string series)
    {
        var match = Regex.Match(scrape, "^" + Regex.Escape(series) + " (\\S+)$", RegexOptions.Multiline);
        return match.Success ? double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task Calls_verdicts_bests_and_the_queue_show_on_the_metrics_listener_only(string database)
    {
        await using var service = await Service.Start(database, o =>
        {
            o.MetricsUrls = new[] { "http://127.0.0.1:0" };
            o.VerifyWorkers = 1;
        }, verifier: () => new ScriptedVerifier());
        var (ace, bob, cat) = (await service.Register(), await service.Register(), await service.Register());
        Assert.Equal(200, (await service.SendHiScore(ace, 120)).Status);
        Assert.Equal(200, (await service.SendHiScore(ace, 100)).Status); // not a best
        Assert.Equal(200, (await service.SendHiScore(bob, 90)).Status);
        Assert.Equal(200, (await service.SendHiScore(cat, 80)).Status);
        await service.Call("getworldtop", "{}");
        await service.Call("nosuchcall-" + Guid.NewGuid().ToString("N"), "{}");
        Assert.Equal(200, (await service.Verify(ace.Secret, ScriptedVerifier.Base64("verified 120"))).Status);
        Assert.Equal(422, (await service.Verify(bob.Secret, ScriptedVerifier.Base64("diverged at frame 9"))).Status);
        Assert.Equal(422, (await service.Verify(bob.Secret, ScriptedVerifier.Base64("verified 91"))).Status);

        // The public port has no figures.
        using (var http = new HttpClient())
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(service.BaseUrl + "/metrics")).StatusCode);

        string scrape = await Scrape(service);
        Assert.Equal(3, Value(scrape, "pebblegap_request_duration_seconds_count{call=\"registration\",status=\"200\"}"));
        Assert.Equal(4, Value(scrape, "pebblegap_request_duration_seconds_count{call=\"sendhiscore\",status=\"200\"}"));
        Assert.Equal(1, Value(scrape, "pebblegap_request_duration_seconds_count{call=\"getworldtop\",status=\"200\"}"));
        Assert.Equal(3, Value(scrape, "pebblegap_request_duration_seconds_count{call=\"sendreplay\",status=\"202\"}"));
        Assert.NotNull(Value(scrape, "pebblegap_request_duration_seconds_bucket{call=\"sendhiscore\",status=\"200\",le=\"0.05\"}"));
        // A name the client made up is counted, but never becomes a label (nor does the public /metrics).
        Assert.Equal(2, Value(scrape, "pebblegap_request_duration_seconds_count{call=\"other\",status=\"404\"}"));
        Assert.DoesNotContain("nosuchcall", scrape);
        Assert.Equal(3, Value(scrape, "pebblegap_bests_written_total"));
        Assert.Equal(1, Value(scrape, "pebblegap_verdicts_total{status=\"200\",reason=\"verified\"}"));
        Assert.Equal(1, Value(scrape, "pebblegap_verdicts_total{status=\"422\",reason=\"diverged\"}"));
        Assert.Equal(1, Value(scrape, "pebblegap_verdicts_total{status=\"422\",reason=\"score_differs\"}"));
        Assert.Equal(0, Value(scrape, "pebblegap_verification_jobs{state=\"queued\"}"));
        Assert.Equal(0, Value(scrape, "pebblegap_verification_oldest_job_age_seconds"));

        // One job held by the only worker, one waiting behind it for 30 s of the service's clock.
        ScriptedVerifier.Gate.Reset();
        try
        {
            foreach (var (user, score) in new[] { (bob, 90), (cat, 80) })
                Assert.Equal(202, (await service.Call("sendreplay",
                    "{\"UserID\":\"" + user.Secret + "\",\"Replay\":\"" + ScriptedVerifier.Base64("hold " + score) + "\"}")).Status);
            service.Clock.Advance(TimeSpan.FromSeconds(30));
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (Value(scrape, "pebblegap_verification_jobs{state=\"running\"}") != 1 && DateTime.UtcNow < until)
            {
                await Task.Delay(20);
                scrape = await Scrape(service);
            }
            Assert.Equal(1, Value(scrape, "pebblegap_verification_jobs{state=\"running\"}"));
            Assert.Equal(1, Value(scrape, "pebblegap_verification_jobs{state=\"queued\"}"));
            Assert.Equal(30, Value(scrape, "pebblegap_verification_oldest_job_age_seconds")!.Value, 3);
        }
        finally
        {
            ScriptedVerifier.Gate.Set();
        }
    }

    [SkippableFact]
    public async Task A_verify_process_serves_its_own_verdicts_and_the_shared_queue()
    {
        string database = SharedPostgres.NewDatabase();
        await using var serving = await Service.Start(Service.Postgres, o => { o.Database = database; o.Role = ServiceRole.Serve; o.MetricsUrls = new[] { "http://127.0.0.1:0" }; });
        var options = new ServiceOptions { Database = database, Role = ServiceRole.Verify, VerifyWorkers = 1, VerifyPollSeconds = 0.05, MetricsUrls = new[] { "http://127.0.0.1:0" } };
        await using var verifier = await Pebblegap.Leaderboard.Verification.VerifierHost.StartAsync(options, TextWriter.Null, () => new ScriptedVerifier(), env: _ => null);
        var user = await serving.Register();
        Assert.Equal(200, (await serving.SendHiScore(user, 70)).Status);
        Assert.Equal(200, (await serving.Verify(user.Secret, ScriptedVerifier.Base64("verified 70"))).Status);

        using var http = new HttpClient();
        string scrape = await http.GetStringAsync(verifier.MetricsAddresses.Single() + "/metrics");
        Assert.Equal(1, Value(scrape, "pebblegap_verdicts_total{status=\"200\",reason=\"verified\"}"));
        Assert.Equal(0, Value(scrape, "pebblegap_verification_jobs{state=\"queued\"}"));
        // The serving instance re-ran nothing: its verdicts are the verifier's.
        Assert.Null(Value(await Scrape(serving), "pebblegap_verdicts_total{status=\"200\",reason=\"verified\"}"));
    }

    [Fact]
    public async Task A_failed_write_batch_is_one_database_error_however_many_calls_it_fails()
    {
        FailingStore? store = null;
        await using var service = await Service.Start(Service.Sqlite, o => o.MetricsUrls = new[] { "http://127.0.0.1:0" },
            wrap: inner => store = new FailingStore(inner));
        var user = await service.Register();
        store!.Failing = true;
        var answers = await Task.WhenAll(Enumerable.Range(1, 8).Select(i => service.SendHiScore(user, i)));
        Assert.All(answers, a => Assert.Equal(503, a.Status));

        string scrape = await Scrape(service);
        Assert.Equal(8, Value(scrape, "pebblegap_request_duration_seconds_count{call=\"sendhiscore\",status=\"503\"}"));
        Assert.Equal(store.Failures, Value(scrape, "pebblegap_database_errors_total{reason=\"the database's disk is full\"}"));
        Assert.InRange(store.Failures, 1, 8);
    }

    [Theory]
    [InlineData("--metrics-urls", "http://127.0.0.1:5080", "also a game address")]
    [InlineData("--metrics-urls", "ftp://127.0.0.1:9464", "not an http or https address")]
    [InlineData("--metrics-urls", "https://127.0.0.1:9464", "needs --certificate and --key")]
    public void Metrics_addresses_that_cannot_work_are_refused(string option, string value, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => ServiceOptions.Parse(new[] { option, value }));
        Assert.Contains(message, error.Message);
    }

    /// <summary>Writes fail as on a full disk while Failing is set.</summary>
    private sealed class FailingStore(ILeaderboardStore inner) : ILeaderboardStore
    {
        private int _failures;
        public volatile bool Failing;
        public int Failures => Volatile.Read(ref _failures);
        public string Kind => inner.Kind;
        public string Description => inner.Description;
        public bool Shared => false;
        public Task MigrateAsync(CancellationToken cancel) => inner.MigrateAsync(cancel);

        public Task ApplyAsync(IReadOnlyList<WriteOp> batch, CancellationToken cancel)
        {
            if (!Failing) return inner.ApplyAsync(batch, cancel);
            Interlocked.Increment(ref _failures);
            throw new SqliteException("database or disk is full", 13);
        }

        public Task<IReadOnlyList<TopEntry>> ReadTopAsync(int count, TopFilter filter, CancellationToken cancel) => inner.ReadTopAsync(count, filter, cancel);
        public IAsyncEnumerable<Pebblegap.Leaderboard.Boards.BoardRow> ReadBoardAsync(CancellationToken cancel) => inner.ReadBoardAsync(cancel);
        public Task CheckAsync(CancellationToken cancel) => inner.CheckAsync(cancel);
        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}
