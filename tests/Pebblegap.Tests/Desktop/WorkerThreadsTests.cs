/*
 * Checks the idle callback of a one-thread WorkerThreads: it fires once after the worker has had
 * nothing to do for the given span, and only further work arms it again.
 */
using Pebblegap.Desktop;

namespace Pebblegap.Tests.Desktop
{
    public sealed class WorkerThreadsTests
    {
        [Fact]
        public async Task A_worker_left_without_work_says_so_once_and_again_only_after_more_work()
        {
            int idle = 0;
            using var idled = new SemaphoreSlim(0);
            // The count goes up before the semaphore is released, so a test that got past the wait
            // reads a count that includes that call.
            using var workers = new WorkerThreads(1, "test", () => { Interlocked.Increment(ref idle); idled.Release(); }, TimeSpan.FromMilliseconds(50));

            Assert.Equal(1, await workers.Run(() => 1, urgent: false));
            Assert.True(await idled.WaitAsync(TimeSpan.FromSeconds(10)));
            // Still nothing to do: no second call.
            Assert.False(await idled.WaitAsync(TimeSpan.FromMilliseconds(300)));
            Assert.Equal(1, Volatile.Read(ref idle));

            Assert.Equal(2, await workers.Run(() => 2, urgent: true));
            Assert.True(await idled.WaitAsync(TimeSpan.FromSeconds(10)));
            Assert.Equal(2, Volatile.Read(ref idle));
        }
    }
}
