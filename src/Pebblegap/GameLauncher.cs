using Pebblegap.Engine;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Platform;
using Pebblegap.Engine.Storage;
using Pebblegap.Engine.Web;
using Pebblegap.Scenes;

namespace Pebblegap;

/// <summary>Builds the runtime from the launch options and hands it to the window or the headless host.</summary>
internal static class GameLauncher
{
    private const int HeadlessDefaultFrames = 600;
    private static readonly TimeSpan NetworkGrace = TimeSpan.FromSeconds(5);

    public static int Run(LaunchOptions options, bool autoplay = false, string? report = null)
    {
        var pilot = autoplay ? new Autopilot.Autopilot { GiveUpAfterSeconds = (float?)options.GiveUp } : null;
        if (options.Replay != null && options.Headless)
        {
            // A check changes nothing: no settings, log file or replays folder of the player's are touched.
            var quiet = new Logger { MinimumLevel = LogLevel.Error }.AddSink(new ConsoleLogSink());
            return Replays.ReplayCommand.RunHeadless(options.Replay, report, Console.Out, Console.Error, quiet);
        }
        Engine.Replays.Replay? watched = null;
        if (options.Replay != null && (watched = Replays.ReplayCommand.Load(options.Replay, Engine.Assets.AssetStore.DefaultContentRoot, Console.Error)) == null)
            return Replays.ReplayCommand.Unplayable;
        WebTransport.UseSystemProxy = options.UseProxy;
        string? folderProblem = DataFolder.Prepare(options.DataDir, Replays.ReplayStore.FolderName);
        string logPath = Path.Combine(options.DataDir, "pebblegap.log");
        using var fileLog = folderProblem == null ? FileLogSink.TryOpen(logPath, out folderProblem) : null;
        var logger = new Logger { MinimumLevel = options.LogLevel }.AddSink(new ConsoleLogSink());
        if (fileLog != null) logger.AddSink(fileLog);
        // The game plays on without its log file; the console still has every line.
        else logger.Write(LogLevel.Warning, $"The log file {logPath} cannot be written ({folderProblem}); logging to the console only.");
        ISettingsBackend settings = new FileSettingsBackend(Path.Combine(options.DataDir, "settings.json"));
        if (watched != null) settings = Replays.ReplayCommand.ViewerSettings(settings);
        var device = Device.ForThisMachine(options.DataDir);

        if (!options.Headless)
        {
            // The definitions are read while the window opens.
            ContentPreload.Start(Engine.Assets.AssetStore.DefaultContentRoot);
            int code = Desktop.DesktopHost.Run(new Desktop.DesktopOptions
            {
                Log = logger,
                Settings = settings,
                Device = device,
                Seed = options.Seed,
                Frames = options.Frames,
                WindowWidth = options.WindowWidth,
                WindowHeight = options.WindowHeight,
                Fullscreen = options.Fullscreen,
                Screenshot = options.Screenshot,
                EntryScene = watched != null ? GameScenes.Game : GameScenes.Entry,
            }, runtime =>
            {
                Prepare(runtime, options, pilot);
                if (watched != null) Replays.ReplayCommand.AttachToWindow(runtime, watched);
            });
            if (pilot != null && !Autopilot.AutoplayCommand.Finish(pilot.Run ?? Autopilot.RunRecord.None(), report)) return 1;
            return code;
        }

        var host = new HeadlessHost(new HeadlessOptions { Log = logger, Settings = settings, Seed = options.Seed, Device = device });
        Prepare(host.Runtime, options, null);
        if (options.Screenshot != null) Log.Warning("--screenshot needs a window; nothing is drawn when headless.");
        host.LoadScene(GameScenes.Entry);
        bool reported = true;
        if (pilot != null) reported = Autopilot.AutoplayCommand.Finish(Autopilot.AutoplayCommand.RunHeadless(host, pilot, options.Frames), report);
        else host.Run(options.Frames ?? HeadlessDefaultFrames);
        // Leaderboard answers still on their way (a registration, a new best) are handled before the process ends.
        if (!host.RunWhile(static () => WebTransport.OpenRequests > 0, NetworkGrace))
            Log.Warning("The leaderboard did not answer in time; what it had to say is lost for this run.");
        int errors = host.Log.Entries.Count(e => e.Level == LogLevel.Error);
        // A headless run is a check: an error line fails it.
        return errors == 0 && reported ? 0 : 1;
    }

    private static void Prepare(Runtime runtime, LaunchOptions options, Autopilot.Autopilot? pilot)
    {
        runtime.Slots.Set(options);
        // The lifetime stats and other stores sit beside the settings file.
        runtime.StoreFolder = new Engine.Storage.FileStoreFolder(options.DataDir);
        GameScenes.Register(runtime);
        if (pilot != null) Autopilot.AutoplayCommand.AttachToWindow(runtime, pilot);
    }

}
