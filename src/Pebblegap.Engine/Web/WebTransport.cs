using System.Net;
using System.Net.Http;

namespace Pebblegap.Engine.Web;

/// <summary>
/// The process's one HTTP client. Every WebRequest goes through it, so connections are pooled and
/// DNS changes are picked up as pooled connections age out.
/// </summary>
public static class WebTransport
{
    private static readonly object s_lock = new();
    private static HttpClient? s_client;
    private static Action<SocketsHttpHandler>? s_configure;
    private static TimeSpan s_timeout = TimeSpan.FromSeconds(30);
    private static int s_open;

    /// <summary>Requests sent and not yet released: their answers are still to be handled.</summary>
    public static int OpenRequests => Volatile.Read(ref s_open);

    private static int s_transferring;

    /// <summary>Requests whose transfer is still under way (their answer not yet in, handled or not).</summary>
    public static int Transferring => Volatile.Read(ref s_transferring);

    internal static void TransferStarted() => Interlocked.Increment(ref s_transferring);
    internal static void TransferEnded() => Interlocked.Decrement(ref s_transferring);

    internal static void Opened() => Interlocked.Increment(ref s_open);
    internal static void Released() => Interlocked.Decrement(ref s_open);

    /// <summary>How long a request may take in all before it fails; a dead server must not hold a routine forever.</summary>
    public static TimeSpan Timeout
    {
        get => s_timeout;
        set
        {
            if (value <= TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The timeout must be positive.");
            s_timeout = value;
        }
    }

    /// <summary>
    /// Adjusts the handler of the shared client (a test trusting its own certificate, say). The client is
    /// rebuilt for the requests sent after this; ones in flight finish on the old one.
    /// </summary>
    public static void ConfigureHandler(Action<SocketsHttpHandler>? configure)
    {
        lock (s_lock)
        {
            s_configure = configure;
            s_client = null;
        }
    }

    /// <summary>
    /// Whether requests go through the system's proxy (http_proxy and the like). Off unless the player asks: a proxy
    /// in the environment would see every call, the player's id with them, and a leaderboard on plain http is only
    /// ever on this machine. Even when on, loopback addresses never go through it.
    /// </summary>
    public static bool UseSystemProxy
    {
        get => s_useProxy;
        set
        {
            lock (s_lock)
            {
                s_useProxy = value;
                s_client = null;
            }
        }
    }

    private static bool s_useProxy;

    internal static HttpClient Client
    {
        get
        {
            lock (s_lock)
            {
                return s_client ??= Create(s_configure);
            }
        }
    }

    private static HttpClient Create(Action<SocketsHttpHandler>? configure)
    {
        var handler = CreateHandler();
        configure?.Invoke(handler);
        // Each request has its own deadline (Timeout above), so the client's own one stays out of the way.
        return new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    internal static SocketsHttpHandler CreateHandler()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(15),
            UseCookies = false,
            // A redirect would re-send the body (a user id, say) to wherever the answer points: never follow one.
            AllowAutoRedirect = false,
            UseProxy = s_useProxy,
        };
        if (s_useProxy) handler.Proxy = new LoopbackBypass(HttpClient.DefaultProxy);
        return handler;
    }
}

/// <summary>The system's proxy for everything but this machine.</summary>
internal sealed class LoopbackBypass(IWebProxy inner) : IWebProxy
{
    public ICredentials? Credentials
    {
        get => inner.Credentials;
        set => inner.Credentials = value;
    }

    public Uri? GetProxy(Uri destination) => IsBypassed(destination) ? null : inner.GetProxy(destination);

    public bool IsBypassed(Uri host) => host.IsLoopback || inner.IsBypassed(host);
}
