using Pebblegap.Leaderboard.Storage;

namespace Pebblegap.Leaderboard.Verification;

/// <summary>
/// The verify role: verification workers and nothing else, on any machine that reaches the shared database. No port:
/// it takes its jobs from the database, writes the verdicts back, and wakes when an instance queues a job.
/// </summary>
public sealed class VerifierHost : IAsyncDisposable
{
    private readonly ILeaderboardStore _store;
    private readonly InstanceFeed? _feed;

    private Microsoft.AspNetCore.Builder.WebApplication? _metricsApp;

    private VerifierHost(ILeaderboardStore store, VerificationWorkers workers, InstanceFeed? feed, RequestLog log, ServiceMetrics metrics)
    {
        Metrics = metrics;
        _store = store;
        Workers = workers;
        _feed = feed;
        Log = log;
    }

    public VerificationWorkers Workers { get; }
    public RequestLog Log { get; }

    /// <summary>This process's verdicts and database errors, and the queue, served on --metrics-urls.</summary>
    public ServiceMetrics Metrics { get; }

    /// <summary>Where /metrics is served, with the real ports; empty when it is not.</summary>
    public IReadOnlyList<string> MetricsAddresses { get; private set; } = Array.Empty<string>();

    public static async Task<VerifierHost> StartAsync(ServiceOptions options, TextWriter output, Func<IReplayVerifier> makeVerifier, TimeProvider? time = null,
        Func<string, string?>? env = null, ILeaderboardStore? store = null)
    {
        time ??= TimeProvider.System;
        env ??= Environment.GetEnvironmentVariable;
        store ??= DatabaseTarget.Open(options.ResolveDatabase(env));
        var log = RequestLog.For(options, output, time);
        var metrics = new ServiceMetrics(time);
        try
        {
            if (store is not (IJobStore and IReplayStore and PostgresStore))
                throw new ArgumentException("the verify role needs the database the serving instances share (PostgreSQL); with SQLite one process serves and verifies");
            await store.MigrateAsync(CancellationToken.None);
            var pg = (PostgresStore)store;
            // The mark's own notification tells every instance's top; nothing of this process shows it.
            var workers = new VerificationWorkers(pg, pg, makeVerifier,
                new VerifyOptions(options.VerifyWorkers, options.VerifySeconds, options.LeaseSeconds, options.VerifyPollSeconds, options.VerifyTries,
                    DailyRank.TimedFirst(options.Accept)),
                time, message => log.Message("warning", message), (_, _, _) => Task.CompletedTask, metrics);
            metrics.WatchJobs(pg);
            var feed = new InstanceFeed(pg, pg.Instance, message => log.Message("warning", message));
            feed.Start((kind, _) =>
            {
                if (kind is "job" or "resync") workers.Wake();
                return Task.CompletedTask;
            });
            log.Message("info", "verifying with " + workers.Workers + " workers on " + store.Description);
            var host = new VerifierHost(store, workers, feed, log, metrics);
            if (options.MetricsUrls != null)
            {
                var certificates = options.Certificate == null ? null
                    : new CertificateFiles(options.Certificate, options.Key!, message => log.Message("info", message), message => log.Message("warning", message));
                try
                {
                    host._metricsApp = LeaderboardApp.BuildMetrics(options, metrics, certificates, log);
                    await host._metricsApp.StartAsync();
                    host.MetricsAddresses = LeaderboardApp.AddressesOf(host._metricsApp);
                }
                catch
                {
                    // The log and the database are closed below.
                    if (host._metricsApp != null) await host._metricsApp.DisposeAsync();
                    workers.Dispose();
                    await feed.DisposeAsync();
                    throw;
                }
            }
            return host;
        }
        catch
        {
            await log.DisposeAsync();
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>Stops taking jobs; a job in a worker's hands is left to its lease. Never throws.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_metricsApp != null)
        {
            try { await _metricsApp.StopAsync(); await _metricsApp.DisposeAsync(); }
            catch (Exception e) { Log.Message("warning", "stopping the metrics listener failed: " + e.Message); }
        }
        try { Workers.Dispose(); } catch (Exception e) { Log.Message("warning", "stopping the workers failed: " + e.Message); }
        if (_feed != null) await _feed.DisposeAsync();
        try { await _store.DisposeAsync(); } catch (Exception e) { Log.Message("warning", "closing the database failed: " + e.Message); }
        try { await Log.DisposeAsync(); } catch (Exception) { }
    }
}
