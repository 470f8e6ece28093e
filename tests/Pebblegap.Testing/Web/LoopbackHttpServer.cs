using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Pebblegap.Testing;

/// <summary>What the server received.</summary>
public sealed record ReceivedRequest(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 with a free port: one request per connection, answered by the test's
/// handler, optionally held back until the test lets it go. With a certificate it speaks TLS.
/// The game's leaderboard tests use it too (through their LeaderboardServer).
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly X509Certificate2? _certificate;
    private readonly string _contentType;
    private readonly Func<ReceivedRequest, (int Status, string Reason, string Body)>? _handler;
    private readonly Func<ReceivedRequest, Stream, CancellationToken, Task>? _raw;
    private readonly Task _loop;
    private readonly List<ReceivedRequest> _received = new();

    public LoopbackHttpServer(Func<ReceivedRequest, (int, string, string)> handler, X509Certificate2? certificate = null,
        string contentType = "text/plain; charset=utf-8")
    {
        _handler = handler;
        _certificate = certificate;
        _contentType = contentType;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(AcceptLoop);
    }

    /// <summary>A server that writes whatever it likes on the connection: the hostile services' way.</summary>
    public LoopbackHttpServer(Func<ReceivedRequest, Stream, CancellationToken, Task> raw)
    {
        _raw = raw;
        _contentType = "";
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string Url(string path) => $"{(_certificate != null ? "https" : "http")}://127.0.0.1:{Port}{path}";

    /// <summary>While set and not yet completed, answers wait for it.</summary>
    public TaskCompletionSource? Gate { get; set; }

    /// <summary>Completes when a request has been read (before it is answered).</summary>
    public TaskCompletionSource Arrived { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public IReadOnlyList<ReceivedRequest> Received
    {
        get { lock (_received) return _received.ToArray(); }
    }

    private static readonly List<Socket> s_closedPorts = new();

    /// <summary>
    /// A port that refuses connections: bound and never listened on, and held for the rest of the run, so no other
    /// listener of a test running meanwhile can be handed it.
    /// </summary>
    public static int ClosedPort()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        lock (s_closedPorts) s_closedPorts.Add(socket);
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>A self-signed server certificate for 127.0.0.1, valid from yesterday to tomorrow.</summary>
    public static X509Certificate2 SelfSignedCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Through PKCS#12 so the private key is usable by the TLS server on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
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
                if (request == null) return;
                lock (_received) _received.Add(request);
                Arrived.TrySetResult();
                if (Gate is { } gate) await gate.Task.WaitAsync(_stop.Token);
                if (_raw != null)
                {
                    await _raw(request, stream, _stop.Token);
                    return;
                }
                var (status, reason, body) = _handler!(request);
                // A redirect names its target in the body slot of the handler's answer.
                string location = status is >= 300 and < 400 ? $"Location: {body}\r\n" : "";
                if (location.Length > 0) body = "";
                var bytes = Encoding.UTF8.GetBytes(body);
                var head = $"HTTP/1.1 {status} {reason}\r\n{location}Content-Type: {_contentType}\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(bytes);
                await stream.FlushAsync();
            }
            catch (Exception)
            {
                // A client that hung up or failed the handshake: nothing to answer.
            }
        }
    }

    private static async Task<ReceivedRequest?> Read(Stream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // Headers end at the first blank line.
        while (!(buffer.Count >= 4 && buffer[^4] == '\r' && buffer[^3] == '\n' && buffer[^2] == '\r' && buffer[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0) return null;
            buffer.Add(one[0]);
            if (buffer.Count > 64 * 1024) return null;
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n");
        var start = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 1; i < lines.Length && lines[i].Length > 0; i++)
        {
            int colon = lines[i].IndexOf(':');
            headers[lines[i][..colon].Trim()] = lines[i][(colon + 1)..].Trim();
        }
        var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length) : 0];
        int read = 0;
        while (read < body.Length)
        {
            int n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0) return null;
            read += n;
        }
        return new ReceivedRequest(start[0], start[1], headers, body);
    }

    public void Dispose()
    {
        _stop.Cancel();
        Gate?.TrySetResult();
        _listener.Stop();
        try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        _stop.Dispose();
    }
}
