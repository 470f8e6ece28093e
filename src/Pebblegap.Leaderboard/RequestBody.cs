using System.Buffers;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Pebblegap.Leaderboard;

/// <summary>
/// The fields of a game call's body: one flat JSON object, read with a bounded depth. Unknown keys are
/// skipped (the game may add some one day); a known key of the wrong type, given twice, or a body that is not
/// one valid UTF-8 JSON object is refused.
/// </summary>
public sealed class RequestBody
{
    /// <summary>Deeper nesting than this anywhere in a body is refused unread.</summary>
    public const int MaxDepth = 8;

    public string? UserID, UserName, Login;
    public int? HighScore;
    public bool HasHighScore;

    /// <summary>The reason the body was refused; null when it was read.</summary>
    public string? Error;

    public static RequestBody Parse(ReadOnlySpan<byte> json)
    {
        var body = new RequestBody();
        if (json.StartsWith("\xEF\xBB\xBF"u8)) json = json[3..];
        if (!System.Text.Unicode.Utf8.IsValid(json)) return body.Fail("the body is not valid UTF-8");
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = MaxDepth });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return body.Fail("the body must be a JSON object");
            var seen = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                int field = reader.ValueTextEquals("UserID"u8) ? 1
                    : reader.ValueTextEquals("HighScore"u8) ? 2
                    : reader.ValueTextEquals("UserName"u8) ? 4
                    : reader.ValueTextEquals("Login"u8) ? 8 : 0;
                if (!reader.Read()) return body.Fail("the body is not valid JSON");
                if (field == 0)
                {
                    reader.Skip();
                    continue;
                }
                if ((seen & field) != 0) return body.Fail("a field is given twice");
                seen |= field;
                switch (field)
                {
                    case 1:
                        if (reader.TokenType != JsonTokenType.String) return body.Fail("UserID must be a string");
                        body.UserID = reader.GetString();
                        break;
                    case 2:
                        body.HasHighScore = true;
                        if (reader.TokenType != JsonTokenType.Number) return body.Fail("HighScore must be a number");
                        if (!reader.TryGetInt32(out int score)) return body.Fail("HighScore must be a whole number in range");
                        body.HighScore = score;
                        break;
                    case 4:
                        if (reader.TokenType != JsonTokenType.String) return body.Fail("UserName must be a string");
                        body.UserName = reader.GetString();
                        break;
                    case 8:
                        if (reader.TokenType != JsonTokenType.String) return body.Fail("Login must be a string");
                        body.Login = reader.GetString();
                        break;
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject) return body.Fail("the body is not valid JSON");
            if (reader.Read()) return body.Fail("the body holds more than one JSON value");
        }
        catch (JsonException)
        {
            return body.Fail("the body is not valid JSON");
        }
        catch (InvalidOperationException)
        {
            return body.Fail("the body is not valid JSON");
        }
        return body;
    }

    private RequestBody Fail(string why)
    {
        Error = why;
        return this;
    }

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
        var buffer = new ArrayBufferWriter<byte>(64 + message.Length);
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = WorldTop.WireOptions.Encoder }))
        {
            json.WriteStartObject();
            json.WriteString("Error", message);
            json.WriteEndObject();
        }
        return Json(context, buffer.WrittenSpan.ToArray(), status);
    }
}
