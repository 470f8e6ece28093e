using Pebblegap.Autopilot;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Platform;
using Pebblegap.Engine.Storage;
using Pebblegap.Engine.Web;
using Pebblegap.Scenes;

namespace Pebblegap.Testing.Replays;

/// <summary>
/// One launch of the game as the command line makes it, on a data folder of its own pointed at a leaderboard: the entry
/// scene, the autopilot until it lets go and the run ends, then the answers still on their way.
/// </summary>
public sealed class AutoplayedLaunch
{
    private AutoplayedLaunch(HeadlessHost host, RunRecord run, string settingsPath, bool settled)
    {
        Host = host;
        Run = run;
        SettingsPath = settingsPath;
        Settled = settled;
    }

    public HeadlessHost Host { get; }
    public RunRecord Run { get; }
    public string SettingsPath { get; }

    /// <summary>Every request the game opened had finished before the limit.</summary>
    public bool Settled { get; private set; }

    public List<string> Log => Host.Log.Entries.Select(e => e.Message).ToList();

    /// <summary>The settings as the launch left them on disk.</summary>
    public StoredSettings StoredSettings => new(new FileSettingsBackend(SettingsPath));

    public static AutoplayedLaunch Play(string url, string folder, int seed, float giveUpAfter, TimeSpan? settle = null)
    {
        string path = Path.Combine(folder, "settings.json");
        var host = new HeadlessHost(new HeadlessOptions { Settings = new FileSettingsBackend(path), Seed = seed, Device = Device.ForThisMachine(folder) });
        host.Runtime.Slots.Set(new LaunchOptions { Headless = true, DataDir = folder, LeaderboardUrl = url, Seed = seed });
        GameScenes.Register(host.Runtime);
        host.LoadScene(GameScenes.Entry);
        var pilot = new Pebblegap.Autopilot.Autopilot { GiveUpAfterSeconds = giveUpAfter };
        var run = AutoplayCommand.RunHeadless(host, pilot, 60 * 60 * 10);
        var launch = new AutoplayedLaunch(host, run, path, false);
        launch.Settle(settle ?? TimeSpan.FromSeconds(30));
        return launch;
    }

    /// <summary>Frames until the game's requests have finished (a few more after, for answers that start others).</summary>
    public bool Settle(TimeSpan limit)
    {
        Settled = Host.RunWhile(() => WebTransport.OpenRequests > 0, limit);
        Host.Run(5);
        Settled &= Host.RunWhile(() => WebTransport.OpenRequests > 0, limit);
        return Settled;
    }
}
