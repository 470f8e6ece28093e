using Managers;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Replays;
using Pebblegap.Scenes;
using Pilot = Pebblegap.Autopilot.Autopilot;

namespace Pebblegap.Testing.Replays;

/// <summary>A real run of the game, headless and offline: the autopilot plays a seed and lets go after some seconds, so the run ends and its replay is kept.</summary>
public static class RecordedRun
{
    /// <summary>The replay file of one autoplayed run at a steady frame time, in a runtime of its own; null when the run has not ended within 900 s.</summary>
    public static byte[]? Record(int seed, float giveUpAfter, float frameTime = 1f / 60)
    {
        var host = new HeadlessHost(new HeadlessOptions { Seed = seed, FrameTime = frameTime });
        host.Runtime.Slots.Set(LeaderboardSettings.Offline);
        GameScenes.Register(host.Runtime);
        host.LoadScene(GameScenes.Game);
        host.Step();
        Replay? done = null;
        GameManager.Instance.Replays!.RunFinished = r => done = r;
        var pilot = new Pilot { GiveUpAfterSeconds = giveUpAfter };
        host.BeforeFrame = pilot.BeforeFrame;
        GameManager.Instance.SetState(GameState.Game);
        return host.RunUntil(() => done != null, (int)Math.Ceiling((giveUpAfter + 600) / frameTime)) ? done!.ToBytes() : null;
    }
}
