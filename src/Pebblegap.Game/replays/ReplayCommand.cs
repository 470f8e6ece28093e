using Managers;
using Pebblegap.Engine;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Replays;
using Pebblegap.Engine.Scenes;
using Pebblegap.Scenes;

namespace Pebblegap.Replays
{
    /// <summary>The command line's --replay: check a replay headless (exit 0 match, 3 divergence, 2 not playable) or watch it in the window.</summary>
    public static class ReplayCommand
    {
        public const int Unplayable = 2;

        /// <summary>Reads the file; a file that cannot be read or played is one line on the error stream and null.</summary>
        public static Replay? Load(string path, string contentRoot, TextWriter error)
        {
            try
            {
                // Never through a link, never a FIFO or a device, never more than a replay can be.
                var bytes = Engine.Storage.SafeFile.ReadAll(path, ReplayFile.MaxFileBytes) ?? throw new FileNotFoundException("it does not exist");
                var replay = ReplayFile.Read(bytes);
                ReplayRunner.CheckRules(replay, contentRoot);
                return replay;
            }
            catch (ReplayFormatException e)
            {
                error.WriteLine($"replay: {path}: {e.Message}");
            }
            catch (Engine.Storage.UnsafeFileException e)
            {
                error.WriteLine($"replay: {path}: cannot be read ({e.About(path)})");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"replay: {path}: cannot be read ({e.Message})");
            }
            return null;
        }

        /// <summary>Plays it headless as fast as it runs and prints (and reports) how the re-run compares.</summary>
        public static int RunHeadless(string path, string? reportPath, TextWriter output, TextWriter error, Logger? log = null)
        {
            var replay = Load(path, Engine.Assets.AssetStore.DefaultContentRoot, error);
            if (replay == null) return Unplayable;
            var verdict = ReplayRunner.Play(replay, new ReplayCheckOptions { Log = log });
            (verdict.Matches ? output : error).WriteLine(verdict.Message);
            if (reportPath != null && !ReportFile.Write(reportPath, verdict.ToJson(), error)) return 1;
            return verdict.ExitCode;
        }

        /// <summary>Prepares a windowed runtime to show the replay: the game scene, then the run from the file; Escape leaves.</summary>
        public static void AttachToWindow(Runtime runtime, Replay replay) => new Viewer(replay).Attach(runtime);

        /// <summary>Starts the replay once the game scene has played its first frame, labels it, and quits on Escape or a while after its end.</summary>
        private sealed class Viewer
        {
            private const float HoldAtEnd = 3f;
            private readonly Replay _replay;
            private bool _started;
            private float _afterEnd;

            public Viewer(Replay replay) => _replay = replay;

            public void Attach(Runtime runtime) => runtime.FrameStarting += BeforeFrame;

            private void BeforeFrame(Runtime runtime)
            {
                var scene = runtime.Scenes.Active;
                if (scene == null || scene.Index != GameScenes.Game || runtime.Scenes.PendingLoad != null) return;
                var playback = runtime.Playback;
                if (!_started)
                {
                    var game = scene.FindFirst<GameManager>(includeInactive: true);
                    if (game?.Replays == null || !game.HasStarted) return;
                    _started = true;
                    // Watching a replay changes nothing: no recording, no ghost.
                    game.Replays.Recording = false;
                    if (game.Replays.Ghost != null) game.Replays.Ghost.Track = null;
                    try
                    {
                        ReplayRunner.Start(runtime, game, _replay);
                    }
                    catch (ReplayFormatException e)
                    {
                        Console.Error.WriteLine($"replay: {e.Message}");
                        runtime.Quit();
                        return;
                    }
                    Label(scene);
                    return;
                }
                if (playback != null && playback.HostBackPressed)
                {
                    runtime.Quit();
                    return;
                }
                if (playback == null || !playback.Finished) return;
                // The last frame stays a moment, then the window closes; the outcome is on the console.
                _afterEnd += runtime.Time.DeltaTime;
                if (_afterEnd >= HoldAtEnd) runtime.Quit();
                else if (_afterEnd == runtime.Time.DeltaTime) Console.WriteLine(Describe(_replay.Outcome));
            }

            private static void Label(Scene scene)
            {
                var ui = Widgets.For(scene.Runtime, clickSounds: false);
                var canvas = ui.Canvas(scene, "Replay Label");
                canvas.GetComponent<Engine.Interface.Canvas>()!.SortOrder = 100;
                var root = ui.Fill(canvas, "Root");
                ui.Label(root, "Replay", "Replay.Label", "Replay.Label", "Small", "Title", bold: true);
            }
        }

        private static string Describe(in ReplayOutcome o) =>
            $"replay: recorded outcome: game over ({o.Cause}), {o.Frames} frames, distance {o.Distance:0.0}, score {o.Score}, lives used {o.LivesUsed}";
    }
}
