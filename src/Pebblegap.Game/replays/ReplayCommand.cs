using Managers;
using Pebblegap.Engine;
using Pebblegap.Engine.Input;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Replays;
using Pebblegap.Engine.Scenes;
using Pebblegap.Engine.Storage;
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

        /// <summary>
        /// Prepares a windowed runtime to show the replay: the game scene, then the run from the file. P or the pause
        /// button holds it; at the end a card gives the outcome, REPLAY AGAIN and CLOSE; Escape leaves at any time.
        /// Call it before the scene loads, after the runtime's store folder is set: watching keeps no stats and never
        /// goes online (the runtime's settings should come from <see cref="ViewerSettings"/>).
        /// </summary>
        public static Viewer AttachToWindow(Runtime runtime, Replay replay)
        {
            // The watched run's game over would count in the player's stats and send its score as their best.
            runtime.StoreFolder = new MemoryStoreFolder();
            runtime.Slots.Set(new LeaderboardSettings());
            var viewer = new Viewer(replay);
            viewer.Attach(runtime);
            return viewer;
        }

        /// <summary>
        /// The viewer's settings: the player's as they are (keys, sound, volumes), never written back, so the watched
        /// run does not become their best nor use up their hints.
        /// </summary>
        public static ISettingsBackend ViewerSettings(ISettingsBackend player) => new MemorySettingsBackend(player.Load());

        /// <summary>
        /// Starts the replay once the game scene has played its first frame and labels it. The replay's input drives the
        /// game, so the viewer reads the host's own keys and clicks before each frame, and holds the runtime to pause.
        /// </summary>
        public sealed class Viewer
        {
            private readonly Replay _replay;
            private bool _started;
            private ViewerWidgets? _widgets;

            public Viewer(Replay replay) => _replay = replay;

            /// <summary>The viewer holds the replay: paused by the player, or at its end.</summary>
            public bool Paused { get; private set; }
            public bool Ended { get; private set; }

            public void Attach(Runtime runtime) => runtime.FrameStarting += BeforeFrame;

            private void BeforeFrame(Runtime runtime)
            {
                var scene = runtime.Scenes.Active;
                if (scene == null || scene.Index != GameScenes.Game || runtime.Scenes.PendingLoad != null) return;
                var input = runtime.Input;
                if (!_started)
                {
                    var game = scene.FindFirst<GameManager>(includeInactive: true);
                    if (game?.Replays == null || !game.HasStarted) return;
                    _started = true;
                    // Watching a replay changes nothing: no recording, no ghost.
                    game.Replays.Recording = false;
                    if (game.Replays.Ghost != null) game.Replays.Ghost.Track = null;
                    GUIManager.Instance.HudPanel.ShowsHints = false;
                    _widgets = ViewerWidgets.Compose(scene, _replay.Outcome);
                    Start(runtime, game);
                    return;
                }
                if (input.BackKeyDown)
                {
                    runtime.Quit();
                    return;
                }
                var widgets = _widgets!;
                if (Ended)
                {
                    // The runtime is held under the card, so its keys are read here: Tab or an arrow moves the ring
                    // between the two buttons, Enter presses the one it is on.
                    var commands = input.Commands;
                    if (widgets.Pressed(input, widgets.Close)) runtime.Quit();
                    else if (widgets.Pressed(input, widgets.Again)) Again(runtime);
                    else if ((commands & (InputCommands.Next | InputCommands.Previous | InputCommands.Directions)) != 0)
                        widgets.FocusEnd(scene, other: true);
                    else if ((commands & InputCommands.Confirm) != 0)
                    {
                        if (widgets.CloseFocused(scene)) runtime.Quit();
                        else Again(runtime);
                    }
                    return;
                }
                bool pauseKey = (input.Commands & InputCommands.Pause) != 0;
                bool pauseButton = widgets.Pressed(input, widgets.PauseButton);
                if (Paused)
                {
                    if (pauseKey || pauseButton || (input.Commands & InputCommands.Confirm) != 0) Hold(runtime, paused: false);
                    return;
                }
                if (pauseKey || pauseButton)
                {
                    Hold(runtime, paused: true);
                    return;
                }
                if (runtime.Playback is { Finished: true })
                {
                    // The last frame stays under the card; the outcome is on the console too. The game's own
                    // game-over card goes: its buttons would show under the viewer's, taking no click.
                    Ended = true;
                    runtime.Held = true;
                    GUIManager.Instance.GameOverPanel.Hide();
                    widgets.ShowEnd(true);
                    widgets.FocusEnd(scene, other: false);
                    Console.WriteLine(Describe(_replay.Outcome));
                    var game = scene.FindFirst<GameManager>(includeInactive: true);
                    if (game != null)
                        Console.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture, "replay: played to: {0} ({1}), runner at x {2:0.000}",
                            game.State == GameState.GameOver ? "game over" : "no game over", game.Cause ?? "-", game.Player?.CachedTransform.Position.X ?? float.NaN));
                }
            }

            /// <summary>A replay starts from a freshly loaded game scene, as it was recorded from one: the scene is loaded anew.</summary>
            private void Again(Runtime runtime)
            {
                Ended = false;
                _started = false;
                _widgets = null;
                runtime.Held = false;
                runtime.Playback = null;
                runtime.Scenes.Load(GameScenes.Game);
            }

            private void Start(Runtime runtime, GameManager game)
            {
                Ended = false;
                Paused = false;
                runtime.Held = false;
                try
                {
                    ReplayRunner.Start(runtime, game, _replay);
                }
                catch (ReplayFormatException e)
                {
                    Console.Error.WriteLine($"replay: {e.Message}");
                    runtime.Quit();
                }
            }

            private void Hold(Runtime runtime, bool paused)
            {
                Paused = paused;
                runtime.Held = paused;
                _widgets!.ShowPaused(paused);
            }
        }

        /// <summary>The viewer's label, its pause line and its end card, over everything; their buttons are hit by the host's own clicks.</summary>
        public sealed class ViewerWidgets
        {
            public required SceneObject Paused { get; init; }
            public required SceneObject End { get; init; }
            public required SceneObject Again { get; init; }
            public required SceneObject Close { get; init; }
            /// <summary>The game's own pause button, which the replay's input would never press for the viewer.</summary>
            public SceneObject? PauseButton { get; init; }

            public static ViewerWidgets Compose(Scene scene, in ReplayOutcome outcome)
            {
                var ui = Widgets.For(scene.Runtime, clickSounds: false);
                var canvas = ui.Canvas(scene, "Replay Label");
                canvas.GetComponent<Engine.Interface.Canvas>()!.SortOrder = 100;
                var root = ui.Fill(canvas, "Root");
                ui.Label(root, "Replay", "Replay.Label", "Replay.Label", "Small", "Title", bold: true);
                var paused = ui.At(root, "Paused", "Replay.Paused");
                ui.Label(paused, ui.Text("Replay.Paused"), "Body", "Title", bold: true);
                paused.SetActive(false);

                var end = InterfaceComposer.Card(ui, root, "Replay End", "ReplayEnd", "ui_panel", "CardTitle");
                string cause = ui.HasText("Cause." + outcome.Cause) ? ui.Text("Cause." + outcome.Cause) : ui.Text("Cause.unknown");
                ui.Label(ui.At(end, "Cause", "ReplayEnd.Cause"), cause, "Body", "Ink", bold: true, shadow: false);
                string figures = string.Format(System.Globalization.CultureInfo.InvariantCulture, ui.Text("ReplayEnd.Figures"), outcome.Score, outcome.Distance);
                ui.Label(ui.At(end, "Figures", "ReplayEnd.Figures"), figures, "Body", "InkSoft", bold: true, shadow: false);
                var again = ui.Button(end, "Replay Again", "ReplayEnd.Again", "ui_icon_restart", "ReplayEnd.Again", static () => { });
                var close = ui.Button(end, "Close", "ReplayEnd.Close", "ui_icon_back", "ReplayEnd.Close", static () => { });
                end.SetActive(false);

                Engine.Interface.Button? pause = null;
                foreach (var b in scene.FindAll<Engine.Interface.Button>(includeInactive: true))
                    if (b.SceneObject.Name == "Pause Button") pause = b;
                return new ViewerWidgets { Paused = paused, End = end, Again = again.SceneObject, Close = close.SceneObject, PauseButton = pause?.SceneObject };
            }

            public void ShowPaused(bool on) => Paused.SetActive(on);

            public void ShowEnd(bool on) => End.SetActive(on);

            /// <summary>The end card opens with the ring on REPLAY AGAIN, as every panel opens on its main button; <paramref name="other"/> moves it to the other one.</summary>
            public void FocusEnd(Scene scene, bool other)
            {
                var to = other && !CloseFocused(scene) ? Close : Again;
                Engine.Interface.InterfaceEvents.Focus(scene, to.GetComponent<Engine.Interface.Button>());
            }

            public bool CloseFocused(Scene scene) => scene.Interface?.FocusedButton?.SceneObject == Close;

            /// <summary>A press of the host's pointer in this frame that began on the widget, while it shows.</summary>
            public bool Pressed(InputState input, SceneObject? widget)
            {
                if (widget == null || !widget.ActiveInHierarchy) return false;
                var rect = widget.GetComponent<Engine.Interface.UIRect>();
                if (rect?.Canvas is not { } canvas) return false;
                var r = rect.CanvasRect;
                foreach (var b in input.PointerButtons)
                {
                    if (!b.Down) continue;
                    var p = canvas.ScreenToCanvas(b.Position);
                    if (p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height) return true;
                }
                return false;
            }
        }

        private static string Describe(in ReplayOutcome o) =>
            $"replay: recorded outcome: game over ({o.Cause}), {o.Frames} frames, distance {o.Distance:0.0}, score {o.Score}, lives used {o.LivesUsed}";
    }
}
