using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Pebblegap.Leaderboard.Storage;
using Prometheus;

namespace Pebblegap.Leaderboard;

/// <summary>
/// The service's figures for a Prometheus scraper: requests by call and status with their latency, the verification
/// queue, verdicts by reason, database errors and bests written. Each service has its own registry. Every label comes
/// from a fixed set (route patterns, status codes, reason kinds), never from what a client sent, so a client cannot
/// make series.
/// </summary>
public sealed class ServiceMetrics
{
    /// <summary>Marks an exception already counted as a database error where it happened, so its requests do not count it again.</summary>
    public const string CountedKey = "pebblegap.metrics.counted";

    private readonly Histogram _requests;
    private readonly Counter _verdicts, _databaseErrors, _bests, _dailyVerdicts;
    private readonly Gauge _jobs, _oldestJobAge;
    private readonly ConcurrentDictionary<(string Call, int Status), Histogram.Child> _requestChildren = new();
    private readonly ConcurrentDictionary<Endpoint, string> _calls = new();
    private readonly TimeProvider _time;

    public ServiceMetrics(TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        Registry = Metrics.NewCustomRegistry();
        DotNetStats.Register(Registry);
        var factory = Metrics.WithCustomRegistry(Registry);
        _requests = factory.CreateHistogram("pebblegap_request_duration_seconds", "Requests answered, by call and status, and how long each took.",
            new[] { "call", "status" }, new HistogramConfiguration
            {
                // From a cached top read (well under a millisecond) to a slow client's upload.
                Buckets = new[] { 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10 },
            });
        _verdicts = factory.CreateCounter("pebblegap_verdicts_total", "Verdicts written by this process's verification workers, by status and reason.",
            "status", "reason");
        _dailyVerdicts = factory.CreateCounter("pebblegap_daily_verdicts_total", "Verdicts on daily course runs written by this process's verification workers, by status.",
            "status");
        _databaseErrors = factory.CreateCounter("pebblegap_database_errors_total", "Database operations that failed, by reason.", "reason");
        _bests = factory.CreateCounter("pebblegap_bests_written_total", "Scores written as a player's new best.");
        _jobs = factory.CreateGauge("pebblegap_verification_jobs", "Verification jobs in the database (every instance's), by state.", "state");
        _oldestJobAge = factory.CreateGauge("pebblegap_verification_oldest_job_age_seconds",
            "How long the oldest waiting verification job has waited (0 when none waits).");
    }

    public CollectorRegistry Registry { get; }

    /// <summary>The queue's figures are read from the database at each scrape (other instances queue and take jobs too).</summary>
    public void WatchJobs(IJobStore jobs)
    {
        Registry.AddBeforeCollectCallback(async cancel =>
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(TimeSpan.FromSeconds(2));
            JobCounts counts;
            try
            {
                counts = await jobs.CountJobsAsync(timeout.Token);
            }
            catch (Exception error) when (!cancel.IsCancellationRequested)
            {
                // The scrape still answers with everything else; the queue's figures stay as last read.
                DatabaseError(error);
                return;
            }
            _jobs.WithLabels("queued").Set(counts.Queued);
            _jobs.WithLabels("running").Set(counts.Running);
            long nowMicros = (_time.GetUtcNow().UtcTicks - DateTime.UnixEpoch.Ticks) / 10;
            _oldestJobAge.Set(counts.OldestQueuedMicros is { } oldest ? Math.Max(0, nowMicros - oldest) / 1e6 : 0);
        });
    }

    /// <summary>One answered request, by the route it matched.</summary>
    public void Request(HttpContext context, long startTimestamp)
    {
        double seconds = Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds;
        string call = context.GetEndpoint() is { } endpoint ? _calls.GetOrAdd(endpoint, CallOf) : "other";
        _requestChildren.GetOrAdd((call, context.Response.StatusCode),
            key => _requests.WithLabels(key.Call, key.Status.ToString(System.Globalization.CultureInfo.InvariantCulture))).Observe(seconds);
    }

    /// <summary>A game call by its name, the page, a replay download, the health check; any other route (the 404s, the 405s) is "other".</summary>
    private static string CallOf(Endpoint endpoint)
    {
        string? pattern = (endpoint as RouteEndpoint)?.RoutePattern.RawText;
        if (pattern == null) return "other";
        if (!pattern.StartsWith('/')) pattern = "/" + pattern;
        if (pattern.StartsWith(GameCalls.Path, StringComparison.Ordinal))
        {
            string call = pattern[GameCalls.Path.Length..];
            return call.Length == 0 || call.Contains('{') || call.Contains('/') ? "other" : call;
        }
        return pattern switch
        {
            "/" => "page",
            "/healthz" => "healthz",
            "/replay/{id}" => "replay",
            _ => "other",
        };
    }

    public void Verdict(int status, string reason) =>
        _verdicts.WithLabels(status.ToString(System.Globalization.CultureInfo.InvariantCulture), reason).Inc();

    /// <summary>A verdict on a daily run (also counted among all verdicts).</summary>
    public void DailyVerdict(int status) => _dailyVerdicts.WithLabels(status.ToString(System.Globalization.CultureInfo.InvariantCulture)).Inc();

    /// <summary>A failed database operation: an outage by its reason, anything else as "other". The error is marked as counted.</summary>
    public void DatabaseError(Exception error)
    {
        if (Counted(error)) return;
        _databaseErrors.WithLabels(StoreFaults.IsOutage(error, out string reason) ? reason : "other").Inc();
        try
        {
            error.Data[CountedKey] = true;
        }
        catch (ArgumentException)
        {
            // A read-only Data: it may be counted twice, which is better than not at all.
        }
    }

    public static bool Counted(Exception error) => error.Data.Contains(CountedKey);

    public void BestsWritten(int count)
    {
        if (count > 0) _bests.Inc(count);
    }
}
