using Managers;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Replays;
using Pebblegap.Scenes;
using Pilot = Pebblegap.Autopilot.Autopilot;

namespace Pebblegap.Testing.Replays;

/// <summary>
/// How a recorded run is played: its seed (and the leaderboard ticket it claims), when the autopilot lets go, the frame
/// times the display gives frame by frame, the game speed, a pause by focus loss, and whether the run says the
/// autopilot played it.
/// </summary>
public sealed record RunScript
{
    /// <summary>The session's seed (the run's own comes from it, unless RunSeed is given).</summary>
    public int Seed { get; init; } = 7;

    /// <summary>The run's seed, as a ticket gives it.</summary>
    public int? RunSeed { get; init; }
    public float GiveUpAfter { get; init; } = 20;

    /// <summary>The real frame time of each frame (by the frame's index); 1/60 s when null.</summary>
    public Func<int, float>? FrameTimes { get; init; }

    /// <summary>The game-speed option, percent.</summary>
    public int GameSpeed { get; init; } = 100;

    /// <summary>Seconds into the run at which the window loses focus, pausing it for PauseSeconds (the hand then resumes it); none when null.</summary>
    public float? PauseAt { get; init; }
    public float PauseSeconds { get; init; }

    /// <summary>The ticket the run's header carries, its seed being <see cref="RunSeed"/>.</summary>
    public string Ticket { get; init; } = "";

    /// <summary>Whether the header says the autopilot played; the kit's runs stand in for a person's unless asked.</summary>
    public bool Signed { get; init; }
}

/// <summary>A recorded run's file, and the real seconds its frames took from the run's first frame to its last.</summary>
public sealed record Recording(byte[] File, double RealSeconds);

/// <summary>
/// A real run of the game, headless and offline: the autopilot plays a seed and lets go after some seconds, so the run
/// ends and its replay is kept. Its header does not say the autopilot played (as a person's run would not), unless the
/// script asks.
/// </summary>
public static class RecordedRun
{
    /// <summary>The replay file of one autoplayed run at a steady frame time, in a runtime of its own; null when the run has not ended within 900 s.</summary>
    public static byte[]? Record(int seed, float giveUpAfter, float frameTime = 1f / 60) =>
        Record(new RunScript { Seed = seed, GiveUpAfter = giveUpAfter, FrameTimes = _ => frameTime })?.File;

    public static Recording? Record(RunScript script)
    {
        var host = new HeadlessHost(new HeadlessOptions { Seed = script.Seed });
        host.Runtime.Slots.Set(LeaderboardSettings.Offline);
        GameScenes.Register(host.Runtime);
        if (script.GameSpeed != 100) GameOptions.Of(host.Runtime).SetGameSpeed(script.GameSpeed);
        host.LoadScene(GameScenes.Game);
        host.Step();
        Replay? done = null;
        var game = GameManager.Instance;
        game.Replays!.RunFinished = r => done = r;
        var pilot = new Pilot { GiveUpAfterSeconds = script.GiveUpAfter, SignsRuns = script.Signed };
        int pauseFrames = -1;
        // The hand leaves the game while it is paused (the autopilot would resume it).
        host.BeforeFrame = runtime =>
        {
            if (pauseFrames < 0) pilot.BeforeFrame(runtime);
        };
        game.NextRunSeed = script.RunSeed;
        game.SetState(GameState.Game);
        double real = 0;
        for (int frame = 0; done == null; frame++)
        {
            if (real > script.GiveUpAfter + 900) return null;
            float frameTime = script.FrameTimes?.Invoke(frame) ?? 1f / 60;
            if (script.PauseAt is { } at && pauseFrames == -1 && real >= at && game.State == GameState.Game)
            {
                host.LoseFocus();
                pauseFrames = 0;
            }
            // The pause panel's resume button is the hand's once the pause has lasted.
            else if (pauseFrames >= 0 && game.State == GameState.Pause && ++pauseFrames * (double)frameTime >= script.PauseSeconds) pauseFrames = int.MinValue;
            host.Step(frameTime);
            real += frameTime;
        }
        done.Header.Ticket = script.Ticket;
        return new Recording(done.ToBytes(), real);
    }
}
