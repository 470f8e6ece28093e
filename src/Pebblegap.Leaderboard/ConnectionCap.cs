using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;

namespace Pebblegap.Leaderboard;

/// <summary>
/// Open connections per client address (an IPv6 client by its /64, as the rate limits count it), so one address
/// holding thousands of idle sockets cannot use up the server's connections for everyone else. A connection over the
/// cap is closed as soon as it is accepted, before TLS or a byte of HTTP, and costs next to nothing.
///
/// Behind a balancer every connection comes from the balancer, so counting them would cap everyone together: there
/// the balancer caps its clients' connections, and the service caps requests in flight per forwarded address instead.
/// </summary>
public sealed class ConnectionCap
{
    private readonly int _cap;
    private readonly Dictionary<UInt128, int> _open = new();
    private readonly Action<string> _warn;
    private readonly TimeProvider _time;
    private long _refused, _lastSaid = long.MinValue;

    public ConnectionCap(int cap, TimeProvider time, Action<string> warn)
    {
        _cap = cap;
        _time = time;
        _warn = warn;
    }

    /// <summary>Connections (or requests, behind a balancer) refused since the service started.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    /// <summary>What is open now for the address.</summary>
    public int OpenFrom(IPAddress address)
    {
        lock (_open) return _open.TryGetValue(Key(address), out int n) ? n : 0;
    }

    /// <summary>Kestrel's connection middleware, for every listener (before TLS, which would cost a handshake).</summary>
    public ConnectionDelegate Connections(ConnectionDelegate next) => async connection =>
    {
        // Not an IP connection (a Unix socket): nothing to count it by.
        if (connection.RemoteEndPoint is not IPEndPoint remote)
        {
            await next(connection);
            return;
        }
        var key = Key(remote.Address);
        if (!TryEnter(key))
        {
            Refuse(remote.Address, "connections");
            // Returning without the rest of the pipeline closes it.
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Leave(key);
        }
    };

    /// <summary>Behind a balancer: requests in flight per forwarded address; over the cap a 429, the balancer's connection kept.</summary>
    public async Task Requests(HttpContext context, RequestDelegate next)
    {
        if (context.Connection.RemoteIpAddress is not { } address)
        {
            await next(context);
            return;
        }
        var key = Key(address);
        if (!TryEnter(key))
        {
            Refuse(address, "requests in flight");
            context.Response.Headers.RetryAfter = "10";
            await Responses.Error(context, StatusCodes.Status429TooManyRequests, "too many open requests from this address; try again later");
            return;
        }
        try
        {
            await next(context);
        }
        finally
        {
            Leave(key);
        }
    }

    private bool TryEnter(UInt128 key)
    {
        lock (_open)
        {
            _open.TryGetValue(key, out int n);
            if (n >= _cap) return false;
            _open[key] = n + 1;
            return true;
        }
    }

    private void Leave(UInt128 key)
    {
        lock (_open)
        {
            // Addresses with nothing open are dropped, so the table is only as big as what is open now.
            if (_open.TryGetValue(key, out int n) && n > 1) _open[key] = n - 1;
            else _open.Remove(key);
        }
    }

    /// <summary>Counted, and said at most once a minute: a flood must not become a flood of log lines.</summary>
    private void Refuse(IPAddress address, string what)
    {
        long refused = Interlocked.Increment(ref _refused);
        long now = _time.GetTimestamp(), last = Interlocked.Read(ref _lastSaid);
        if (last != long.MinValue && _time.GetElapsedTime(last, now) < TimeSpan.FromMinutes(1)) return;
        if (Interlocked.CompareExchange(ref _lastSaid, now, last) != last) return;
        _warn("over " + _cap + " open " + what + " from " + Normal(address) + ": refused (" + refused + " refused so far)");
    }

    /// <summary>The address as counted: IPv4 (a mapped one too) whole, IPv6 by its first 64 bits.</summary>
    internal static UInt128 Key(IPAddress address)
    {
        address = Normal(address);
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        // The IPv4 space sits apart from every IPv6 prefix (whose low half is always 0 here).
        if (address.AddressFamily == AddressFamily.InterNetwork) return new UInt128(0, 1UL << 32 | BinaryPrimitives.ReadUInt32BigEndian(bytes));
        return new UInt128(BinaryPrimitives.ReadUInt64BigEndian(bytes), 0);
    }

    private static IPAddress Normal(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
