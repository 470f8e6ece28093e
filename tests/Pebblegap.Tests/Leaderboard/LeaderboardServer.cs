using System.Net;
using System.Net.Security;
using System.Security.Authentication;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Pebblegap.Tests.Leaderboard
{
    /// <summary>One request as the leaderboard server read it off the wire.</summary>
    public sealed record WireRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string Body);

    /// <summary>
    /// A tiny HTTP/1.1 leaderboard stand-in on 127.0.0.1 (a free port): one request per connection, answered by
    /// the test's handler. Given a certificate it speaks TLS.
    /// </summary>
    public sealed class LeaderboardServer : IDisposable
    {
        private readonly TcpListener _listener;
        private readonly CancellationTokenSource _stop = new();
        private readonly X509Certificate2? _certificate;
        private readonly Func<WireRequest, (int Status, string Body)> _handler;
        private readonly List<WireRequest> _received = new();
        private readonly Task _loop;

        public LeaderboardServer(Func<WireRequest, (int Status, string Body)> handler, X509Certificate2? certificate = null)
        {
            _handler = handler;
            _certificate = certificate;
            _listener = new TcpListener(IPAddress.Loopback, 0);
            _listener.Start();
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            _loop = Task.Run(AcceptLoop);
        }

        /// <summary>Answers every method with the same status and body.</summary>
        public LeaderboardServer(int status, string body) : this(_ => (status, body)) { }

        public int Port { get; }

        public string BaseUrl => (_certificate != null ? "https" : "http") + "://127.0.0.1:" + Port;

        public IReadOnlyList<WireRequest> Received
        {
            get { lock (_received) return _received.ToArray(); }
        }

        /// <summary>A port that refuses connections: bound once, then closed again.</summary>
        public static int ClosedPort()
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return port;
        }

        /// <summary>A self-signed certificate for 127.0.0.1, made for the one test that needs it.</summary>
        public static X509Certificate2 MakeCertificate()
        {
            using var key = RSA.Create(2048);
            var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            var names = new SubjectAlternativeNameBuilder();
            names.AddIpAddress(IPAddress.Loopback);
            request.CertificateExtensions.Add(names.Build());
            request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
            using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            // Reloaded from its own export so the private key is usable by the TLS stack on every platform.
            return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        }

        private async Task AcceptLoop()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (Exception) when (_stop.IsCancellationRequested)
                {
                    return;
                }
                _ = Task.Run(() => Serve(client));
            }
        }

        private async Task Serve(TcpClient client)
        {
            using (client)
            {
                try
                {
                    Stream stream = client.GetStream();
                    if (_certificate != null)
                    {
                        var tls = new SslStream(stream);
                        await tls.AuthenticateAsServerAsync(_certificate);
                        stream = tls;
                    }
                    var request = await Read(stream);
                    lock (_received) _received.Add(request);
                    var (status, body) = _handler(request);
                    byte[] payload = Encoding.UTF8.GetBytes(body);
                    string head = "HTTP/1.1 " + status + " " + Reason(status) + "\r\n" +
                                  "Content-Type: application/json; charset=utf-8\r\n" +
                                  "Content-Length: " + payload.Length + "\r\n" +
                                  "Connection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                    await stream.WriteAsync(payload);
                    await stream.FlushAsync();
                }
                catch (Exception) when (_stop.IsCancellationRequested)
                {
                }
                catch (IOException)
                {
                    // The client went away (a test that abandons its request); nothing to answer.
                }
                catch (AuthenticationException)
                {
                }
            }
        }

        private static async Task<WireRequest> Read(Stream stream)
        {
            var buffer = new List<byte>();
            var one = new byte[1];
            while (!EndsWithBlankLine(buffer))
            {
                if (await stream.ReadAsync(one) == 0) throw new IOException("closed before the head ended");
                buffer.Add(one[0]);
            }
            var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n");
            var start = lines[0].Split(' ');
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            for (int i = 1; i < lines.Length; i++)
            {
                int colon = lines[i].IndexOf(':');
                if (colon > 0) headers[lines[i][..colon].Trim()] = lines[i][(colon + 1)..].Trim();
            }
            int length = headers.TryGetValue("Content-Length", out var l) ? int.Parse(l) : 0;
            var body = new byte[length];
            int read = 0;
            while (read < length)
            {
                int n = await stream.ReadAsync(body.AsMemory(read));
                if (n == 0) break;
                read += n;
            }
            return new WireRequest(start[0], start[1], headers, Encoding.UTF8.GetString(body, 0, read));
        }

        private static bool EndsWithBlankLine(List<byte> b) =>
            b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

        private static string Reason(int status) => status switch
        {
            200 => "OK",
            404 => "Not Found",
            500 => "Internal Server Error",
            _ => "Status",
        };

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            try
            {
                _loop.Wait(TimeSpan.FromSeconds(2));
            }
            catch (AggregateException)
            {
            }
        }
    }
}
