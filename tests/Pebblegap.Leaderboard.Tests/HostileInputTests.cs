using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Pebblegap.Leaderboard.Tests.Support;

namespace Pebblegap.Leaderboard.Tests;

/// <summary>Clients that mean harm: odd bytes, deep nesting, slow senders, floods. The service refuses them and keeps serving.</summary>
public class HostileInputTests
{
    [Fact]
    public async Task Deep_nesting_and_invalid_UTF8_are_400_without_reading_further()
    {
        await using var service = await Service.Start(Service.Sqlite);
        var user = await service.Register();

        string deep = "{\"HighScore\":1,\"UserID\":\"" + user.Secret + "\",\"X\":" + new string('[', 5000) + new string(']', 5000) + "}";
        Assert.Equal(400, (await service.Call("sendhiscore", deep)).Status);
        string deepObject = string.Concat(Enumerable.Repeat("{\"a\":", 2000)) + "1" + new string('}', 2000);
        Assert.Equal(400, (await service.Call("getworldtop", deepObject)).Status);

        byte[] prefix = Encoding.UTF8.GetBytes("{\"UserID\":\"" + user.Secret + "\",\"UserName\":\"A");
        foreach (var bad in new[] { new byte[] { 0xFF }, new byte[] { 0xC3 }, new byte[] { 0xED, 0xA0, 0x80 }, new byte[] { 0xC0, 0xAF } })
        {
            byte[] body = prefix.Concat(bad).Concat(Encoding.UTF8.GetBytes("B\"}")).ToArray();
            var answer = await service.Send("changeusername", new ByteArrayContent(body));
            Assert.Equal(400, answer.Status);
            Assert.Contains("UTF-8", answer.Error);
        }
        // A leading byte order mark is no part of the JSON and is skipped, as JSON readers may: the score is kept.
        byte[] marked = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes("{\"HighScore\":7,\"UserID\":\"" + user.Secret + "\"}")).ToArray();
        Assert.Equal(200, (await service.Send("sendhiscore", new ByteArrayContent(marked))).Status);
        // An escaped lone surrogate is valid JSON text but no name.
        Assert.Equal(400, (await service.Call("changeusername", "{\"UserID\":\"" + user.Secret + "\",\"UserName\":\"AB\\ud800\"}")).Status);
        Assert.Equal(7, Assert.Single(await service.WorldTop()).Score);
    }

    [Fact]
    public async Task A_client_that_sends_its_headers_or_its_body_too_slowly_is_cut_off()
    {
        await using var service = await Service.Start(Service.Sqlite, o => o.HeaderTimeoutSeconds = 2);
        var port = new Uri(service.BaseUrl).Port;

        // Slow headers: a byte now and then, never the blank line.
        using (var slow = new TcpClient())
        {
            await slow.ConnectAsync(IPAddress.Loopback, port);
            var stream = slow.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes("POST /game/pebblegap/getworldtop HTTP/1.1\r\nHost: x\r\n"));
            var clock = Stopwatch.StartNew();
            bool closed = await ClosedWithin(stream, TimeSpan.FromSeconds(8), drip: "X-Slow: a\r\n");
            Assert.True(closed, "the connection stayed open");
            Assert.InRange(clock.Elapsed.TotalSeconds, 1.5, 8);
        }

        // Slow body: the headers promise 2000 bytes, then almost nothing comes.
        using (var slow = new TcpClient())
        {
            await slow.ConnectAsync(IPAddress.Loopback, port);
            var stream = slow.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes(
                "POST /game/pebblegap/sendhiscore HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: 2000\r\n\r\n{"));
            Assert.True(await ClosedWithin(stream, TimeSpan.FromSeconds(15), drip: " "), "the connection stayed open");
        }

        // Meanwhile, and after, everyone else is served.
        Assert.Equal(200, (await service.Call("getworldtop", "{}")).Status);
    }

    /// <summary>Sends a little every half second; true once the server closes (or answers and closes).</summary>
    private static async Task<bool> ClosedWithin(NetworkStream stream, TimeSpan limit, string drip)
    {
        var clock = Stopwatch.StartNew();
        var buffer = new byte[4096];
        var reading = stream.ReadAsync(buffer).AsTask();
        while (clock.Elapsed < limit)
        {
            var done = await Task.WhenAny(reading, Task.Delay(500));
            if (done == reading)
            {
                try
                {
                    if (await reading == 0) return true;
                }
                catch (IOException)
                {
                    return true;
                }
                reading = stream.ReadAsync(buffer).AsTask();
                continue;
            }
            try
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes(drip));
            }
            catch (IOException)
            {
                return true;
            }
        }
        return false;
    }

    [Fact]
    public async Task A_flood_from_one_address_is_held_back_while_another_address_plays_on()
    {
        // 400 at once are 400 connections: the connection cap (its own tests) stays out of the rate limit's way.
        await using var service = await Service.Start(Service.Sqlite, o => { o.AddressRate = 600; o.UserRate = 0; o.ConnectionsPerAddress = 0; });
        var user = await service.Register();
        using var flooder = Service.Client(IPAddress.Loopback);
        var flood = await Task.WhenAll(Enumerable.Range(0, 400).Select(i => service.SendHiScore(user, i)));
        int refused = flood.Count(a => a.Status == 429);
        Assert.InRange(refused, 250, 400);
        Assert.All(flood, a => Assert.Contains(a.Status, new[] { 200, 429 }));

        using var player = Service.Client(IPAddress.Parse("127.0.0.3"));
        Assert.Equal(200, (await service.Call("getworldtop", "{}", player)).Status);
        var fresh = await service.Call("registration", "{\"Login\":\"\"}", player);
        Assert.Equal(200, fresh.Status);
    }
}
