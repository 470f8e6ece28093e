/*
 * Plays whole headless sessions to check the options, the lifetime statistics and which runs may
 * count as the best. Each test starts a game, presses buttons or drives the managers directly,
 * steps simulated time, then compares the panels and the live game with what was stored. Options
 * are read from the session's settings, while the statistics sit in a store of their own that is
 * reached through the runtime's store folder. The helpers address an options row by its object
 * name. One test swaps in real files and another a local leaderboard server.
 */
using System.Text.Json;
using Entity;
using GUI;
using Managers;
using Pebblegap.Engine;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Storage;
using Pebblegap.Scenes;
using Pebblegap.Tests.Leaderboard;
using Pebblegap.Tests.Support;
using static Pebblegap.Tests.World.WorldPlay;

namespace Pebblegap.Tests.Interface
{
    public class OptionsAndStatsTests
    {
        /// <summary>
        /// The cast holds only while the session keeps its stores in memory. A session given a
        /// FileStoreFolder throws here and has to read its file instead.
        /// </summary>
        private static MemorySettingsBackend Stats(GameSession s) => ((MemoryStoreFolder)s.Runtime.StoreFolder).Backend(LifetimeStats.StoreName);

        /// <summary>
        /// A key that was never written reads as 0, so a baseline can be taken before the first
        /// run.
        /// </summary>
        private static int Stat(GameSession s, string key) => Stats(s).Saved.Ints.GetValueOrDefault(key);

        /// <summary>The control of an options row ("Music", "Less"), pressed like a player would.</summary>
        private static GameSession Press(GameSession s, string row, string control)
        {
            // Control names repeat from row to row, so the parent's name picks the right one.
            // Single throws when no active button or more than one matches, so pressing a row on a
            // hidden panel fails the test.
            var button = s.Scene.FindAll<Button>().Single(b => b.IsActiveAndEnabled && b.SceneObject.Name == control && b.SceneObject.Parent?.Name == row);
            return s.Press(button.SceneObject);
        }

        private static string Caption(GameSession s, string row)
        {
            // Whichever button of the row comes first leads to the row object. The caption is then
            // the last label found below it, so a label added after the value would change what
            // this returns.
            var rowObject = s.Scene.FindAll<Button>().First(b => b.SceneObject.Parent?.Name == row).SceneObject.Parent!;
            var labels = new List<TextLabel>();
            rowObject.GetComponentsInChildren(labels);
            return labels[^1].Text;
        }

        private static FactoryItem Place(GameSession s, string pool, float x) =>
            (FactoryItem)ScenePool(s, pool).GetItem(s.Spawn.Obstacles.SceneObject, x);

        /// <summary>
        /// Throws when there is no player, so it needs a run that has already started.
        /// </summary>
        private static float PlayerX(GameSession s) => s.Player!.Transform.Position.X;

        [Fact]
        public void A_run_is_counted_into_the_stats_at_game_over_and_the_panel_says_what_ended_it()
        {
            var s = QuietRun();
            // Counters are compared with these baselines, and SaveCount shows how often the store
            // was written, not only what it holds.
            int runs = Stat(s, LifetimeStats.RunsKey), passed = Stat(s, LifetimeStats.ObstaclesPassedKey), saves = Stats(s).SaveCount;
            int thrown = Stat(s, LifetimeStats.BottlesThrownKey), houses = Stat(s, LifetimeStats.HousesHitKey);

            // Passed untouched: it counts. Then a bottle thrown, two houses' points, and a lantern that ends the run.
            Harmless(s);
            Place(s, "0-Stump", PlayerX(s) + 2);
            s.Seconds(1.5f);
            // The layers must collide again before the lantern is placed, or nothing would end the
            // run. The stump has had its 1.5 seconds to go by.
            s.Scene.Physics.SetLayerCollision(Layers.Player, Layers.Obstacle, true);
            s.Asset<BooleanVariable>(AssetNames.HasBottle).Value = true;
            s.Game.Shot();
            s.Seconds(0.6f);
            s.ScoreContainer.AddPoints(2);
            // Passing, throwing and scoring have written nothing so far; the single save expected
            // further down belongs to the game over.
            Assert.Equal(saves, Stats(s).SaveCount);
            Place(s, "1-Lantern", PlayerX(s) + 2);
            Assert.True(s.Until(() => s.State == GameState.GameOver, 5));

            var panel = (GameOverPanel)s.Gui.GameOverPanel;
            Assert.Equal("Hit a lantern", panel.CauseText!.Text);
            Assert.False(panel.SlowNote!.ActiveSelf);
            Assert.Equal(saves + 1, Stats(s).SaveCount);
            Assert.Equal(runs + 1, Stat(s, LifetimeStats.RunsKey));
            // The key is the prefix plus the kind of obstacle, so the pool item "1-Lantern" is
            // counted under "lantern".
            Assert.Equal(1, Stat(s, LifetimeStats.EndedByPrefix + "lantern"));
            Assert.Equal(passed + 1, Stat(s, LifetimeStats.ObstaclesPassedKey));
            Assert.Equal(thrown + 1, Stat(s, LifetimeStats.BottlesThrownKey));
            // A stain is the one source of points: the run's points are its houses hit.
            Assert.Equal(houses + s.ScoreContainer.TotalScore, Stat(s, LifetimeStats.HousesHitKey));
            // Only a lower bound, because the thrown bottle may have scored on top of the 2 points
            // added by hand.
            Assert.True(s.ScoreContainer.TotalScore >= 2);
            var run = s.Find<StatsManager>()!.LastRun;
            // The waits alone make 1.5 + 0.6 = 2.1 seconds, and the way to the lantern comes on
            // top.
            Assert.InRange(run.Seconds, 2, 6);
            Assert.True(run.Distance > 5, $"ran {run.Distance}");

            // The stats panel reads them back; Back returns to the menu.
            s.Back();
            s.Press(ButtonNames.Stats);
            var stats = (StatsPanel)s.Gui.StatsPanel!;
            Assert.True(stats.SceneObject.ActiveSelf);
            Assert.Equal((runs + 1).ToString(), stats.Runs.Text);
            Assert.Equal("1", stats.Endings.Single(e => e.Kind == "lantern").Count.Text);
            // An ending that never happened still has its row and shows 0; Single would throw if
            // the row were left out.
            Assert.Equal("0", stats.Endings.Single(e => e.Kind == "storm").Count.Text);
            s.Press("Back");
            Assert.True(s.Gui.MainMenuPanel.SceneObject.ActiveSelf);
            Assert.Null(s.Gui.Overlay);
        }

        [Fact]
        public void The_stats_file_survives_corruption_and_is_written_whole_and_owner_only()
        {
            var dir = Directory.CreateTempSubdirectory("pebblegap-stats-").FullName;
            try
            {
                // The JSON stops in the middle of a value, so parsing it has to fail.
                File.WriteAllText(Path.Combine(dir, "stats.json"), "{\"Ints\": {\"Runs\": ");
                // The folder is replaced while the session is being prepared, so the game meets
                // the damaged file when it loads its statistics.
                var s = GameSession.Start(prepare: r => r.StoreFolder = new FileStoreFolder(dir));
                s.Game.SetState(GameState.Game);
                s.Seconds(1);
                s.Game.GameOver();
                s.Frames(1);

                // GameOver is called without any collision, so there is no cause to name: the
                // panel falls back to a general sentence and the run is counted under "unknown".
                Assert.Equal("The run is over", ((GameOverPanel)s.Gui.GameOverPanel).CauseText!.Text);
                Assert.Single(Directory.GetFiles(dir, "stats.json.corrupt-*"));
                var path = Path.Combine(dir, "stats.json");
                using var saved = JsonDocument.Parse(File.ReadAllText(path));
                // Exactly 1 shows that counting began again from zero after the damaged file was
                // set aside, and that the new file parses as complete JSON.
                Assert.Equal(1, saved.RootElement.GetProperty("Ints").GetProperty(LifetimeStats.RunsKey).GetInt32());
                Assert.Equal(1, saved.RootElement.GetProperty("Ints").GetProperty(LifetimeStats.EndedByPrefix + "unknown").GetInt32());
                // Unix file modes are not supported on Windows. Elsewhere the mode must equal
                // owner read and write exactly, so any group or other bit fails.
                if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
                Assert.Contains(s.Log.Entries, e => e.Message.Contains("kept it as stats.json.corrupt-"));
            }
            finally
            {
                Directory.Delete(dir, recursive: true);
            }
        }

        [Fact]
        public void Each_option_applies_at_once_and_is_stored()
        {
            var s = GameSession.Start();
            // The sources have volumes of their own which the options scale, so later values are
            // checked as fractions of these.
            float music = s.Sound.BackgroundAudioSrc.Volume, effects = s.Sound.EffectsAudioSrc[0].Volume;
            s.Press(ButtonNames.Options);
            Assert.True(s.Gui.OptionsPanel!.SceneObject.ActiveSelf);
            Assert.False(s.Gui.MainMenuPanel.SceneObject.ActiveSelf);

            Press(s, "Music", "Less");
            Press(s, "Music", "Less");
            // Each press takes off 10: 100 - 2 * 10 = 80, which scales the volume by 0.8.
            Assert.Equal(music * 0.8f, s.Sound.BackgroundAudioSrc.Volume, 4);
            Assert.Equal(80, s.Settings.Saved.Ints[GameOptions.MusicVolumeKey]);
            Assert.Equal("80 %", Caption(s, "Music"));
            // Twelve steps of 10 from 100 would end at -20; the stored 0 shows that the value
            // stops at the bottom. One press up then gives 10, a factor of 0.1.
            for (int i = 0; i < 12; i++) Press(s, "Effects", "Less");
            Assert.Equal(0, s.Settings.Saved.Ints[GameOptions.EffectsVolumeKey]);
            Assert.All(s.Sound.EffectsAudioSrc, e => Assert.Equal(0, e.Volume));
            Press(s, "Effects", "More");
            Assert.Equal(effects * 0.1f, s.Sound.EffectsAudioSrc[0].Volume, 4);

            Press(s, "Fullscreen", "Switch");
            Assert.True(s.Runtime.Display.Fullscreen);
            Assert.Equal(1, s.Settings.Saved.Ints[GameOptions.FullscreenKey]);
            Assert.Equal("ON", Caption(s, "Fullscreen"));
            Press(s, "AutoPause", "Switch");
            Assert.Equal(0, s.Settings.Saved.Ints[GameOptions.PauseOnFocusLossKey]);
            Press(s, "Ghost", "Switch");
            Assert.Equal(0, s.Settings.Saved.Ints[GameOptions.GhostKey]);
            // OFF, MY BEST, and CHOSEN only once a run has been chosen on the online board.
            Press(s, "Ghost", "Switch");
            Assert.Equal((1, "MY BEST"), (s.Settings.Saved.Ints[GameOptions.GhostKey], Caption(s, "Ghost")));
            Press(s, "Ghost", "Switch");
            Assert.Equal(0, s.Settings.Saved.Ints[GameOptions.GhostKey]);
            Press(s, "Calm", "Switch");
            Assert.Equal(1, s.Settings.Saved.Ints[GameOptions.ReducedFlashingKey]);

            // Escape closes the options and stays in the menu (it would quit there otherwise).
            s.Back();
            Assert.False(s.Runtime.QuitRequested);
            Assert.True(s.Gui.MainMenuPanel.SceneObject.ActiveSelf);

            // A window that loses the focus no longer pauses the run.
            s.Gui.OnStartGame();
            s.Frames(2);
            s.Host.LoseFocus();
            s.Frames(1);
            Assert.Equal(GameState.Game, s.State);

            // The next launch starts with them.
            var again = GameSession.Start(settings: s.Settings);
            Assert.True(again.Runtime.Display.Fullscreen);
            Assert.Equal(music * 0.8f, again.Sound.BackgroundAudioSrc.Volume, 4);
        }

        [Fact]
        public void With_flashing_reduced_a_hit_leaves_the_runner_steady_and_half_transparent_and_reveals_have_no_burst()
        {
            var s = QuietRun();
            GameOptions.Of(s.Runtime).SetReducedFlashing(true);
            var sprites = new List<Pebblegap.Engine.Rendering.SpriteRenderer>();
            s.Player!.SceneObject.GetComponentsInChildren(sprites);
            // Taken before the hit, since each sprite may have an alpha of its own that the steady
            // look multiplies.
            var alphas = sprites.Select(r => r.Color.A).ToArray();

            // The spare life lets the run survive the collision, which is what makes the runner
            // immortal for a while.
            s.ScoreContainer.AddLife();
            s.Game.PlayerCollision("1-Lantern");
            // Fifty frames at 60 a second are about 0.83 seconds, still inside the immortal time,
            // and the 0.3 seconds after the loop take it past the end. Every frame is checked
            // because a blink may last just one.
            for (int frame = 0; frame < 50; frame++)
            {
                s.Frames(1);
                for (int i = 0; i < sprites.Count; i++)
                {
                    Assert.True(sprites[i].Visible, $"frame {frame}: a blink");
                    Assert.Equal(alphas[i] * PlayerController.SteadyImmortalAlpha, sprites[i].Color.A, 4);
                }
            }
            s.Seconds(0.3f);
            Assert.False(s.Player.IsImmortal);
            // Compared without a tolerance: the colours must return to exactly the recorded
            // values.
            Assert.Equal(alphas, sprites.Select(r => r.Color.A).ToArray());

            s.ScoreContainer.AddPoints(5);
            s.Frames(2);
            var bonus = s.Scene.FindAll<BonusRevealPanel>().First(p => p.RevealEvery == 5);
            Assert.True(bonus.Holder.ActiveSelf);
            Assert.False(bonus.Burst!.ActiveSelf);
            Assert.Same(bonus.GentleClip, bonus.Animation.Clip);
        }

        [Fact]
        public void A_run_below_full_speed_runs_slower_is_marked_and_does_not_replace_the_best()
        {
            var s = GameSession.Start(settings: new MemorySettingsBackend(Board.Stored((ScoreManager.HighScoreStoreKey, 10))));
            s.Gui.OnStartGame();
            s.Frames(2);
            // From the pause panel: the options over it, and back to it, still paused.
            s.Press("Pause Button").Press(ButtonNames.Options);
            for (int i = 0; i < 3; i++) Press(s, "Speed", "Less");
            Assert.Equal(70, s.Settings.Saved.Ints[GameOptions.GameSpeedKey]);
            // The scale is already 0.7 while the run is still paused, so the pause itself does not
            // work by setting it to zero.
            Assert.Equal(0.7f, s.Runtime.Time.TimeScale, 4);
            s.Press("Back");
            Assert.Equal(GameState.Pause, s.State);
            Assert.True(s.Gui.PausePanel.SceneObject.ActiveSelf);

            s.Press(ButtonNames.Resume);
            s.Frames(30);
            // A frame of 1/60 second times 0.7 gives a step of about 0.0117 seconds.
            Assert.Equal(0.7f / 60, s.Physics.DeltaTime, 4);
            // 25 would beat the stored 10 at full speed, so only the slower speed can explain that
            // the best stays.
            s.ScoreContainer.AddPoints(25);
            s.Game.GameOver();
            s.Frames(1);

            Assert.Equal(10, s.ScoreContainer.HighScore);
            Assert.Equal(10, s.Settings.Saved.Ints[ScoreManager.HighScoreStoreKey]);
            Assert.True(((GameOverPanel)s.Gui.GameOverPanel).SlowNote!.ActiveSelf);

            // Back at full speed, a better run is the best again.
            GameOptions.Of(s.Runtime).SetGameSpeed(100);
            s.Gui.OnStartGame();
            s.Frames(2);
            // 12 lies between the old best and the slowed 25, so this would fail if the slowed
            // score had been kept anywhere as the best.
            s.ScoreContainer.AddPoints(12);
            s.Game.GameOver();
            Assert.Equal(12, s.ScoreContainer.HighScore);
            Assert.False(((GameOverPanel)s.Gui.GameOverPanel).SlowNote!.ActiveSelf);
        }

        [Fact]
        public void A_slowed_run_is_not_sent_to_the_leaderboard()
        {
            const string id = "u-77";
            using var server = new LeaderboardServer(200, "{}");
            // Name and best are stored as already sent, so nothing old is waiting to go out and
            // any request would come from this run, which plays at speed 50.
            var board = Board.Game(server.BaseUrl, Board.Stored(
                (ScoreManager.UserIdKey, id), (ScoreManager.UserIdAddressKey, server.BaseUrl),
                (ScoreManager.HighScoreStoreKey, 300), (ScoreManager.SentHighScoreKey, 300),
                (ScoreManager.PlayerNameKey, "ACE"), (ScoreManager.SentUserNameKey, "ACE"), (GameOptions.GameSpeedKey, 50)));
            var game = GameManager.Instance;
            game.SetState(GameState.Game);
            board.Host.Step();
            // One point above the stored best, enough to make it a new best in a run at full
            // speed.
            board.Scores.AddPoints(301);
            game.GameOver();
            board.Host.Step();
            // Requests in flight must finish before the server's empty list proves anything.
            board.Settle();

            Assert.Empty(server.Received);
            Assert.Equal(300, board.Scores.HighScore);
        }

        [Fact]
        public void Mute_on_the_command_line_shows_on_the_switch_for_this_session_and_a_press_undoes_it()
        {
            var s = GameSession.Start(prepare: r => r.Slots.Set(new LaunchOptions { Mute = true }));
            var menu = (MainMenuPanel)s.Gui.MainMenuPanel;
            Assert.False(menu.IsSoundOn);
            Assert.True(s.Sound.BackgroundAudioSrc.Mute);
            Assert.True(menu.SoundBtnUnmute.ActiveSelf);
            // The default of 1 lets a missing key pass: the launch option may leave the setting
            // unwritten, but must not store 0.
            Assert.NotEqual(0, s.Settings.Saved.Ints.GetValueOrDefault(MainMenuPanel.SoundOnKey, 1));

            s.Press(ButtonNames.Options);
            Assert.Equal("OFF", Caption(s, "Sound"));
            // Unlike the launch option, a press is the player's own choice and is therefore
            // stored.
            Press(s, "Sound", "Switch");
            Assert.Equal("ON", Caption(s, "Sound"));
            Assert.True(menu.IsSoundOn);
            Assert.False(s.Sound.BackgroundAudioSrc.Mute);
            Assert.Equal(1, s.Settings.Saved.Ints[MainMenuPanel.SoundOnKey]);
        }
    }
}
