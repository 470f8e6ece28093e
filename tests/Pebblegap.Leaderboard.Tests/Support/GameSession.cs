using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Platform;
using Pebblegap.Engine.Storage;
using Pebblegap.Engine.Web;
using Pebblegap.Scenes;

namespace Pebblegap.Leaderboard.Tests.Support;

/// <summary>
/// One launch of the real game, headless, against a service: the entry scene, the autopilot's hand (its runs standing
/// in for a person's) until it lets go and the run ends, then the answers still on their way. The service's clock moves
/// with the game's frames, and every request is answered before the next frame, as on a quick network.
/// </summary>
public static class GameSession
{
    public sealed record Result(Autopilot.RunRecord Run, List<string> Log, StoredSettings Settings, int WorldBest);

    /// <param name="awaitVerdict">whether to play on (in the menus) until a queued replay's verdict has come</param>
    /// <param name="daily">whether the run is the day's course: the menu's DAILY once its ticket is in, not PLAY</param>
    public static Result Play(string url, string folder, ManualClock clock, int seed, float giveUpAfter, bool awaitVerdict = false, bool daily = false)
    {
        var settings = new FileSettingsBackend(Path.Combine(folder, "settings.json"));
        var host = new HeadlessHost(new HeadlessOptions { Settings = settings, Seed = seed, Device = Device.ForThisMachine(folder) });
        host.Runtime.Slots.Set(new LaunchOptions { Headless = true, DataDir = folder, LeaderboardUrl = url, Seed = seed });
        GameScenes.Register(host.Runtime);
        host.LoadScene(GameScenes.Entry);
        var pilot = new Autopilot.Autopilot { GiveUpAfterSeconds = giveUpAfter, SignsRuns = false };
        bool started = !daily;
        host.BeforeFrame = runtime =>
        {
            // The hand waits in the main menu until the daily run has started, so it never presses PLAY instead. (The managers
            // are looked for in the scene: asking for their Instance before the game scene would make one.)
            var scene = runtime.Scenes.Active;
            if (!started && scene?.FindFirst<Managers.GameManager>() is { State: GameState.MainMenu } game)
            {
                if (scene.FindFirst<Managers.ScoreManager>()?.DailyState == Managers.ScoreManager.DailyTicketState.Ready) started = game.StartDaily();
                return;
            }
            pilot.BeforeFrame(runtime);
        };
        for (int frame = 0; frame < 60 * 60 * 10 && !pilot.GameOver; frame++) Frame(host, clock);
        Assert.True(pilot.GameOver, "the run did not end");
        // The answers, and what they set off (a replay after its best, the leaders after a verified replay).
        for (int frame = 0; frame < 30; frame++) Frame(host, clock);
        // The verdict comes from the workers in real time; the game asks for it every few seconds of its own.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        bool Queued() => host.Log.Entries.Any(e => e.Message.StartsWith("SendReplay: {\"JobID\":", StringComparison.Ordinal));
        bool Answered() => host.Log.Entries.Any(e => e.Message.StartsWith("ReplayStatus: ", StringComparison.Ordinal));
        while (awaitVerdict && Queued() && !Answered() && waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            Frame(host, clock);
            Thread.Sleep(2);
        }
        // And what the verdict sets off.
        for (int frame = 0; awaitVerdict && frame < 30; frame++) Frame(host, clock);
        int worldBest = host.Runtime.Assets.Get<ScoreContainer>("ScoreContainer").WorldBest;
        return new Result(pilot.Run!, host.Log.Entries.Select(e => e.Message).ToList(),
            new StoredSettings(new FileSettingsBackend(Path.Combine(folder, "settings.json"))), worldBest);
    }

    private static void Frame(HeadlessHost host, ManualClock clock)
    {
        host.Step();
        clock.Advance(TimeSpan.FromSeconds(host.FrameTime));
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (WebTransport.Transferring > 0)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), "the game's requests did not finish");
            Thread.Sleep(1);
        }
    }
}
