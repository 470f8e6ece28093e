using System.Diagnostics;
using Pebblegap.Desktop;
using Pebblegap.Engine.Logging;

namespace Pebblegap.Tests.Desktop
{
    /// <summary>The exit waits for the sound device a bounded time: a close that never returns is left behind, said once.</summary>
    public class AudioCloseTests
    {
        [Fact]
        public void A_close_that_never_returns_holds_the_exit_no_longer_than_its_limit()
        {
            var lines = new CapturingLogSink();
            var log = new Logger().AddSink(lines);
            using var never = new ManualResetEventSlim();
            var clock = Stopwatch.StartNew();

            Assert.False(DesktopHost.CloseWithin(() => never.Wait(), TimeSpan.FromMilliseconds(300), log));
            Assert.InRange(clock.Elapsed.TotalSeconds, 0.25, 2);
            Assert.Single(lines.Messages(LogLevel.Warning), m => m.StartsWith("The sound device did not close within 0.3 s", StringComparison.Ordinal));

            // One that closes is waited for, and says nothing.
            Assert.True(DesktopHost.CloseWithin(() => Thread.Sleep(20), TimeSpan.FromSeconds(5), log));
            Assert.Single(lines.Messages(LogLevel.Warning));
            never.Set();
        }
    }
}
