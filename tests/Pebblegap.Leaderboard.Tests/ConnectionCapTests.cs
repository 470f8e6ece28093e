using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Pebblegap.Leaderboard.Tests.Support;

namespace Pebblegap.Leaderboard.Tests;

/// <summary>One address at its cap of open connections is refused more, while every other address is served.</summary>
public class ConnectionCapTests
{
    private static readonly IPAddress Flooder = IPAddress.Parse("127.0.0.2");

    /// <summary>How long a wait that only stops a hang may take: long enough for a loaded machine.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_address_at_its_cap_gets_no_more_connections_and_another_address_is_served(bool tls)
    {
        using var certificate = tls ? SelfSigned() : null;
        string folder = Directory.CreateTempSubdirectory("pebblegap-lb-cap-").FullName;
        try
        {
            // Headers may take longer than the wait below, so only the cap can close a connection within it.
            var args = new List<string> { "--database", Path.Combine(folder, "lb.db"), "--connections-per-address", "3", "--header-timeout", "120" };
            if (certificate != null)
            {
                File.WriteAllText(Path.Combine(folder, "cert.pem"), certificate.ExportCertificatePem());
                File.WriteAllText(Path.Combine(folder, "key.pem"), certificate.GetECDsaPrivateKey()!.ExportPkcs8PrivateKeyPem());
                args.AddRange(new[] { "--urls", "https://127.0.0.1:0", "--certificate", Path.Combine(folder, "cert.pem"), "--key", Path.Combine(folder, "key.pem") });
            }
            else args.AddRange(new[] { "--urls", "http://127.0.0.1:0" });
            await using var app = await LeaderboardApp.StartAsync(ServiceOptions.Parse(args), TextWriter.Null, env: _ => null);
            int port = new Uri(app.GameUrl).Port;

            // Three held, each proven past the cap by an answer on it, then left idle.
            var held = new List<Stream>();
            for (int i = 0; i < 3; i++) held.Add(await Answered(port, Flooder, certificate));

            // The fourth is closed before it says a word (no TLS handshake either).
            using (var refused = await Connect(port, Flooder))
                Assert.True(await ClosedWithin(refused.GetStream(), Patience), "a connection over the cap stayed open");

            // Someone else is served meanwhile; the held ones still work.
            using (var other = await Answered(port, IPAddress.Loopback, certificate)) { }
            Assert.Contains("200", await Ask(held[0]));

            // One closed, the address may open one again.
            held[1].Dispose();
            var again = await Eventually(async () => await Answered(port, Flooder, certificate));
            again.Dispose();
            foreach (var stream in held) stream.Dispose();
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task Behind_a_balancer_the_cap_counts_requests_in_flight_per_forwarded_address()
    {
        // The request held in flight sends only the start of its body and waits; with no slowest body rate, it stays in
        // flight until the test ends it, however slowly a loaded machine gets round to the rest.
        await using var service = await Service.Start(Service.Sqlite, o => { o.BehindProxy = true; o.ConnectionsPerAddress = 1; o.MinBodyRate = 0; });
        int port = new Uri(service.BaseUrl).Port;
        var user = await service.Register();

        // The balancer's connections all come from one address: more than the cap of them are fine.
        using var slow = await Connect(port, IPAddress.Loopback);
        await slow.GetStream().WriteAsync(Encoding.ASCII.GetBytes(
            "POST /game/pebblegap/sendhiscore HTTP/1.1\r\nHost: x\r\nX-Forwarded-For: 203.0.113.9\r\nContent-Type: application/json\r\nContent-Length: 2000\r\n\r\n{"));

        // Held before anyone else of its address asks: a request that came first would take the one place, and the held
        // one would be the one refused.
        var held = IPAddress.Parse("203.0.113.9");
        await Eventually(() =>
        {
            Assert.Equal(1, service.App.Cap!.OpenFrom(held));
            return Task.FromResult(0);
        });
        var same = await Forwarded(port, "203.0.113.9");
        Assert.Contains(" 429 ", same);
        Assert.Contains("too many open requests from this address", same);
        Assert.Contains(" 200 ", await Forwarded(port, "198.51.100.7"));

        // The held request ends; its address is served again.
        slow.Dispose();
        await Eventually(async () =>
        {
            Assert.Contains(" 200 ", await Forwarded(port, "203.0.113.9"));
            return 0;
        });
        Assert.Equal(200, (await service.SendHiScore(user, 5)).Status);
    }

    private static async Task<string> Forwarded(int port, string client)
    {
        using var tcp = await Connect(port, IPAddress.Loopback);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            "POST /game/pebblegap/getworldtop HTTP/1.1\r\nHost: x\r\nX-Forwarded-For: " + client + "\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}"));
        return await new StreamReader(stream).ReadToEndAsync();
    }

    private static async Task<TcpClient> Connect(int port, IPAddress from)
    {
        var tcp = new TcpClient(new IPEndPoint(from, 0));
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        return tcp;
    }

    /// <summary>A connection that has had one answer, kept open (the TcpClient goes with the stream).</summary>
    private static async Task<Stream> Answered(int port, IPAddress from, X509Certificate2? certificate)
    {
        var tcp = await Connect(port, from);
        Stream stream = tcp.GetStream();
        if (certificate != null)
        {
            var ssl = new SslStream(stream, false, (_, cert, _, _) => cert?.GetCertHashString() == certificate.Thumbprint);
            await ssl.AuthenticateAsClientAsync("localhost").WaitAsync(Patience);
            stream = ssl;
        }
        Assert.Contains("200", await Ask(stream));
        return stream;
    }

    /// <summary>One keep-alive getworldtop on the stream: its status line.</summary>
    private static async Task<string> Ask(Stream stream)
    {
        await stream.WriteAsync("POST /game/pebblegap/getworldtop HTTP/1.1\r\nHost: x\r\nContent-Length: 2\r\n\r\n{}"u8.ToArray());
        var buffer = new byte[4096];
        int read = await stream.ReadAsync(buffer).AsTask().WaitAsync(Patience);
        if (read == 0) throw new IOException("closed");
        string text = Encoding.ASCII.GetString(buffer, 0, read);
        return text[..text.IndexOf('\r')];
    }

    private static async Task<bool> ClosedWithin(NetworkStream stream, TimeSpan limit)
    {
        try
        {
            return await stream.ReadAsync(new byte[1]).AsTask().WaitAsync(limit) == 0;
        }
        catch (IOException)
        {
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    /// <summary>The step's result once it passes; the service notices a closed connection a moment later.</summary>
    private static async Task<T> Eventually<T>(Func<Task<T>> step)
    {
        var until = DateTime.UtcNow + Patience;
        while (true)
        {
            try
            {
                return await step();
            }
            catch (Exception) when (DateTime.UtcNow < until)
            {
                await Task.Delay(50);
            }
        }
    }

    private static X509Certificate2 SelfSigned()
    {
        using var key = ECDsa.Create();
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
    }
}
