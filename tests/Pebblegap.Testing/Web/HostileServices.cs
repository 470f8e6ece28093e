using System.IO.Compression;
using System.Text;

namespace Pebblegap.Testing;

/// <summary>
/// Services that answer as no leaderboard should: too much, forever, packed, slowly, never, or with text meant
/// to forge log lines. Each is a loopback server; every one stops writing once the client hangs up or the
/// server is disposed. The engine's and the game's tests and the bench's hostile run use them.
/// </summary>
public static class HostileServices
{
    /// <summary>The text a forging service slips into its answers: a fake log line and terminal escapes.</summary>
    public const string Forgery = "ok\n2099-01-01 00:00:00.000 Error   FAKE\r\u001b[2J\u001b]0;owned\u0007\u202Eevil";

    /// <summary>A body of the given size, its length declared up front.</summary>
    public static LoopbackHttpServer HugeBody(long bytes) => new(async (_, s, stop) =>
    {
        await Head(s, 200, "OK", $"Content-Type: application/json\r\nContent-Length: {bytes}\r\n");
        await Fill(s, bytes, stop);
    });

    /// <summary>A body of the given size in chunks, with no length said.</summary>
    public static LoopbackHttpServer HugeChunked(long bytes) => new(async (_, s, stop) =>
    {
        await Head(s, 200, "OK", "Content-Type: application/json\r\nTransfer-Encoding: chunked\r\n");
        await Chunks(s, bytes, stop);
    });

    /// <summary>A short gzip answer that unpacks to the given size.</summary>
    public static LoopbackHttpServer GzipBomb(long unpacked)
    {
        var packed = Packed(unpacked);
        return new(async (_, s, stop) =>
        {
            await Head(s, 200, "OK", $"Content-Type: application/json\r\nContent-Encoding: gzip\r\nContent-Length: {packed.Length}\r\n");
            await s.WriteAsync(packed, stop);
        });
    }

    /// <summary>Chunks for as long as the client reads.</summary>
    public static LoopbackHttpServer EndlessChunks() => HugeChunked(long.MaxValue);

    /// <summary>Sends the request's body back as its answer, with the given status.</summary>
    public static LoopbackHttpServer Echo(int status = 200) => new(async (r, s, stop) =>
    {
        await Head(s, status, status == 200 ? "OK" : "Echo", $"Content-Type: application/json\r\nContent-Length: {r.Body.Length}\r\n");
        await s.WriteAsync(r.Body, stop);
    });

    /// <summary>Answers with the given status and body, both carrying the forgery: the reason with what a status line can hold.</summary>
    public static LoopbackHttpServer Forging(int status, string body) => new(async (_, s, stop) =>
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        // A status line ends at its line break, so the reason carries what else it can: escapes and direction marks.
        await Head(s, status, "Bad \u001b[31mred\u001b[0m \u202Eturned", $"Content-Type: application/json\r\nContent-Length: {bytes.Length}\r\n");
        await s.WriteAsync(bytes, stop);
    });

    /// <summary>An answer of endless length, one byte at a time with a pause between.</summary>
    public static LoopbackHttpServer Slow(TimeSpan perByte) => new(async (_, s, stop) =>
    {
        await Head(s, 200, "OK", "Content-Type: application/json\r\nTransfer-Encoding: chunked\r\n");
        var chunk = Encoding.ASCII.GetBytes("1\r\n \r\n");
        while (!stop.IsCancellationRequested)
        {
            await s.WriteAsync(chunk, stop);
            await s.FlushAsync(stop);
            await Task.Delay(perByte, stop);
        }
    });

    /// <summary>Reads the request and never says a word.</summary>
    public static LoopbackHttpServer Silent() => new(async (_, _, stop) => await Task.Delay(Timeout.Infinite, stop));

    private static async Task Head(Stream s, int status, string reason, string headers)
    {
        var head = Encoding.UTF8.GetBytes($"HTTP/1.1 {status} {reason}\r\n{headers}Connection: close\r\n\r\n");
        await s.WriteAsync(head);
    }

    private static readonly byte[] s_block = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("{\"Data\":[]}     ", 4096)));

    private static async Task Fill(Stream s, long bytes, CancellationToken stop)
    {
        for (long left = bytes; left > 0 && !stop.IsCancellationRequested;)
        {
            int n = (int)Math.Min(left, s_block.Length);
            await s.WriteAsync(s_block.AsMemory(0, n), stop);
            left -= n;
        }
    }

    private static async Task Chunks(Stream s, long bytes, CancellationToken stop)
    {
        var end = Encoding.ASCII.GetBytes("\r\n");
        for (long left = bytes; left > 0 && !stop.IsCancellationRequested;)
        {
            int n = (int)Math.Min(left, s_block.Length);
            await s.WriteAsync(Encoding.ASCII.GetBytes($"{n:X}\r\n"), stop);
            await s.WriteAsync(s_block.AsMemory(0, n), stop);
            await s.WriteAsync(end, stop);
            left -= n;
        }
        await s.WriteAsync(Encoding.ASCII.GetBytes("0\r\n\r\n"), stop);
    }

    private static byte[] Packed(long unpacked)
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (long left = unpacked; left > 0; left -= zeros.Length) gzip.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
        }
        return packed.ToArray();
    }
}
