using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Pebblegap.Engine.Replays;
using Pebblegap.Leaderboard.Storage;
using Pebblegap.Protocol;

namespace Pebblegap.Leaderboard.Verification;

/// <summary>
/// The fifth call, sendreplay {"UserID":"…","Replay":"&lt;base64&gt;"}: the replay of the user's best is queued, a
/// row in the database, and answered at once with 202 {"JobID":n,"State":"queued"}; a verification worker (here or
/// in a verifier process) re-runs it, and when it ends exactly as recorded with the score the user holds, that best
/// is marked verified and its replay kept. The verdict comes from replaystatus {"UserID":"…","JobID":n}: State
/// "queued" (with Ahead), "running", "verified", or "refused" with the Status (422 the replay does not prove the
/// best; 409 the best changed, or the run verifies another player's best) and the Error, or "failed" when it could
/// not be re-run in its tries. Sending the same best's replay while it waits answers the same job. Refused at once:
/// 409 no best yet; 429 too many waiting from the address or for the player; 503 with Retry-After when the queue is
/// full. And GET /replay/{id}: a verified best's replay, for anyone to play with --replay.
/// </summary>
public sealed class ReplayCalls
{
    public const string SendReplay = Routes.SendReplay;
    public const string ReplayStatus = Routes.ReplayStatus;

    private readonly ServiceOptions _options;
    private readonly IReplayStore? _store;
    private readonly IJobStore? _jobs;
    private readonly VerificationWorkers? _workers;
    private readonly TimeProvider _time;
    private readonly PartitionedRateLimiter<string>? _perUser;

    /// <summary>jobs null: this service takes no replays. workers null: they are re-run by verifier processes elsewhere.</summary>
    public ReplayCalls(ServiceOptions options, IReplayStore? store, IJobStore? jobs, VerificationWorkers? workers, TimeProvider time)
    {
        _options = options;
        _store = store;
        _jobs = jobs;
        _workers = workers;
        _time = time;
        if (options.ReplayRate > 0) _perUser = GameCalls.PerMinute(options.ReplayRate);
    }

    /// <summary>Players whose calls are refused with 403.</summary>
    public BannedPlayers? Banned { get; set; }

    /// <summary>The daily course, where it runs: a run on a day's seed without its ticket is refused.</summary>
    public Boards.DailyBoards? Daily { get; set; }

    public async Task Send(HttpContext context)
    {
        // The one call whose body may be larger than the game's other calls allow.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = _options.ReplayBodyCap;
        var (buffer, length) = await ReadAsync(context, _options.ReplayBodyCap);
        if (buffer == null) return;
        SendReplayForm? body;
        IReadOnlyList<string> given;
        string? error;
        try
        {
            body = WireBody.Read<SendReplayForm>(buffer.AsSpan(0, length), out given, out error);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        if (body == null) { await Responses.Error(context, 400, error!); return; }
        byte[]? replay = null;
        if (given.Contains(nameof(body.Replay)) && (replay = FromBase64(body.Replay)) is not { Length: > 0 })
        {
            await Responses.Error(context, 400, replay == null ? "Replay must be base64" : "Replay is empty");
            return;
        }
        if (!given.Contains(nameof(body.UserID))) { await Responses.Error(context, 400, "UserID is missing"); return; }
        if (replay == null) { await Responses.Error(context, 400, "Replay is missing"); return; }
        if (body.UserID.Length == 0 || body.UserID.Length > Secrets.MaxLength) { await Unknown(context); return; }
        if (_store == null || _jobs == null) { await Unavailable(context, "this service does not verify replays", 3600); return; }

        byte[] hash = Secrets.Hash(body.UserID);
        if (Banned?.Contains(hash) == true) { await Responses.Error(context, 403, BannedPlayers.Refusal); return; }
        if (_perUser != null)
        {
            using var lease = _perUser.AttemptAcquire(Convert.ToHexString(hash));
            if (!lease.IsAcquired)
            {
                context.Response.Headers.RetryAfter = "60";
                await Responses.Error(context, 429, "too many replays for this user; try again later");
                return;
            }
        }
        if (await _store.FindBestAsync(hash, context.RequestAborted) is not { } user) { await Unknown(context); return; }
        context.Items[RequestLog.UserItem] = user.Id;

        // What the header alone decides is decided before a re-run is spent on it, and the ticket is judged at the
        // replay's arrival. Bytes that are no replay go to the re-run, which says what is wrong with them.
        var timing = RunTiming.Result.NotTimed("the run was started without a ticket");
        string ticket = "";
        string? day = null;
        int? score = user.Best;
        if (TryRead(replay) is { } parsed)
        {
            if ((parsed.Header.Flags & ReplayFlags.Autopilot) != 0)
            {
                await Responses.Error(context, 422, "the replay is refused: the autopilot played this run; the board is for runs people play");
                return;
            }
            ticket = parsed.Header.Ticket;
            if (ticket.Length > 0)
            {
                var row = await _store.FindTicketAsync(ticket, context.RequestAborted);
                timing = RunTiming.Check(parsed, row, user.Id, Now());
                // A daily ticket's run counts for its day's board, with the score it claims (the re-run proves it), and
                // never for the main best.
                if (timing.Refusal == null && row?.Day != null)
                {
                    day = row.Day;
                    score = parsed.Outcome.Score;
                    timing = RunTiming.CheckDay(parsed, row, Now(), _options.MaxScore) ?? timing;
                }
                if (timing.Refusal != null) { await Responses.Error(context, 422, "the replay is refused: " + timing.Refusal); return; }
            }
            // The game plays a day's course on its daily ticket only, and a daily run is not claimed for its player
            // (two may make the same run): without the ticket it would be a downloaded run claimed as a main best.
            else if (Daily != null && await Daily.IsCourseSeedAsync(parsed.Header.Seed, context.RequestAborted))
            {
                await Responses.Error(context, 422, "the replay is refused: the run is of a daily course without its ticket; a day's runs count on that day's board alone");
                return;
            }
        }
        if (score is not int best) { await Responses.Error(context, 409, "there is no best to verify yet; send the score first"); return; }

        var job = new NewJob(user.Id, hash, LeaderboardApp.AddressKey(context), best, replay, Now(), ticket, timing.Timed, timing.Untimed, day);
        var queued = await _jobs.EnqueueJobAsync(job, new JobLimits(_options.VerifyQueue, _options.VerifyPerAddress, _options.VerifyPerPlayer), context.RequestAborted);
        switch (queued.Refusal)
        {
            case EnqueueRefusal.QueueFull:
                await Unavailable(context, "the replay queue is full; try again later", await RetryAfterSeconds(context.RequestAborted));
                return;
            case EnqueueRefusal.AddressFull:
                context.Response.Headers.RetryAfter = "60";
                await Responses.Error(context, 429, "too many replays from this address are waiting for their verdict; try again later");
                return;
            case EnqueueRefusal.PlayerFull:
                context.Response.Headers.RetryAfter = "60";
                await Responses.Error(context, 429, "this player's replays are still waiting for their verdict; try again later");
                return;
        }
        _workers?.Wake();
        await Responses.Json(context, JobAnswer(queued.Id, "queued", null, null, null), StatusCodes.Status202Accepted);
    }

    public async Task Status(HttpContext context)
    {
        var (buffer, length) = await ReadAsync(context, _options.BodyCap);
        if (buffer == null) return;
        ReplayStatusForm? body;
        IReadOnlyList<string> given;
        string? error;
        try
        {
            body = WireBody.Read<ReplayStatusForm>(buffer.AsSpan(0, length), out given, out error);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        if (body == null) { await Responses.Error(context, 400, error!); return; }
        if (!given.Contains(nameof(body.UserID))) { await Responses.Error(context, 400, "UserID is missing"); return; }
        if (!given.Contains(nameof(body.JobID))) { await Responses.Error(context, 400, "JobID is missing"); return; }
        if (body.JobID <= 0) { await Responses.Error(context, 400, "JobID must be a positive whole number"); return; }
        string userId = body.UserID;
        long jobId = body.JobID;
        if (userId.Length == 0 || userId.Length > Secrets.MaxLength) { await Unknown(context); return; }
        if (_store == null || _jobs == null) { await Unavailable(context, "this service does not verify replays", 3600); return; }
        if (await _store.FindBestAsync(Secrets.Hash(userId), context.RequestAborted) is not { } user) { await Unknown(context); return; }
        context.Items[RequestLog.UserItem] = user.Id;
        if (await _jobs.ReadJobAsync(jobId, user.Id, context.RequestAborted) is not { } job)
        {
            await Responses.Error(context, 404, "no such replay job for this user");
            return;
        }
        byte[] answer = job.State switch
        {
            JobState.Queued => JobAnswer(job.Id, "queued", null, null, job.Ahead),
            JobState.Running => JobAnswer(job.Id, "running", null, null, null),
            _ when job.Status == 200 => JobAnswer(job.Id, "verified", null, null, null, timed: string.IsNullOrEmpty(job.Reason), untimed: job.Reason),
            _ when job.Status == 500 => JobAnswer(job.Id, "failed", 500, job.Reason, null),
            _ => JobAnswer(job.Id, "refused", job.Status, job.Reason, null),
        };
        await Responses.Json(context, answer);
    }

    private static byte[] JobAnswer(long id, string state, int? status, string? error, long? ahead, bool? timed = null, string? untimed = null) =>
        JsonSerializer.SerializeToUtf8Bytes(new ReplayJobResult
        {
            JobID = id, State = state, Ahead = ahead, Status = status, Error = error, Timed = timed, Untimed = timed == false ? untimed : null,
        }, WireJson.Wire.ReplayJobResult);

    /// <summary>The replay read for what its header decides before a re-run; null for bytes that are no replay this service reads.</summary>
    private static Replay? TryRead(byte[] bytes)
    {
        if (!ReplayFile.LooksLikeReplay(bytes)) return null;
        try
        {
            return ReplayFile.Read(bytes);
        }
        catch (ReplayFormatException)
        {
            return null;
        }
    }

    public async Task Get(HttpContext context, string id)
    {
        if (!long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out long userId) || userId <= 0)
        {
            await Responses.Error(context, 404, "no such replay");
            return;
        }
        byte[]? replay = _store == null ? null : await _store.ReadReplayAsync(userId, context.RequestAborted);
        if (replay == null)
        {
            await Responses.Error(context, 404, "no verified best with this id");
            return;
        }
        await Download(context, replay, "pebblegap-" + userId.ToString(CultureInfo.InvariantCulture) + ".pgr");
    }

    /// <summary>A replay file as a download (its name made here from checked parts).</summary>
    internal static async Task Download(HttpContext context, byte[] replay, string fileName)
    {
        var response = context.Response;
        response.ContentType = "application/octet-stream";
        response.ContentLength = replay.Length;
        response.Headers.ContentDisposition = "attachment; filename=\"" + fileName + "\"";
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers.CacheControl = "no-cache";
        await response.Body.WriteAsync(replay, context.RequestAborted);
    }

    /// <summary>
    /// The body, at most cap bytes, in a pooled buffer the size the request declares (a replay is tens of KiB, the
    /// cap hundreds); null with the 413 written when it is longer. The caller returns the buffer.
    /// </summary>
    private static async Task<(byte[]? Buffer, int Length)> ReadAsync(HttpContext context, int cap)
    {
        long? declared = context.Request.ContentLength;
        if (declared > cap)
        {
            await Responses.Error(context, StatusCodes.Status413PayloadTooLarge, "the body is over " + cap + " bytes");
            return (null, 0);
        }
        byte[] buffer = ArrayPool<byte>.Shared.Rent((int)(declared ?? 16 * 1024) + 1);
        int length = 0;
        var stream = context.Request.Body;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > cap) break;
                var larger = ArrayPool<byte>.Shared.Rent(Math.Min(cap + 1, buffer.Length * 2));
                buffer.AsSpan(0, length).CopyTo(larger);
                ArrayPool<byte>.Shared.Return(buffer);
                buffer = larger;
            }
            int read = await stream.ReadAsync(buffer.AsMemory(length, Math.Min(buffer.Length, cap + 1) - length), context.RequestAborted);
            if (read == 0) break;
            length += read;
            if (length > cap) break;
        }
        if (length > cap)
        {
            ArrayPool<byte>.Shared.Return(buffer);
            await Responses.Error(context, StatusCodes.Status413PayloadTooLarge, "the body is over " + cap + " bytes");
            return (null, 0);
        }
        return (buffer, length);
    }

    /// <summary>How long until the backlog is likely through: the open jobs over this service's workers at their mean re-run time, 1 s to 5 min.</summary>
    private async Task<int> RetryAfterSeconds(CancellationToken cancel)
    {
        var counts = await _jobs!.CountJobsAsync(cancel);
        double mean = _workers?.MeanSeconds ?? 2;
        double wait = (counts.Queued + counts.Running) * mean / (_workers?.Workers ?? 1);
        return (int)Math.Clamp(Math.Ceiling(wait), 1, 300);
    }

    private static Task Unavailable(HttpContext context, string why, int retryAfter)
    {
        context.Response.Headers.RetryAfter = retryAfter.ToString(CultureInfo.InvariantCulture);
        return Responses.Error(context, 503, why);
    }

    private static Task Unknown(HttpContext context) => Responses.Error(context, 401, "unknown user");

    /// <summary>The bytes of strict base64 (padded, no whitespace), or null.</summary>
    private static byte[]? FromBase64(string text)
    {
        var bytes = new byte[text.Length / 4 * 3];
        if (text.Length % 4 != 0 || text.AsSpan().ContainsAny(" \t\r\n") || !Convert.TryFromBase64String(text, bytes, out int written)) return null;
        return written == bytes.Length ? bytes : bytes[..written];
    }

    private long Now() => (_time.GetUtcNow().UtcTicks - DateTime.UnixEpoch.Ticks) / 10;
}
