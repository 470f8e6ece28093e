using System.Diagnostics;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Prometheus;
using Pebblegap.Leaderboard.Storage;
using Pebblegap.Protocol;
using Pebblegap.Leaderboard.Verification;

namespace Pebblegap.Leaderboard;

/// <summary>The service put together: the store, the write queue, the world top, Kestrel and the routes.</summary>
public sealed class LeaderboardApp : IAsyncDisposable
{
    private readonly WebApplication _app;
    private WebApplication? _metricsApp;
    private readonly CancellationTokenSource _stop = new();
    private Task? _poller;
    private InstanceFeed? _feed;
    private int _disposed;

    private LeaderboardApp(WebApplication app, ILeaderboardStore store, WriteQueue writes, WorldTop top, Boards.Board board, RequestLog log, ServiceOptions options,
        VerificationWorkers? verifications, Health health, ServiceMetrics metrics, CertificateFiles? certificates)
    {
        Certificates = certificates;
        Metrics = metrics;
        Board = board;
        Health = health;
        Verifications = verifications;
        _app = app;
        Store = store;
        Writes = writes;
        Top = top;
        Log = log;
        Options = options;
    }

    public ILeaderboardStore Store { get; }
    public WriteQueue Writes { get; }
    public WorldTop Top { get; }

    /// <summary>The season boards (--season); null without seasons.</summary>
    public Boards.Seasons? Seasons { get; private set; }

    /// <summary>The daily course's boards; null when the daily course is off.</summary>
    public Boards.DailyBoards? Daily { get; private set; }

    /// <summary>Open connections per address (behind a balancer, requests in flight per forwarded address); null when uncapped.</summary>
    public ConnectionCap? Cap { get; private set; }

    /// <summary>Every player with a best, in rank order, in memory (the board call).</summary>
    public Boards.Board Board { get; }
    public RequestLog Log { get; }
    public ServiceOptions Options { get; }
    public Health Health { get; }

    /// <summary>The --certificate and --key files being served, read again when they change; null without them.</summary>
    public CertificateFiles? Certificates { get; }

    /// <summary>The figures served on --metrics-urls.</summary>
    public ServiceMetrics Metrics { get; }

    /// <summary>Where /metrics is served, with the real ports; empty when it is not.</summary>
    public IReadOnlyList<string> MetricsAddresses { get; private set; } = Array.Empty<string>();

    /// <summary>The threads re-running queued replays here; null when this service re-runs none.</summary>
    public VerificationWorkers? Verifications { get; }

    /// <summary>The addresses Kestrel listens on, with the real ports (after a port 0).</summary>
    public IReadOnlyList<string> Addresses { get; private set; } = Array.Empty<string>();

    /// <summary>What to give the game's --leaderboard-url.</summary>
    public string GameUrl { get; private set; } = "";

    /// <summary>
    /// Opens (and migrates) the database, reads the top, and starts listening. Each verification worker makes its
    /// verifier with makeVerifier, on its own thread; without one sendreplay answers 503.
    /// </summary>
    public static async Task<LeaderboardApp> StartAsync(ServiceOptions options, TextWriter output, TimeProvider? time = null,
        Func<string, string?>? env = null, ILeaderboardStore? store = null, Func<IReplayVerifier>? makeVerifier = null)
    {
        time ??= TimeProvider.System;
        env ??= Environment.GetEnvironmentVariable;
        store ??= DatabaseTarget.Open(options.ResolveDatabase(env));
        var log = RequestLog.For(options, output, time);
        var metrics = new ServiceMetrics(time);
        VerificationWorkers? verifications = null;
        try
        {
            if (options.Role == ServiceRole.Serve && !store.Shared)
                throw new ArgumentException("the serve role alone needs a database verify processes share (PostgreSQL); with SQLite one process serves and verifies");
            await store.MigrateAsync(CancellationToken.None);
            // Replays verified before runs had fingerprints: their runs are claimed for their players now.
            if (store is IReplayStore kept)
            {
                long now = (time.GetUtcNow().UtcTicks - DateTime.UnixEpoch.Ticks) / 10;
                int claimed = await kept.ClaimKeptRunsAsync(RunFingerprint.OfKept, now, CancellationToken.None);
                if (claimed > 0) log.Message("info", claimed + " verified replays kept from before now hold their runs for their players");
            }
            if (store is SqliteStore sqlite) sqlite.Warn = message => log.Message("warning", message);
            var health = new Health(store, time);
            var board = new Boards.Board(options.Accept);
            await board.LoadAsync(store.ReadBoardAsync(CancellationToken.None), CancellationToken.None);
            Boards.Seasons? seasons = null;
            if (options.Season != Boards.SeasonKind.None)
            {
                seasons = new Boards.Seasons(options.Season, time, store, options.Accept, board.NameOf);
                await seasons.StartAsync(CancellationToken.None);
            }
            var daily = await OpenDailyAsync(options, store, time, log, board);
            var top = new WorldTop(store, options.Top, options.PageTop, time, options.Accept, PageLinks(seasons != null, daily != null));
            await top.RefreshAsync(CancellationToken.None);
            var writes = new WriteQueue(store, top, message => log.Message("warning", message), board: board, health: health, metrics: metrics, seasons: seasons,
                daily: daily);
            if (store is IJobStore watched) metrics.WatchJobs(watched);
            // A serving instance re-runs nothing itself: verifier processes on the same database take its jobs.
            if (options.Role == ServiceRole.Serve) makeVerifier = null;
            if (makeVerifier != null && store is IJobStore jobs && store is IReplayStore replays)
                verifications = new VerificationWorkers(jobs, replays, makeVerifier,
                    new VerifyOptions(options.VerifyWorkers, options.VerifySeconds, options.LeaseSeconds, options.VerifyPollSeconds, options.VerifyTries,
                    DailyRank.TimedFirst(options.Accept)),
                    time, message => log.Message("warning", message), async (user, score, timed) =>
                    {
                        // Rare next to the game's calls: re-read the top every time rather than work out whether the tick shows.
                        await top.RefreshAsync(CancellationToken.None);
                        board.Verified(user, score, timed);
                        seasons?.Current.Board.Verified(user, score, timed);
                    }, metrics, raised => daily?.Raised(raised.Day, raised.UserId, raised.Score, raised.AtMicros, raised.Timed));
            var banned = new BannedPlayers();
            await banned.ReloadAsync(store, CancellationToken.None);
            var certificates = options.Certificate == null ? null
                : new CertificateFiles(options.Certificate, options.Key!, message => log.Message("info", message), message => log.Message("warning", message));
            // Not behind a balancer, the cap counts connections; behind one, requests per forwarded address.
            var cap = options.ConnectionsPerAddress > 0 ? new ConnectionCap(options.ConnectionsPerAddress, time, message => log.Message("warning", message)) : null;
            var app = Build(options, store, writes, top, board, log, time, verifications, health, metrics, banned, certificates, cap, seasons, daily);
            var service = new LeaderboardApp(app, store, writes, top, board, log, options, verifications, health, metrics, certificates) { Seasons = seasons, Daily = daily, Cap = cap };
            if (options.MetricsUrls != null)
            {
                service._metricsApp = BuildMetrics(options, metrics, certificates, log);
                await service._metricsApp.StartAsync();
            }
            try
            {
                await app.StartAsync();
            }
            catch
            {
                if (service._metricsApp != null) await service._metricsApp.DisposeAsync();
                throw;
            }
            service.Banned = banned;
            service._time = time;
            service.Started();
            return service;
        }
        catch
        {
            verifications?.Dispose();
            await log.DisposeAsync();
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>The other boards' pages, for the footers: this season's and today's course, those the service runs.</summary>
    internal static string? PageLinks(bool seasons, bool daily)
    {
        var links = new List<string>(2);
        if (seasons) links.Add("<a href=\"/season\">This season</a>");
        if (daily) links.Add("<a href=\"/daily\">Today's course</a>");
        return links.Count == 0 ? null : string.Join(" · ", links);
    }

    /// <summary>
    /// The daily course, unless it is off: its key from --daily-key or beside a SQLite database (made there when
    /// missing), checked against the fingerprint the database holds, so every instance hands out the same seeds; today's
    /// board read. A PostgreSQL service given no key file runs no daily course (each instance would make a key of its own).
    /// </summary>
    private static async Task<Boards.DailyBoards?> OpenDailyAsync(ServiceOptions options, ILeaderboardStore store, TimeProvider time, RequestLog log, Boards.Board board)
    {
        if (!options.Daily || store is not IDailyStore dailies) return null;
        string? path = options.DailyKey ?? (store is SqliteStore sqlite ? Path.Combine(Path.GetDirectoryName(sqlite.Path) ?? ".", "daily.key") : null);
        if (path == null)
        {
            log.Message("info", "the daily course is off: give every instance the same --daily-key FILE to run it");
            return null;
        }
        var course = new Pebblegap.Leaderboard.Daily.DailyCourse(Pebblegap.Leaderboard.Daily.DailyCourse.LoadKey(path, out bool created), time);
        string recorded = await dailies.RecordDailyKeyAsync(course.Fingerprint, CancellationToken.None);
        if (recorded != course.Fingerprint && created)
        {
            // The database came without its key (restored elsewhere, say): the key just made could never serve it.
            try { File.Delete(path); } catch (Exception error) when (error is IOException or UnauthorizedAccessException) { }
            throw new ArgumentException("--daily-key: there is no key at " + Path.GetFullPath(path) + ", and this database's daily course was started with one; " +
                "copy that key file here (from the backup or the database's other instances), or run with --daily off");
        }
        if (recorded != course.Fingerprint)
            throw new ArgumentException("--daily-key: " + Path.GetFullPath(path) + " is not the key this database's daily course was started with; " +
                "copy the key file of its other instances here");
        if (created) log.Message("info", "made the daily course's key " + Path.GetFullPath(path) + " (back it up; every instance of this database needs a copy)");
        var daily = new Boards.DailyBoards(course, dailies, options.Accept, board.NameOf);
        await daily.StartAsync(CancellationToken.None);
        return daily;
    }

    /// <summary>
    /// Tickets past any use are deleted now and then, in small batches, so a flood of startrun calls cannot grow the
    /// table without bound (a ticket is good for a day: those over two days old go).
    /// </summary>
    private async Task PurgeTicketsAsync(IReplayStore tickets)
    {
        const int Batch = 1000;
        using var timer = new PeriodicTimer(TimeSpan.FromMinutes(10));
        try
        {
            do
            {
                try
                {
                    long before = (_time.GetUtcNow().UtcTicks - DateTime.UnixEpoch.Ticks) / 10 - 2 * (long)RunTiming.Life.TotalMicroseconds;
                    int purged, total = 0;
                    do
                    {
                        purged = await tickets.PurgeTicketsAsync(before, Batch, _stop.Token);
                        total += purged;
                        // Room for the game's writes between batches.
                        if (purged == Batch) await Task.Delay(50, _stop.Token);
                    } while (purged == Batch);
                    if (total > 0) Log.Message("info", "forgot " + total + " tickets handed out over two days ago");
                }
                catch (Exception error) when (error is not OperationCanceledException)
                {
                    Log.Message("warning", "purging old tickets failed: " + error.Message);
                }
            } while (await timer.WaitForNextTickAsync(_stop.Token));
        }
        catch (OperationCanceledException)
        {
        }
    }

    private TimeProvider _time = TimeProvider.System;
    private Task? _purger;

    private void Started()
    {
        if (Store is IReplayStore tickets) _purger = Task.Run(() => PurgeTicketsAsync(tickets));
        var addresses = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? new List<string>();
        Addresses = addresses;
        if (_metricsApp != null)
            MetricsAddresses = AddressesOf(_metricsApp);
        GameUrl = ForTheGame(addresses.FirstOrDefault() ?? ServiceOptions.DefaultUrl);
        if (Store.Shared) _poller = Task.Run(PollAsync);
        else if (Store is SqliteStore sqlite) _poller = Task.Run(() => WatchFileAsync(sqlite));
        if (Store is PostgresStore pg)
        {
            _feed = new InstanceFeed(pg, pg.Instance, message => Log.Message("warning", message));
            Writes.TopChanged = () => _feed.Send("top");
            _feed.Start(HeardAsync);
        }
    }

    /// <summary>Another instance's change: re-read what it touched.</summary>
    private async Task HeardAsync(string kind, string[] args)
    {
        switch (kind)
        {
            case "top":
                await Top.RefreshAsync(_stop.Token);
                break;
            case "verified":
                await Top.RefreshAsync(_stop.Token);
                if (InstanceFeed.TryId(args, 0, out long id) && InstanceFeed.TryId(args, 1, out long score))
                    Board.Verified(id, (int)score, InstanceFeed.TryId(args, 2, out long timed) && timed == 1);
                break;
            case "job":
                Verifications?.Wake();
                break;
            // A daily best raised: its day, the player, the score, timed, when.
            case "daily":
                if (args.Length >= 5 && InstanceFeed.TryId(args, 1, out long player) && InstanceFeed.TryId(args, 2, out long best)
                    && InstanceFeed.TryId(args, 4, out long at))
                    Daily?.Raised(args[0], player, (int)best, at, args[3] == "1");
                break;
            case "board" or "resync":
                await Banned.ReloadAsync(Store, _stop.Token);
                await Top.RefreshAsync(_stop.Token);
                await Board.LoadAsync(Store.ReadBoardAsync(_stop.Token), _stop.Token);
                Seasons?.ForgetArchive();
                if (Daily != null) await Daily.ReloadAsync(_stop.Token);
                break;
        }
    }

    /// <summary>Players whose calls are refused, as an operator last set them.</summary>
    public BannedPlayers Banned { get; private set; } = new();

    /// <summary>
    /// An operator's admin command on the SQLite file is another process's commit: seen within a second, and the
    /// bans, the top and the board re-read.
    /// </summary>
    private async Task WatchFileAsync(SqliteStore sqlite)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(Math.Min(1, Options.RefreshSeconds)));
        try
        {
            await sqlite.ChangedElsewhereAsync(_stop.Token);
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                try
                {
                    if (!await sqlite.ChangedElsewhereAsync(_stop.Token)) continue;
                    await HeardAsync("board", Array.Empty<string>());
                }
                catch (Exception error) when (error is not OperationCanceledException)
                {
                    Log.Message("warning", "re-reading after a change by another process failed: " + error.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Changes heard from other instances on the same database; null on SQLite.</summary>
    public InstanceFeed? Feed => _feed;

    /// <summary>A wildcard address becomes this machine's name; the game needs a host it can reach.</summary>
    public static string ForTheGame(string address)
    {
        var uri = new Uri(address.Replace("://+", "://0.0.0.0", StringComparison.Ordinal).Replace("://*", "://0.0.0.0", StringComparison.Ordinal));
        string host = uri.Host;
        if (host is "0.0.0.0" or "[::]" or "::") host = Dns.GetHostName();
        // An IPv6 host needs brackets to keep its colons apart from the port; they are added only
        // when missing. The port is written out even when it is the scheme's default, such as 443
        // for https.
        return uri.Scheme + "://" + (host.Contains(':') && !host.StartsWith('[') ? "[" + host + "]" : host) + ":" + uri.Port;
    }

    /// <summary>Other instances write to a shared database: re-read the top now and then.</summary>
    private async Task PollAsync()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(Options.RefreshSeconds));
        // The whole board is a read of every player: far rarer than the top's.
        int boardEvery = (int)Math.Ceiling(Math.Max(10, Options.RefreshSeconds * 10) / Options.RefreshSeconds), ticks = 0;
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                try
                {
                    await Top.RefreshAsync(_stop.Token);
                    if (++ticks % boardEvery == 0)
                    {
                        await Board.LoadAsync(Store.ReadBoardAsync(_stop.Token), _stop.Token);
                        if (Seasons != null) await Seasons.StartAsync(_stop.Token);
                        if (Daily != null) await Daily.StartAsync(_stop.Token);
                    }
                }
                catch (Exception error) when (error is not OperationCanceledException)
                {
                    Log.Message("warning", "re-reading the world top failed: " + error.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static WebApplication Build(ServiceOptions options, ILeaderboardStore store, WriteQueue writes, WorldTop top, Boards.Board board, RequestLog log, TimeProvider time,
        VerificationWorkers? verifications, Health health, ServiceMetrics metrics, BannedPlayers banned, CertificateFiles? certificates, ConnectionCap? cap, Boards.Seasons? seasons = null,
        Boards.DailyBoards? daily = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new RequestLogProvider(log));
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // Kestrel's word on a bad request or a dropped connection is the client's business, not ours.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Error);

        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.BodyCap;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestHeaderCount = 64;
            k.Limits.MaxRequestLineSize = 4 * 1024;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(options.HeaderTimeoutSeconds);
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(60);
            k.Limits.MinRequestBodyDataRate = options.MinBodyRate > 0 ? new MinDataRate(options.MinBodyRate, TimeSpan.FromSeconds(5)) : null;
            k.Limits.MinResponseDataRate = new MinDataRate(240, TimeSpan.FromSeconds(5));
            k.Limits.MaxConcurrentConnections = options.MaxConnections;
            k.Limits.MaxConcurrentUpgradedConnections = 0;
            if (certificates != null) k.ConfigureHttpsDefaults(h => Serve(h, certificates));
            // Every listener, each https one included: the defaults are applied before TLS is added to it.
            if (cap != null && !options.BehindProxy) k.ConfigureEndpointDefaults(listen => listen.Use(cap.Connections));
        });
        builder.Services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            if (options.AddressRate > 0)
            {
                var perAddress = GameCalls.PerMinute(options.AddressRate);
                r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                    context.Request.Path.StartsWithSegments("/healthz")
                        ? RateLimitPartition.GetNoLimiter("healthz")
                        : RateLimitPartition.Get(AddressKey(context), key => new KeyedLimiter(perAddress, key)));
            }
            r.OnRejected = async (rejected, cancel) =>
            {
                rejected.HttpContext.Response.Headers.RetryAfter = "10";
                await Responses.Error(rejected.HttpContext, StatusCodes.Status429TooManyRequests, "too many requests from this address; try again later");
            };
        });
        if (options.BehindProxy)
        {
            builder.Services.Configure<ForwardedHeadersOptions>(f =>
            {
                f.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
                f.KnownIPNetworks.Clear();
                f.KnownProxies.Clear();
                f.ForwardLimit = 1;
            });
        }

        var app = builder.Build();
        var calls = new GameCalls(options, writes, top, time, board, store as IReplayStore, store.Shared, seasons, daily) { Banned = banned };
        // Jobs are taken whenever a worker can get to them: here, or in verifier processes on the same database.
        var replays = new ReplayCalls(options, store as IReplayStore, verifications != null || options.RemoteVerifiers || options.Role == ServiceRole.Serve ? store as IJobStore : null, verifications, time)
        {
            Banned = banned,
            Daily = daily,
        };

        // First of all, so every request gets its line, the refused ones included.
        app.Use(async (context, next) =>
        {
            long start = Stopwatch.GetTimestamp();
            try
            {
                await next(context);
            }
            catch (Microsoft.AspNetCore.Http.BadHttpRequestException bad)
            {
                // Kestrel's own refusals: a body over its limit (413), or too slow (408).
                // The call's own cap: sendreplay's is larger than the others'.
                long cap = context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize ?? options.BodyCap;
                await Responses.Error(context, bad.StatusCode, bad.StatusCode == 413 ? "the body is over " + cap + " bytes" : "bad request");
            }
            catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
            {
                // The client went away.
            }
            catch (Exception error) when (StoreFaults.IsOutage(error, out string reason))
            {
                metrics.DatabaseError(error);
                // Nothing of the call was kept; the client comes back later.
                health.WriteFailed(reason);
                context.Response.Headers.RetryAfter = StoreFaults.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await Responses.Error(context, StatusCodes.Status503ServiceUnavailable, "the leaderboard's database is unavailable (" + reason + "); try again later");
            }
            catch (Exception error)
            {
                log.Message("error", "request failed: " + error.GetType().Name + ": " + error.Message);
                await Responses.Error(context, 500, "internal error");
            }
            finally
            {
                metrics.Request(context, start);
                if (!options.Quiet) log.Request(context, start);
            }
        });
        if (options.BehindProxy)
        {
            app.UseForwardedHeaders();
            if (cap != null) app.Use(cap.Requests);
        }
        app.UseRateLimiter();

        app.MapPost(GameCalls.Path + "registration", calls.Registration);
        app.MapPost(GameCalls.Path + "sendhiscore", calls.SendHiScore);
        app.MapPost(GameCalls.Path + "getworldtop", calls.GetWorldTop);
        app.MapPost(GameCalls.Path + "changeusername", calls.ChangeUsername);
        app.MapPost(GameCalls.Path + GameCalls.GetBoardCall, calls.GetBoard);
        app.MapPost(GameCalls.Path + ReplayCalls.SendReplay, replays.Send);
        app.MapPost(GameCalls.Path + ReplayCalls.ReplayStatus, replays.Status);
        app.MapPost(GameCalls.Path + Routes.StartRun, calls.StartRun);
        app.MapGet(Pebblegap.Protocol.Routes.Replay + "{id}", replays.Get);
        app.MapGet("/", (HttpContext context) => Page(context, top.Current.Page));
        app.MapGet("/season/{key?}", async (HttpContext context, string? key) =>
        {
            var found = seasons == null ? null : await seasons.FindAsync(key ?? seasons.Current.Key, context.RequestAborted);
            if (found is not { } season) { await Page(context, NoSuchSeason, StatusCodes.Status404NotFound); return; }
            string shown = key ?? seasons!.Current.Key;
            await Page(context, SeasonPage.Render(season.Board, shown, season.Running ? seasons!.SecondsLeft : null,
                seasons!.PreviousKey(shown), options.PageTop, time.GetUtcNow(), daily == null ? null : PageLinks(false, true)));
        });
        // The last week's days that had runs, linked from every day's page.
        const int PastDays = 7;
        app.MapGet("/daily/{day?}", async (HttpContext context, string? day) =>
        {
            var found = daily == null ? null : await daily.FindAsync(day ?? daily.Current.Key, context.RequestAborted);
            if (found is not { } shown) { await Page(context, NoSuchDay, StatusCodes.Status404NotFound); return; }
            string key = day ?? daily!.Current.Key;
            var past = await ((IDailyStore)store).ReadDaysAsync(daily!.Current.Key, PastDays, context.RequestAborted);
            await Page(context, DailyPage.Render(shown.Board, key, shown.Today ? daily.Course.SecondsLeftOf(key) : null, past, options.PageTop, time.GetUtcNow(),
                PageLinks(seasons != null, false), daily.Course.ReplaysOffered(key)));
        });
        // A past day's best's replay, once no run of that day can still arrive.
        app.MapGet("/daily/{day}/replay/{id}", async (HttpContext context, string day, string id) =>
        {
            byte[]? replay = null;
            if (daily != null && Pebblegap.Leaderboard.Daily.DailyCourse.Parse(day) != null && daily.Course.ReplaysOffered(day)
                && long.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long player) && player > 0)
                replay = await ((IDailyStore)store).ReadDailyReplayAsync(day, player, context.RequestAborted);
            if (replay == null) { await Responses.Error(context, 404, "no replay of a past day's best with this id"); return; }
            await ReplayCalls.Download(context, replay, "pebblegap-" + day + "-" + id + ".pgr");
        });
        app.MapGet("/player/{id}", async (HttpContext context, string id) =>
        {
            byte[]? page = null;
            if (long.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long player) && player > 0
                && board.NameOf(player) != null)
            {
                // The daily bests the boards list (by default the timed ones).
                var dailies = daily == null ? null : (await ((IDailyStore)store).ReadPlayerDailiesAsync(player, 14, context.RequestAborted))
                    .Where(best => options.Accept != TopFilter.Timed || best.Timed).ToList();
                page = PlayerPage.Render(board, player, time.GetUtcNow(), dailies);
            }
            await (page == null ? Page(context, NoSuchPlayer, StatusCodes.Status404NotFound) : Page(context, page));
        });
        app.MapMethods("/healthz", new[] { "GET", "HEAD" }, async (HttpContext context) =>
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
            timeout.CancelAfter(TimeSpan.FromSeconds(2));
            string? problem = await health.ProblemAsync(timeout.Token);
            context.RequestAborted.ThrowIfCancellationRequested();
            var response = context.Response;
            response.ContentType = "text/plain; charset=utf-8";
            response.Headers.CacheControl = "no-store";
            byte[] text = System.Text.Encoding.UTF8.GetBytes(problem == null ? "ok\n" : "unavailable: " + problem + "\n");
            if (problem != null) response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            response.ContentLength = text.Length;
            if (!HttpMethods.IsHead(context.Request.Method)) await response.Body.WriteAsync(text, context.RequestAborted);
        });
        // The calls are POSTs only.
        app.MapMethods(GameCalls.Path + "{call}", new[] { "GET", "HEAD", "PUT", "DELETE", "PATCH", "OPTIONS" }, (HttpContext context) =>
        {
            context.Response.Headers.Allow = "POST";
            return Responses.Error(context, StatusCodes.Status405MethodNotAllowed, "the game's calls are POSTs");
        });
        // Anything else: a JSON 404.
        app.MapFallback((HttpContext context) => Responses.Error(context, 404, "no such call"));
        return app;
    }

    /// <summary>
    /// The scraper's own listener: /metrics and nothing else, away from the game's addresses, their limits and their
    /// request lines, so the figures are never public unless the operator puts them there.
    /// </summary>
    internal static WebApplication BuildMetrics(ServiceOptions options, ServiceMetrics metrics, CertificateFiles? certificates, RequestLog log)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new RequestLogProvider(log));
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Error);
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.UseUrls(options.MetricsUrls!);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 0;
            k.Limits.MaxConcurrentConnections = 64;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(options.HeaderTimeoutSeconds);
            if (certificates != null) k.ConfigureHttpsDefaults(h => Serve(h, certificates));
        });
        var app = builder.Build();
        app.MapMetrics("/metrics", metrics.Registry);
        app.MapFallback((HttpContext context) => Responses.Error(context, 404, "only /metrics here"));
        return app;
    }

    /// <summary>Where a started listener listens, with the real ports.</summary>
    internal static IReadOnlyList<string> AddressesOf(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? new List<string>();

    /// <summary>Each handshake serves the files' current pair, with its chain; Kestrel wants a certificate to start with.</summary>
    private static void Serve(Microsoft.AspNetCore.Server.Kestrel.Https.HttpsConnectionAdapterOptions https, CertificateFiles certificates)
    {
        https.ServerCertificate = certificates.Certificate;
        https.OnAuthenticate = (_, ssl) =>
        {
            ssl.ServerCertificate = null;
            ssl.ServerCertificateSelectionCallback = null;
            ssl.ServerCertificateContext = certificates.Context;
        };
    }

    /// <summary>The client's address as the limits count it: an IPv6 client by its /64.</summary>
    private static readonly byte[] NoSuchSeason = System.Text.Encoding.UTF8.GetBytes(TopPage.HeadOf("Pebblegap: no such season", "No such season") +
        "<p class=\"empty\">This board keeps no such season.</p>\n" + TopPage.Foot + "<a href=\"/\">World top</a></footer>\n</main>\n</body>\n</html>\n");

    private static readonly byte[] NoSuchDay = System.Text.Encoding.UTF8.GetBytes(TopPage.HeadOf("Pebblegap: no such day", "No such day") +
        "<p class=\"empty\">This board has no course of that day (yet).</p>\n" + TopPage.Foot + "<a href=\"/\">World top</a></footer>\n</main>\n</body>\n</html>\n");

    private static readonly byte[] NoSuchPlayer = System.Text.Encoding.UTF8.GetBytes(TopPage.HeadOf("Pebblegap: no such player", "No such player") +
        "<p class=\"empty\">No player has this number.</p>\n" + TopPage.Foot + "<a href=\"/\">World top</a></footer>\n</main>\n</body>\n</html>\n");

    /// <summary>A page, under the strict policy: no script, nothing from elsewhere.</summary>
    private static Task Page(HttpContext context, byte[] page, int status = StatusCodes.Status200OK)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = "text/html; charset=utf-8";
        response.ContentLength = page.Length;
        response.Headers.ContentSecurityPolicy = TopPage.ContentSecurityPolicy;
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers.CacheControl = "no-cache";
        response.Headers["Referrer-Policy"] = "no-referrer";
        return response.Body.WriteAsync(page, 0, page.Length, context.RequestAborted);
    }

    internal static string AddressKey(HttpContext context)
    {
        var ip = context.Connection.RemoteIpAddress;
        if (ip == null) return "";
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6)
        {
            // One household or phone holds a whole /64.
            var bytes = ip.GetAddressBytes();
            Array.Clear(bytes, 8, 8);
            return new IPAddress(bytes).ToString();
        }
        return ip.ToString();
    }

    /// <summary>One key's bucket of a shared partitioned limiter, as the limiter middleware wants a RateLimiter.</summary>
    private sealed class KeyedLimiter(PartitionedRateLimiter<string> limiter, string key) : RateLimiter
    {
        public override TimeSpan? IdleDuration => null;
        public override RateLimiterStatistics? GetStatistics() => limiter.GetStatistics(key);
        /// <summary>
        /// The counts live in the shared limiter under this key; the wrapper holds no state of its
        /// own.
        /// </summary>
        protected override RateLimitLease AttemptAcquireCore(int permitCount) => limiter.AttemptAcquire(key, permitCount);
        protected override ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken) =>
            limiter.AcquireAsync(key, permitCount, cancellationToken);
    }

    /// <summary>
    /// Returns once the host has been told to stop, by Ctrl+C for instance. The write queue, log
    /// and store stay open until DisposeAsync.
    /// </summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    /// <summary>Stops listening, finishes the queued writes and closes the store; never throws (each step's failure is logged).</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _stop.Cancel();
        await Step("stopping the server", () => _app.StopAsync());
        if (_metricsApp != null) await Step("stopping the metrics listener", () => _metricsApp.StopAsync());
        if (_poller != null) await Step("stopping the poll", () => _poller);
        if (_purger != null) await Step("stopping the ticket purge", () => _purger);
        if (_feed != null) await Step("stopping the change feed", () => _feed.DisposeAsync().AsTask());
        await Step("finishing the writes", () => Writes.DisposeAsync().AsTask());
        await Step("stopping the verifiers", () => { Verifications?.Dispose(); return Task.CompletedTask; });
        await Step("disposing the server", () => _app.DisposeAsync().AsTask());
        if (_metricsApp != null) await Step("disposing the metrics listener", () => _metricsApp.DisposeAsync().AsTask());
        await Step("closing the database", () => Store.DisposeAsync().AsTask());
        try { await Log.DisposeAsync(); }
        catch (Exception) { /* nowhere left to say it */ }
        _stop.Dispose();
    }

    private async Task Step(string what, Func<Task> step)
    {
        try
        {
            await step();
        }
        catch (Exception error)
        {
            Log.Message("warning", what + " failed: " + error.GetType().Name + ": " + error.Message);
        }
    }
}
