/*
 * Checks the handler WebTransport.CreateHandler builds and the LoopbackBypass that wraps a proxy:
 * first with the switch untouched, then the wrapper alone, then both together with UseSystemProxy
 * on. The first step relies on the switch still being off, so the order matters.
 */
using System.Net;
using Pebblegap.Engine.Web;

namespace Pebblegap.Engine.Tests.Web;

/// <summary>A proxy in the environment sees the game's calls only when the player asks, and never those to this machine.</summary>
public class ProxyTests
{
    [Fact]
    public void No_proxy_unless_asked_and_never_one_for_loopback()
    {
        using (var plain = WebTransport.CreateHandler()) Assert.False(plain.UseProxy);

        var environment = new WebProxy("http://proxy.invalid:3128");
        var proxy = new LoopbackBypass(environment);
        foreach (var local in new[] { "http://127.0.0.1:5080/", "http://[::1]:5080/", "http://localhost:5080/" })
        {
            Assert.True(proxy.IsBypassed(new Uri(local)), local);
            Assert.Null(proxy.GetProxy(new Uri(local)));
        }
        Assert.Equal(new Uri("http://proxy.invalid:3128/"), proxy.GetProxy(new Uri("https://board.invalid/")));

        try
        {
            WebTransport.UseSystemProxy = true;
            using var asked = WebTransport.CreateHandler();
            Assert.True(asked.UseProxy);
            Assert.True(asked.Proxy!.IsBypassed(new Uri("http://127.0.0.1:5080/")));
        }
        finally
        {
            // The switch is static: left on, it would reach later CreateHandler calls in the same
            // process, even after a failed assertion here.
            WebTransport.UseSystemProxy = false;
        }
    }
}
