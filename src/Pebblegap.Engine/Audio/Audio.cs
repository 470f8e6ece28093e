namespace Pebblegap.Engine.Audio;

/// <summary>The audio backend of a runtime: the service set by the host, or a silent one that plays by the clock.</summary>
public static class Audio
{
    private static readonly ClockAudioBackend s_noRuntime = new();

    /// <summary>The backend of the current runtime.</summary>
    public static IAudioBackend Backend => Runtime.Current is { } runtime ? BackendOf(runtime) : s_noRuntime;

    public static IAudioBackend BackendOf(Runtime runtime)
    {
        var set = runtime.GetService<IAudioBackend>();
        if (set != null) return set;
        var fallback = runtime.GetService<ClockAudioBackend>();
        if (fallback == null)
        {
            fallback = new ClockAudioBackend();
            runtime.SetService(fallback);
            Attach(runtime);
        }
        return fallback;
    }

    /// <summary>Sets the runtime's backend; its Update then runs every frame.</summary>
    public static void Use(Runtime runtime, IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        runtime.SetService(backend);
        Attach(runtime);
    }

    /// <summary>Makes sure the runtime's backend is updated at the end of each frame.</summary>
    internal static void Attach(Runtime runtime)
    {
        if (runtime.GetService<Pump>() != null) return;
        runtime.SetService(new Pump(runtime));
    }

    private sealed class Pump
    {
        private readonly Runtime _runtime;

        public Pump(Runtime runtime)
        {
            _runtime = runtime;
            runtime.FrameEnded += Tick;
        }

        private void Tick() => BackendOf(_runtime).Update(_runtime.Time.DeltaTime);
    }
}
