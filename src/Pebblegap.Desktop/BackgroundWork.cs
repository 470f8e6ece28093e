namespace Pebblegap.Desktop;

/// <summary>Work for the thread pool, at most as many at once as the gate lets through.</summary>
internal static class BackgroundWork
{
    public static Task<T> Run<T>(SemaphoreSlim gate, Func<T> work) => Task.Run(async () =>
    {
        await gate.WaitAsync().ConfigureAwait(false);
        try { return work(); }
        finally { gate.Release(); }
    });
}
