using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Pebblegap.Leaderboard.Storage;

namespace Pebblegap.Leaderboard.Tests.Support;

/// <summary>A clock the test moves by hand, so "who made it first" is decided by the test.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _now = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>
/// The real service on a free loopback port (Kestrel, the real routes and store), with a captured log and a
/// client that speaks as the game does: POST, the two headers, a compact JSON body.
/// </summary>
public sealed class Service : IAsyncDisposable
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static TheoryData<string> Databases => new() { Sqlite, Postgres };

    private readonly StringWriter _log;
    private readonly HttpClient _http;

    private Service(LeaderboardApp app, StringWriter log, string folder, ManualClock clock, string database)
    {
        App = app;
        _log = log;
        Folder = folder;
        Clock = clock;
        Database = database;
        _http = Client(IPAddress.Loopback);
    }

    public LeaderboardApp App { get; }
    public string Folder { get; }
    public ManualClock Clock { get; }

    /// <summary>The --database value: a SQLite path or a PostgreSQL connection string.</summary>
    public string Database { get; }

    public string BaseUrl => App.GameUrl;

    public static async Task<Service> Start(string kind, Action<ServiceOptions>? configure = null, Func<ILeaderboardStore, ILeaderboardStore>? wrap = null,
        Func<Pebblegap.Leaderboard.Verification.IReplayVerifier>? verifier = null, ManualClock? clock = null)
    {
        string folder = Directory.CreateTempSubdirectory("pebblegap-lb-").FullName;
        string database = kind == Postgres ? SharedPostgres.NewDatabase() : Path.Combine(folder, "leaderboard.db");
        // Tests make many users from one address; the registration limit has its own test. Most cases are about the calls,
        // which send bare scores: the top lists those unless a case says otherwise.
        var options = new ServiceOptions { Urls = new[] { "http://127.0.0.1:0" }, Database = database, RegistrationRate = 0, Accept = TopFilter.Unverified };
        // Known courses: the games the cases play get the same seeds from their tickets every time.
        var seeds = new Random(11);
        options.TicketSeeds = () => { lock (seeds) return seeds.Next(); };
        configure?.Invoke(options);
        var log = new StringWriter();
        clock ??= new ManualClock();
        database = options.Database!;
        var store = DatabaseTarget.Open(database);
        var app = await LeaderboardApp.StartAsync(options, TextWriter.Synchronized(log), clock, _ => null, wrap == null ? store : wrap(store), verifier);
        return new Service(app, log, folder, clock, database);
    }

    /// <summary>Everything the service has written to its log so far.</summary>
    public async Task<string> LogText()
    {
        await App.Log.FlushAsync();
        lock (_log) return _log.ToString();
    }

    /// <summary>A client whose connections leave from the given loopback address (127.0.0.2 is another "address").</summary>
    public static HttpClient Client(IPAddress from)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            },
        };
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
    }

    public Task<Answer> Call(string method, string body, HttpClient? client = null) =>
        Send(method, new ByteArrayContent(Encoding.UTF8.GetBytes(body)), client);

    public async Task<Answer> Send(string method, HttpContent content, HttpClient? client = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, BaseUrl + "/game/pebblegap/" + method) { Content = content };
        request.Headers.TryAddWithoutValidation("X-HTTP-Method-Override", "POST");
        // A body the service may refuse unread waits for its go-ahead: sent blind, it races the 413 and the close
        // that follows, and the client sees a cut connection instead of the answer.
        if (content.Headers.ContentLength > 16 * 1024) request.Headers.ExpectContinue = true;
        content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/json; charset=UTF-8");
        using var response = await (client ?? _http).SendAsync(request);
        return new Answer((int)response.StatusCode, await response.Content.ReadAsStringAsync(), response.Content.Headers.ContentType?.ToString() ?? "",
            response.Headers.RetryAfter?.ToString());
    }

    public async Task<string> Get(string path)
    {
        using var response = await _http.GetAsync(BaseUrl + path);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>Registers a user; their secret and public id (the id the world top will carry).</summary>
    public async Task<User> Register()
    {
        var answer = await Call("registration", "{\"Login\":\"\"}");
        Assert.Equal(200, answer.Status);
        var data = answer.Json.RootElement.GetProperty("Data");
        string login = data.GetProperty("Login").GetString()!;
        return new User(data.GetProperty("ID").GetString()!, login, long.Parse(login[Schema.DefaultNamePrefix.Length..]));
    }

    public Task<Answer> SendHiScore(User user, int score) =>
        Call("sendhiscore", "{\"HighScore\":" + score + ",\"UserID\":" + JsonSerializer.Serialize(user.Secret) + "}");

    public Task<Answer> ChangeUsername(User user, string name) =>
        Call("changeusername", "{\"UserID\":" + JsonSerializer.Serialize(user.Secret) + ",\"UserName\":" + JsonSerializer.Serialize(name) + "}");

    /// <summary>
    /// sendreplay, then replaystatus until the verdict: the answer a caller would have had if the call waited, 200 and
    /// the marks ({"Timed":true}, or {"Timed":false,"Untimed":"why"}) when verified, else the verdict's status and
    /// {"Error":…}; a send refused at once is its own answer.
    /// </summary>
    public async Task<Answer> Verify(string secret, string replayBase64, HttpClient? client = null)
    {
        var sent = await Call("sendreplay", "{\"UserID\":" + JsonSerializer.Serialize(secret) + ",\"Replay\":\"" + replayBase64 + "\"}", client);
        if (sent.Status != 202) return sent;
        long job = sent.Json.RootElement.GetProperty("JobID").GetInt64();
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // The asking backs off: every ask spends the address's requests a minute, and a re-run slowed by a loaded
        // machine must not run the test's address out of them (a 429 that has nothing to do with the case).
        var pause = TimeSpan.FromMilliseconds(20);
        while (true)
        {
            var status = await Call("replaystatus", "{\"UserID\":" + JsonSerializer.Serialize(secret) + ",\"JobID\":" + job + "}", client);
            Assert.Equal(200, status.Status);
            var root = status.Json.RootElement;
            switch (root.GetProperty("State").GetString())
            {
                case "verified":
                    bool timed = root.GetProperty("Timed").GetBoolean();
                    return new Answer(200, timed ? "{\"Timed\":true}"
                        : JsonSerializer.Serialize(new { Timed = false, Untimed = root.GetProperty("Untimed").GetString() }), status.ContentType);
                case "refused" or "failed":
                    return new Answer(root.GetProperty("Status").GetInt32(), JsonSerializer.Serialize(new { Error = root.GetProperty("Error").GetString() }), status.ContentType);
            }
            if (DateTime.UtcNow > until) throw new TimeoutException("job " + job + " has no verdict: " + status.Body);
            await Task.Delay(pause);
            pause = TimeSpan.FromMilliseconds(Math.Min(250, pause.TotalMilliseconds * 2));
        }
    }


    /// <summary>startrun: the start of the run of the given ticket, and the next run's ticket and seed.</summary>
    public async Task<(string Ticket, int Seed)> StartRun(User user, string? started = null)
    {
        var answer = await Call("startrun", "{\"UserID\":" + JsonSerializer.Serialize(user.Secret) + (started == null ? "" : ",\"Ticket\":" + JsonSerializer.Serialize(started)) + "}");
        Assert.True(answer.Status == 200, answer.Body);
        var data = answer.Json.RootElement.GetProperty("Data");
        return (data.GetProperty("Ticket").GetString()!, data.GetProperty("Seed").GetInt32());
    }

    public Task<Answer> SendReplay(User user, byte[] replay) => Verify(user.Secret, Convert.ToBase64String(replay));

    /// <summary>What <see cref="Verify"/> answers for a best verified without a ticket (bytes that are no replay included).</summary>
    public const string VerifiedUntimed = "{\"Timed\":false,\"Untimed\":\"the run was started without a ticket\"}";

    public async Task<List<(long Id, string Name, int Score)>> WorldTop()
    {
        var answer = await Call("getworldtop", "{}");
        Assert.Equal(200, answer.Status);
        return answer.Json.RootElement.GetProperty("Data").EnumerateArray()
            .Select(r => (r.GetProperty("ID").GetInt64(), r.GetProperty("Name").GetString()!, r.GetProperty("Score").GetInt32()))
            .ToList();
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await App.DisposeAsync();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}

public sealed record User(string Secret, string Login, long Id);

public sealed record Answer(int Status, string Body, string ContentType, string? RetryAfter = null)
{
    public JsonDocument Json => JsonDocument.Parse(Body);

    /// <summary>The refusal's text, from {"Error":"…"}.</summary>
    public string Error => Json.RootElement.GetProperty("Error").GetString()!;
}
