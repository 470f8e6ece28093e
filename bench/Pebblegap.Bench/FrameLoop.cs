using System.Diagnostics;
using Pebblegap.Autopilot;
using Pebblegap.Engine;

namespace Pebblegap.Bench;

/// <summary>
/// Steps an autoplayed session one frame at a time, the way the headless host does, but times only
/// <see cref="Runtime.Frame"/> (every callback and the physics step) and counts what it allocates. The autopilot
/// writes its touches before the clock starts.
/// </summary>
internal sealed class FrameLoop
{
    public const float FrameTime = 1f / 60f;

    public FrameLoop(AutoplaySession session)
    {
        Session = session;
        // The loop drives the autopilot itself.
        session.Host.BeforeFrame = null;
    }

    public AutoplaySession Session { get; }
    public Runtime Runtime => Session.Host.Runtime;

    public long LastTicks { get; private set; }
    public long LastBytes { get; private set; }
    public long LastPilotTicks { get; private set; }
    public long LastPilotBytes { get; private set; }

    public void Step()
    {
        var runtime = Runtime;
        runtime.MakeCurrent();
        runtime.Input.ClearFrame();
        long pa = GC.GetAllocatedBytesForCurrentThread();
        long p0 = Stopwatch.GetTimestamp();
        Session.Pilot.Drive(runtime);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        LastPilotBytes = a0 - pa;
        long t0 = Stopwatch.GetTimestamp();
        runtime.Frame(FrameTime);
        long t1 = Stopwatch.GetTimestamp();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        LastTicks = t1 - t0;
        LastBytes = a1 - a0;
        LastPilotTicks = t0 - p0;
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    public static int Frames(double seconds) => (int)Math.Ceiling(seconds / FrameTime);

    /// <summary>Plays a throwaway session for a couple of wall seconds so the measured one runs fully compiled code.</summary>
    public static void WarmUp(int seed, double wallSeconds = 2)
    {
        var loop = new FrameLoop(AutoplaySession.Start(seed, restartAfterGameOver: true));
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < wallSeconds) loop.Run(600);
    }
}
