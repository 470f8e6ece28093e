using System.Buffers;
using System.Security.Cryptography;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Pebblegap.Leaderboard.Storage;
using Pebblegap.Protocol;

namespace Pebblegap.Leaderboard;

/// <summary>
/// The game's four calls (src/Pebblegap.Game/scores/WebServiceManager.cs): registration, sendhiscore,
/// getworldtop, changeusername, each a POST of a compact JSON object, answered with the shapes the client
/// reads. Refusals are {"Error":"…"} with 400 (the body), 401 (no such user), 413 (too long) or 429 (too often).
/// </summary>
public sealed class GameCalls
{
    public const string Path = Routes.Path;

    private readonly ServiceOptions _options;
    private readonly WriteQueue _writes;
    private readonly WorldTop _top;
    private readonly PartitionedRateLimiter<string>? _perUser;

    // Fresh users cost nothing to make: one address may not make many, so a flood of them cannot crowd the queues.
    private readonly PartitionedRateLimiter<string>? _registrations;
    /// <summary>Players whose calls are refused with 403.</summary>
    public BannedPlayers? Banned { get; set; }

    private readonly TimeProvider _time;

    public const string GetBoardCall = Routes.GetBoard;

    private readonly Boards.Board? _board;
    private readonly IReplayStore? _users;
    private readonly bool _shared;
    private readonly Boards.Seasons? _seasons;
    private readonly Boards.DailyBoards? _daily;

    /// <summary>The refusal of a daily call where the daily course is off.</summary>
    public const string NoDaily = "this service runs no daily course";

    public GameCalls(ServiceOptions options, WriteQueue writes, WorldTop top, TimeProvider time, Boards.Board? board = null, IReplayStore? users = null,
        bool shared = false, Boards.Seasons? seasons = null, Boards.DailyBoards? daily = null)
    {
        _daily = daily;
        _seasons = seasons;
        _board = board;
        _users = users;
        _shared = shared;
        _options = options;
        _writes = writes;
        _top = top;
        _time = time;
        if (options.UserRate > 0) _perUser = PerMinute(options.UserRate);
        if (options.RegistrationRate > 0) _registrations = PerMinute(options.RegistrationRate);
    }

    /// <summary>A token bucket per key that refills a minute's allowance evenly, with a burst of a sixth of it.</summary>
    public static PartitionedRateLimiter<string> PerMinute(int perMinute)
    {
        // Rounded up to whole tokens: 90 a minute gives 2 a second, with a burst of 15.
        int perSecond = Math.Max(1, (perMinute + 59) / 60);
        int burst = Math.Max(perSecond, Math.Max(5, perMinute / 6));
        // Below 60 a minute the period stretches instead, one token at a time: 20 gives a token
        // every 3 seconds and a burst of 5.
        var replenish = perMinute >= 60 ? TimeSpan.FromSeconds(1) : TimeSpan.FromSeconds(60.0 / perMinute);
        return PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ =>
            new TokenBucketRateLimiterOptions
            {
                TokenLimit = burst,
                TokensPerPeriod = perMinute >= 60 ? perSecond : 1,
                ReplenishmentPeriod = replenish,
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
    }

    public Task GetWorldTop(HttpContext context) => Handle<APIRequestForm>(context, (_, _) =>
        Responses.Json(context, _top.Current.Json));

    /// <summary>
    /// getboard {"UserID":"…"} (the id may be left out): the top, the caller's place with two players each side,
    /// and the board's size, all from memory. An unknown id is refused (401); a player without a best gets no place.
    /// </summary>
    public Task GetBoard(HttpContext context) => Handle<GetBoardForm>(context, async (body, given) =>
    {
        var board = _board ?? throw new InvalidOperationException("no board");
        long id = 0;
        if (given.Contains(nameof(body.UserID)))
        {
            if (await User(context, body.UserID) is not { } hash) return;
            long? found = board.Find(hash);
            // Another instance's new player, or a prefix two secrets share: the database says.
            if ((found == null && _shared) || found == Boards.Board.Ambiguous)
                found = _users == null ? null : (await _users.FindBestAsync(hash, context.RequestAborted))?.Id;
            if (found is not long known) { await Unknown(context); return; }
            id = known;
            context.Items[RequestLog.UserItem] = id;
        }
        // "all" (or none given): every best; "season": the season running now; a season's key ("2027-W01"): its archive.
        string which = string.IsNullOrEmpty(body.Board) ? "all" : body.Board;
        if (which == "all") { await Responses.Json(context, Boards.Board.Json(board.View(id, _options.Top))); return; }
        // "today": the day's course (UTC); a day's key ("2027-01-02"): that day's board.
        if (which == "today" || Daily.DailyCourse.Parse(which) != null)
        {
            if (_daily == null) { await Responses.Error(context, 404, NoDaily); return; }
            string dayKey = which == "today" ? _daily.Current.Key : which;
            if (await _daily.FindAsync(dayKey, context.RequestAborted) is not { } day) { await Responses.Error(context, 404, "no such board"); return; }
            await Responses.Json(context, Boards.Board.Json(day.Board.View(id, _options.Top), dayKey, day.Today ? _daily.Course.SecondsLeftOf(dayKey) : null));
            return;
        }
        if (which != "season" && !Boards.Seasons.IsKeyShape(which)) { await Responses.Error(context, 404, UnknownBoard()); return; }
        if (_seasons == null) { await Responses.Error(context, 404, "this service keeps no seasons"); return; }
        var season = await _seasons.FindAsync(which == "season" ? _seasons.Current.Key : which, context.RequestAborted);
        if (season is not { } shown) { await Responses.Error(context, 404, "no such board"); return; }
        string key = which == "season" ? _seasons.Current.Key : which;
        await Responses.Json(context, Boards.Board.Json(shown.Board.View(id, _options.Top), key, shown.Running ? _seasons.SecondsLeft : null));
    });

    /// <summary>What an ask for a board that is none hears: the boards this service keeps, a real key of each kind.</summary>
    private string UnknownBoard()
    {
        var boards = new List<string> { "\"all\"" };
        if (_seasons != null) boards.Add("\"season\", a past season's key (as " + _seasons.PreviousKey(_seasons.Current.Key) + ")");
        if (_daily != null)
            boards.Add("\"today\", a past day's key (as " + Daily.DailyCourse.KeyOf(new DateTimeOffset(Daily.DailyCourse.Parse(_daily.Current.Key)!.Value.AddDays(-1))) + ")");
        return "no such board; this service keeps " + string.Join(", ", boards);
    }

    public Task Registration(HttpContext context) => Handle<RegistrationForm>(context, async (body, _) =>
    {
        if (body.Login.Length > 64) { await Responses.Error(context, 400, "Login is too long"); return; }
        if (_registrations != null)
        {
            using var lease = _registrations.AttemptAcquire(LeaderboardApp.AddressKey(context));
            if (!lease.IsAcquired)
            {
                context.Response.Headers.RetryAfter = "60";
                await Responses.Error(context, 429, "too many new users from this address; try again later");
                return;
            }
        }
        string secret = Secrets.NewSecret();
        var op = new RegisterOp { SecretHash = Secrets.Hash(secret), AtMicros = Now() };
        await _writes.WriteAsync(op, context.RequestAborted);
        context.Items[RequestLog.UserItem] = op.Id;
        var answer = new RegistrationResult { Data = new() { Login = Schema.DefaultName(op.Id), ID = secret } };
        await Responses.Json(context, JsonSerializer.SerializeToUtf8Bytes(answer, WireJson.Wire.RegistrationResult));
    });

    public Task SendHiScore(HttpContext context) => Handle<SendHiScoreForm>(context, async (body, given) =>
    {
        if (!given.Contains(nameof(body.HighScore))) { await Responses.Error(context, 400, "HighScore is missing"); return; }
        int score = body.HighScore;
        if (score < 0) { await Responses.Error(context, 400, "HighScore must not be negative"); return; }
        if (score > _options.MaxScore) { await Responses.Error(context, 400, "HighScore is above what the game can make"); return; }
        if (await User(context, given.Contains(nameof(body.UserID)) ? body.UserID : null) is not { } hash) return;
        var op = await _writes.WriteAsync(new ScoreOp { SecretHash = hash, Score = score, AtMicros = Now(), Season = _seasons?.Now }, context.RequestAborted);
        await Answer(context, op);
    });

    /// <summary>
    /// startrun {"UserID":"…","Ticket":"…"}: the run of the given ticket (the sender's; "" or none for a run started
    /// offline) starts now by this service's clock, and the next run's ticket is handed out:
    /// {"Data":{"Ticket":"…","Seed":n}}, a random id and a random seed no other ticket has. With "Daily":true the
    /// ticket is of today's course instead: the day's seed, the same for everyone, and {"Day":"…","SecondsLeft":n}.
    /// </summary>
    public Task StartRun(HttpContext context) => Handle<StartRunForm>(context, async (body, given) =>
    {
        string started = body.Ticket;
        if (started.Length > Engine.Replays.ReplayFile.MaxTicket) { await Responses.Error(context, 400, "Ticket is too long"); return; }
        if (await User(context, given.Contains(nameof(body.UserID)) ? body.UserID : null) is not { } hash) return;
        bool daily = body.Daily == true;
        if (daily && _daily == null) { await Responses.Error(context, 404, NoDaily); return; }
        // A taken id or seed draws again; four in a row taken is no chance but a full table.
        for (int attempt = 0; attempt < 4; attempt++)
        {
            // The day is read once, so the seed and the day recorded with it are the same day's at midnight.
            string? day = daily ? _daily!.Course.Today : null;
            var op = new TicketOp
            {
                SecretHash = hash, Ticket = NewTicket(), Seed = day != null ? _daily!.Course.Seed(day) : _options.TicketSeeds(), Started = started, AtMicros = Now(), Day = day,
            };
            await _writes.WriteAsync(op, context.RequestAborted);
            if (op.Result == WriteResult.UnknownUser) { await Unknown(context); return; }
            context.Items[RequestLog.UserItem] = op.Id;
            if (op.Result != WriteResult.Changed)
            {
                started = "";
                continue;
            }
            var ticket = new StartRunResult.RunTicket { Ticket = op.Ticket, Seed = op.Seed };
            if (day != null) (ticket.Day, ticket.SecondsLeft) = (day, _daily!.Course.SecondsLeftOf(day));
            await Responses.Json(context, JsonSerializer.SerializeToUtf8Bytes(new StartRunResult { Data = ticket }, WireJson.Wire.StartRunResult));
            return;
        }
        await Responses.Error(context, 503, "no ticket could be made; try again later");
    });

    /// <summary>128 random bits in hex: a ticket cannot be guessed, only handed out.</summary>
    private static string NewTicket() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public Task ChangeUsername(HttpContext context) => Handle<ChangeUsernameForm>(context, async (body, given) =>
    {
        if (!given.Contains(nameof(body.UserName))) { await Responses.Error(context, 400, "UserName is missing"); return; }
        if (!NameRules.TryClean(body.UserName, out string name, out string why)) { await Responses.Error(context, 400, why); return; }
        if (await User(context, given.Contains(nameof(body.UserID)) ? body.UserID : null) is not { } hash) return;
        var op = await _writes.WriteAsync(new NameOp { SecretHash = hash, Name = name, AtMicros = Now() }, context.RequestAborted);
        await Answer(context, op);
    });

    /// <summary>
    /// An unknown user shows up only here, from the write's result, since User hashes the id
    /// without looking it up.
    /// </summary>
    private static Task Answer(HttpContext context, WriteOp op)
    {
        if (op.Result == WriteResult.UnknownUser) return Unknown(context);
        context.Items[RequestLog.UserItem] = op.Id;
        return Responses.Json(context, Responses.Empty);
    }

    private static Task Unknown(HttpContext context) => Responses.Error(context, 401, "unknown user");

    /// <summary>The hash of the body's user id, or null with the refusal written (400, 401 or 429).</summary>
    private async Task<byte[]?> User(HttpContext context, string? userId)
    {
        if (userId == null) { await Responses.Error(context, 400, "UserID is missing"); return null; }
        if (userId.Length == 0 || userId.Length > Secrets.MaxLength) { await Unknown(context); return null; }
        byte[] hash = Secrets.Hash(userId);
        if (Banned?.Contains(hash) == true) { await Responses.Error(context, 403, BannedPlayers.Refusal); return null; }
        if (_perUser != null)
        {
            using var lease = _perUser.AttemptAcquire(Convert.ToHexString(hash));
            if (!lease.IsAcquired)
            {
                context.Response.Headers.RetryAfter = "10";
                await Responses.Error(context, 429, "too many requests for this user; try again later");
                return null;
            }
        }
        return hash;
    }

    private long Now()
    {
        var now = _time.GetUtcNow();
        // A tick is 100 ns, so ten make a microsecond: one second past the epoch is 10,000,000
        // ticks, giving 1,000,000.
        return (now.UtcTicks - DateTime.UnixEpoch.Ticks) / 10;
    }

    /// <summary>Reads the call's form from the body; a body that is refused is answered 400 with why.</summary>
    private async Task Handle<T>(HttpContext context, Func<T, IReadOnlyList<string>, Task> call) where T : APIRequestForm
    {
        var (buffer, length) = await RequestBody.ReadAsync(context, _options.BodyCap);
        if (buffer == null) return;
        T? form;
        IReadOnlyList<string> given;
        string? error;
        try
        {
            form = WireBody.Read<T>(buffer.AsSpan(0, length), out given, out error);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        if (form == null)
        {
            await Responses.Error(context, 400, error!);
            return;
        }
        await call(form, given);
    }
}
