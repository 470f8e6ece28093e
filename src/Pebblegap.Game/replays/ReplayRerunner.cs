using Managers;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Replays;
using Pebblegap.Engine.Storage;
using Pebblegap.Scenes;

namespace Pebblegap.Replays
{
    /// <summary>How a re-run came out, across a load context: only numbers and text.</summary>
    public static class RerunKind
    {
        public const int Matches = 0;
        public const int Refused = 1;
        public const int Diverged = 2;
    }

    /// <summary>
    /// Re-runs replays with these rules in a game runtime of its own, kept warm between replays (no window, no sound,
    /// memory settings, never online), on the one thread that made it. A replay matches when the re-run ends bit for
    /// bit as the file says: frames, distance, score, lives, cause, where the runner stood, and its track on the way.
    /// </summary>
    public sealed class ReplayRerunner
    {
        // How often (in frames) a re-run looks at its stop token.
        private const int CheckEvery = 256;

        private readonly HeadlessHost _host;
        private readonly string _contentRoot;

        public ReplayRerunner(string contentRoot)
        {
            _contentRoot = contentRoot;
            _host = new HeadlessHost(new HeadlessOptions { Settings = new MemorySettingsBackend(), ContentRoot = contentRoot });
            // Whatever the machine's environment says, a re-run never talks to a leaderboard.
            _host.Runtime.Slots.Set(LeaderboardSettings.Offline);
            GameScenes.Register(_host.Runtime);
            // Warm before the first replay: content read, the scene composed once, its code compiled.
            _host.LoadScene(GameScenes.Game);
            _host.Step();
            _host.Log.Clear();
        }

        /// <summary>Plays a replay file again and compares: its kind (<see cref="RerunKind"/>) and one line.</summary>
        public (int Kind, string Reason) Play(byte[] file, CancellationToken stop)
        {
            Replay replay;
            try
            {
                replay = ReplayFile.Read(file);
            }
            catch (ReplayFormatException e)
            {
                return (RerunKind.Refused, e.Message);
            }
            return Play(replay, stop);
        }

        /// <summary>The same for a replay already read by this engine (the caller shares these rules' assemblies).</summary>
        public (int Kind, string Reason) Play(Replay replay, CancellationToken stop)
        {
            try
            {
                ReplayRunner.CheckRules(replay, _contentRoot);
                // Against the warm scene's spawners: a header no run could have left is refused before a scene is loaded.
                _host.Runtime.MakeCurrent();
                ReplayRunner.CheckHeader(replay.Header);
            }
            catch (ReplayFormatException e)
            {
                return (RerunKind.Refused, e.Message);
            }

            // A fresh game scene on the warm runtime: the run starts from the replay's header alone.
            var header = replay.Header;
            var runtime = _host.Runtime;
            runtime.Display.ScreenWidth = header.ScreenWidth;
            runtime.Display.ScreenHeight = header.ScreenHeight;
            _host.LoadScene(GameScenes.Game);
            _host.Step();
            var game = GameManager.Instance;
            Replay? replayed = null;
            game.Replays!.RunFinished = r => replayed = r;
            ReplayRunner.Start(runtime, game, replay);
            try
            {
                int played = 0;
                while (!runtime.Playback!.Finished && replayed == null)
                {
                    if (played % CheckEvery == 0 && stop.IsCancellationRequested)
                        return (RerunKind.Refused, "stopped after " + played + " of " + replay.FrameCount + " frames");
                    _host.Step();
                    played++;
                }
            }
            finally
            {
                runtime.Playback = null;
                game.Replays!.RunFinished = null;
                // The captured log would otherwise grow with every replay this runtime plays.
                _host.Log.Clear();
            }

            var want = replay.Outcome;
            if (replayed == null) return (RerunKind.Diverged, "the recorded frames ran out (" + want.Frames + ") and the run had not ended");
            var got = replayed.Outcome;
            if (want.FirstDifference(got) is { } differs) return (RerunKind.Diverged, differs);
            int sample = replay.Ghost.FirstDifference(replayed.Ghost);
            if (sample >= 0)
                return (RerunKind.Diverged, "the runner's track differs from frame " +
                    (sample < replay.Ghost.Count ? replay.Ghost.FrameAt(sample) : replayed.Ghost.FrameAt(sample)));
            return (RerunKind.Matches, "game over (" + got.Cause + ") after " + got.Frames + " frames, score " + got.Score);
        }
    }

    /// <summary>
    /// What a service that holds several rule sets calls on one it loaded into a context of its own: only types of the
    /// .NET library cross, since each context has its own engine and game types. Keep these members as they are (a
    /// service of a later release loads this release's rules through them); <see cref="Contract"/> moves if they must change.
    /// </summary>
    public static class RuleSetEntry
    {
        public const int Contract = 1;

        public static int RulesVersion => GameRules.RulesVersion;

        public static byte[] RulesHash(string contentRoot) => GameRules.Hash(contentRoot);

        /// <summary>A warm re-runner made on (and only for) the calling thread; see <see cref="ReplayRerunner.Play"/>.</summary>
        public static Func<byte[], CancellationToken, (int Kind, string Reason)> Rerunner(string contentRoot) => new ReplayRerunner(contentRoot).Play;
    }
}
