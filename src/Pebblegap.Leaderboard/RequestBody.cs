using System.Buffers;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Pebblegap.Protocol;

namespace Pebblegap.Leaderboard;

/// <summary>A game call's body, read whole and bounded before the contract's reader sees it.</summary>
public static class RequestBody
{
    /// <summary>
    /// Reads the whole body, at most cap bytes; null (and the 413 written) when it is longer. A body declared
    /// longer than the cap is refused before a byte of it is read.
    /// </summary>
    public static async Task<(byte[]? Buffer, int Length)> ReadAsync(HttpContext context, int cap)
    {
        if (context.Request.ContentLength > cap)
        {
            await Responses.Error(context, StatusCodes.Status413PayloadTooLarge, "the body is over " + cap + " bytes");
            return (null, 0);
        }
        // The caller hands the buffer back to the pool.
        byte[] buffer = ArrayPool<byte>.Shared.Rent(cap + 1);
        int length = 0;
        var stream = context.Request.Body;
        while (length <= cap)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(length, cap + 1 - length), context.RequestAborted);
            if (read == 0) break;
            length += read;
        }
        if (length > cap)
        {
            ArrayPool<byte>.Shared.Return(buffer);
            await Responses.Error(context, StatusCodes.Status413PayloadTooLarge, "the body is over " + cap + " bytes");
            return (null, 0);
        }
        return (buffer, length);
    }
}

/// <summary>How the service answers: JSON, with a length, never cached.</summary>
public static class Responses
{
    public static readonly byte[] Empty = "{}"u8.ToArray();

    public static Task Json(HttpContext context, byte[] body, int status = StatusCodes.Status200OK)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = body.Length;
        response.Headers.CacheControl = "no-store";
        return response.Body.WriteAsync(body, 0, body.Length, context.RequestAborted);
    }

    public static Task Error(HttpContext context, int status, string message)
    {
        if (context.Response.HasStarted) return Task.CompletedTask;
        return Json(context, JsonSerializer.SerializeToUtf8Bytes(new ErrorResult(message), WireJson.Wire.ErrorResult), status);
    }
}
