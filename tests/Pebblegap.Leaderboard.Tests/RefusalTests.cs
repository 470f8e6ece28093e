using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Pebblegap.Leaderboard.Tests.Support;

namespace Pebblegap.Leaderboard.Tests;

/// <summary>Every refusal the game's client may meet, each with its status and an {"Error":…} body.</summary>
public class RefusalTests
{
    /// <summary>{SECRET} in a body stands for a registered user's id.</summary>
    public static TheoryData<string, string, int> Bodies => new()
    {
        { "sendhiscore", "", 400 },
        { "sendhiscore", "{", 400 },
        { "sendhiscore", "[]", 400 },
        { "sendhiscore", "\"text\"", 400 },
        { "sendhiscore", "{\"HighScore\":10,\"UserID\":\"{SECRET}\"} {}", 400 },
        { "sendhiscore", "{\"HighScore\":10,\"UserID\":\"{SECRET}\",}", 400 },
        { "sendhiscore", "{\"UserID\":\"{SECRET}\"}", 400 },
        { "sendhiscore", "{\"HighScore\":10}", 400 },
        { "sendhiscore", "{\"HighScore\":\"10\",\"UserID\":\"{SECRET}\"}", 400 },
        { "sendhiscore", "{\"HighScore\":10,\"UserID\":17}", 400 },
        { "sendhiscore", "{\"HighScore\":null,\"UserID\":\"{SECRET}\"}", 400 },
        { "sendhiscore", "{\"HighScore\":10.5,\"UserID\":\"{SECRET}\"}", 400 },
        { "sendhiscore", "{\"HighScore\":-1,\"UserID\":\"{SECRET}\"}", 400 },
        { "sendhiscore", "{\"HighScore\":1000001,\"UserID\":\"{SECRET}\"}", 400 },
        { "sendhiscore", "{\"HighScore\":2147483648,\"UserID\":\"{SECRET}\"}", 400 },
        { "sendhiscore", "{\"HighScore\":99999999999999999999999999,\"UserID\":\"{SECRET}\"}", 400 },
        { "sendhiscore", "{\"HighScore\":1e400,\"UserID\":\"{SECRET}\"}", 400 },
        { "sendhiscore", "{\"HighScore\":1,\"HighScore\":999999,\"UserID\":\"{SECRET}\"}", 400 },
        { "sendhiscore", "{\"HighScore\":10,\"UserID\":\"not-a-user\"}", 401 },
        { "sendhiscore", "{\"HighScore\":10,\"UserID\":\"\"}", 401 },
        { "changeusername", "{\"UserID\":\"{SECRET}\"}", 400 },
        { "changeusername", "{\"UserID\":\"{SECRET}\",\"UserName\":[\"ACE\"]}", 400 },
        { "changeusername", "{\"UserID\":\"{SECRET}\",\"UserName\":\"\"}", 400 },
        { "changeusername", "{\"UserID\":\"wrong\",\"UserName\":\"ACE\"}", 401 },
        { "registration", "{\"Login\":5}", 400 },
        { "registration", "nonsense", 400 },
        { "getworldtop", "{\"Data\":", 400 },
    };

    [SkippableTheory]
    [MemberData(nameof(Bodies))]
    public async Task A_bad_body_or_an_unknown_user_is_refused_and_changes_nothing(string method, string body, int status)
    {
        await using var service = await Service.Start(Service.Sqlite);
        var user = await service.Register();
        await service.SendHiScore(user, 5);

        var answer = await service.Call(method, body.Replace("{SECRET}", user.Secret));

        Assert.Equal(status, answer.Status);
        Assert.StartsWith("application/json", answer.ContentType);
        Assert.False(string.IsNullOrWhiteSpace(answer.Error));
        Assert.Equal(new[] { (user.Id, user.Login, 5) }, await service.WorldTop());
    }

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task An_unknown_user_gets_401_from_either_database(string database)
    {
        await using var service = await Service.Start(database);
        var stranger = new User("x" + new string('A', 42), "RUNNER0", 0);
        Assert.Equal(401, (await service.SendHiScore(stranger, 10)).Status);
        Assert.Equal(401, (await service.ChangeUsername(stranger, "ACE")).Status);
        Assert.Empty(await service.WorldTop());
    }

    [Fact]
    public async Task A_body_over_16_KiB_is_413_whether_announced_or_streamed()
    {
        await using var service = await Service.Start(Service.Sqlite);
        var user = await service.Register();
        string padded = "{\"HighScore\":10,\"UserID\":\"" + user.Secret + "\",\"Pad\":\"" + new string('x', 17 * 1024) + "\"}";

        Assert.Equal(413, (await service.Call("sendhiscore", padded)).Status);
        // Streamed: the service answers 413 as soon as the cap is passed and closes the connection, so the
        // client may still be sending and see the close rather than the answer; the log has the 413 either way.
        // (A new connection: the service closed the last one after refusing its body unread.)
        using var fresh = Service.Client(IPAddress.Loopback);
        try
        {
            var chunked = await service.Send("sendhiscore", new ChunkedContent(Encoding.UTF8.GetBytes(padded)), fresh);
            Assert.Equal(413, chunked.Status);
            Assert.Contains("16384", chunked.Error);
        }
        // Only the service closing the connection on the body's way in; a connection never made fails the test.
        catch (HttpRequestException e) when (e.HttpRequestError is not HttpRequestError.ConnectionError and not HttpRequestError.NameResolutionError)
        {
            // The answer was lost to the close; the log below still has to show the 413.
        }
        // sendreplay's cap is its own, streamed or not.
        using var third = Service.Client(IPAddress.Loopback);
        try
        {
            string replay = "{\"UserID\":\"" + user.Secret + "\",\"Replay\":\"" + new string('A', 300 * 1024) + "\"}";
            var chunked = await service.Send("sendreplay", new ChunkedContent(Encoding.UTF8.GetBytes(replay)), third);
            Assert.Equal((413, "the body is over " + (256 * 1024) + " bytes"), (chunked.Status, chunked.Error));
        }
        catch (HttpRequestException e) when (e.HttpRequestError is not HttpRequestError.ConnectionError and not HttpRequestError.NameResolutionError)
        {
        }
        int refused = 0;
        for (int i = 0; i < 100 && refused < 3; i++, await Task.Delay(20))
            refused = System.Text.RegularExpressions.Regex.Matches(await service.LogText(), "\"status\":413").Count;
        Assert.True(refused == 3, await service.LogText());
        // Just under the cap is fine.
        string fits = "{\"HighScore\":10,\"UserID\":\"" + user.Secret + "\",\"Pad\":\"" + new string('x', 16 * 1024 - 120) + "\"}";
        using var another = Service.Client(IPAddress.Loopback);
        Assert.Equal(200, (await service.Call("sendhiscore", fits, another)).Status);
    }

    [Fact]
    public async Task Too_many_writes_for_one_user_or_requests_from_one_address_are_429()
    {
        await using var service = await Service.Start(Service.Sqlite, o => { o.UserRate = 6; o.AddressRate = 0; });
        var (user, other) = (await service.Register(), await service.Register());
        var statuses = new List<int>();
        for (int i = 0; i < 8; i++) statuses.Add((await service.SendHiScore(user, i)).Status);
        Assert.Equal(new[] { 200, 200, 200, 200, 200, 429, 429, 429 }, statuses);
        Assert.Equal(200, (await service.SendHiScore(other, 1)).Status);

        await using var limited = await Service.Start(Service.Sqlite, o => { o.AddressRate = 30; o.UserRate = 0; });
        var flood = new List<Answer>();
        for (int i = 0; i < 8; i++) flood.Add(await limited.Call("getworldtop", "{}"));
        Assert.Equal(new[] { 200, 200, 200, 200, 200, 429, 429, 429 }, flood.Select(a => a.Status));
        Assert.Contains("too many", flood[^1].Error);
        // Another address is not held back by the first one's flood; the health check never is.
        using var elsewhere = Service.Client(IPAddress.Parse("127.0.0.2"));
        Assert.Equal(200, (await limited.Call("getworldtop", "{}", elsewhere)).Status);
        Assert.Equal("ok\n", await limited.Get("/healthz"));
    }

    [Fact]
    public async Task Wrong_paths_and_verbs_are_refused()
    {
        await using var service = await Service.Start(Service.Sqlite);
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.NotFound, (await http.PostAsync(service.BaseUrl + "/game/pebblegap/sendscore", new StringContent("{}"))).StatusCode);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await http.GetAsync(service.BaseUrl + "/game/pebblegap/getworldtop")).StatusCode);
    }

    /// <summary>A body sent without a length, in chunks.</summary>
    private sealed class ChunkedContent(byte[] bytes) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            for (int i = 0; i < bytes.Length; i += 1024) await stream.WriteAsync(bytes.AsMemory(i, Math.Min(1024, bytes.Length - i)));
        }

        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}
