using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Pebblegap.Leaderboard.Storage;
using Pebblegap.Protocol;

namespace Pebblegap.Leaderboard.Verification;

/// <summary>
/// The fifth call, sendreplay {"UserID":"…","Replay":"&lt;base64&gt;"}: the replay of the user's best is re-run by
/// the verification workers, and when it ends exactly as recorded with the score the user holds, that best is
/// marked verified and its replay kept. Answers {} when verified; 422 with the reason when the replay is refused
/// or diverges (sending it again changes nothing); 409 when there is no such best, or when the run already verifies
/// another player's best (a downloaded replay proves the run, not who played it); 503 with Retry-After when the
/// queue is full. And GET /replay/{id}: a verified best's replay, for anyone to play with --replay.
/// </summary>
public sealed class ReplayCalls
{
    public const string SendReplay = Routes.SendReplay;

    private readonly ServiceOptions _options;
    private readonly IReplayStore? _store;
    private readonly VerificationQueue? _queue;
    private readonly WorldTop _top;
    private readonly TimeProvider _time;
    private readonly PartitionedRateLimiter<string>? _perUser;

    private readonly Boards.Board? _board;

    public ReplayCalls(ServiceOptions options, IReplayStore? store, VerificationQueue? queue, WorldTop top, TimeProvider time, Boards.Board? board = null)
    {
        _board = board;
        _options = options;
        _store = store;
        _queue = queue;
        _top = top;
        _time = time;
        if (options.ReplayRate > 0) _perUser = GameCalls.PerMinute(options.ReplayRate);
    }

    public async Task Send(HttpContext context)
    {
        // The one call whose body may be larger than the game's other calls allow.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = _options.ReplayBodyCap;
        // A full queue says so before reading a byte: under a backlog, reading and refusing bodies is what costs.
        if (_queue != null && _queue.Waiting >= _queue.Capacity)
        {
            await Unavailable(context, "the replay queue is full; try again later", RetryAfterSeconds());
            return;
        }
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
        if (_store == null || _queue == null) { await Unavailable(context, "this service does not verify replays", 3600); return; }

        byte[] hash = Secrets.Hash(body.UserID);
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
        if (user.Best is not int best) { await Responses.Error(context, 409, "there is no best to verify yet; send the score first"); return; }

        var job = _queue.TryEnqueue(replay, context.RequestAborted);
        if (job == null) { await Unavailable(context, "the replay queue is full; try again later", RetryAfterSeconds()); return; }
        Verdict verdict;
        try
        {
            verdict = await job;
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            return;
        }

        switch (verdict.Kind)
        {
            case VerdictKind.Refused:
                await Responses.Error(context, 422, "the replay is refused: " + verdict.Reason);
                return;
            case VerdictKind.Diverged:
                await Responses.Error(context, 422, "the replay does not hold: " + verdict.Reason);
                return;
        }
        if (verdict.Score != best)
        {
            await Responses.Error(context, 422, string.Create(CultureInfo.InvariantCulture,
                $"the replay's run scores {verdict.Score}; the best held for this user is {best}"));
            return;
        }
        switch (await _store.MarkVerifiedAsync(hash, best, verdict.Run!, replay, Now(), context.RequestAborted))
        {
            case MarkResult.BestChanged:
                await Responses.Error(context, 409, "the best changed while its replay was checked; send the new best's replay");
                return;
            case MarkResult.RunTaken:
                await Responses.Error(context, 409, "this run is already on the board for another player; a replay verifies the best of the player who played it");
                return;
        }
        // Rare next to the game's calls: re-read the top every time rather than work out whether the tick shows;
        // the flag is stored, so the top is re-read even if the player has gone.
        await _top.RefreshAsync(CancellationToken.None);
        _board?.Verified(user.Id, best);
        await Responses.Json(context, Responses.Empty);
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
        var response = context.Response;
        response.ContentType = "application/octet-stream";
        response.ContentLength = replay.Length;
        response.Headers.ContentDisposition = "attachment; filename=\"pebblegap-" + userId.ToString(CultureInfo.InvariantCulture) + ".pgr\"";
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

    /// <summary>How long until a worker is likely free: the backlog over the workers at the mean re-run time, at least a second.</summary>
    private int RetryAfterSeconds()
    {
        var queue = _queue!;
        long done = Interlocked.Read(ref queue.Verified);
        double mean = done == 0 ? 0.5 : Interlocked.Read(ref queue.TicksSpent) / (double)System.Diagnostics.Stopwatch.Frequency / done;
        double wait = (queue.Waiting + queue.Busy) * mean / queue.Workers;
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
