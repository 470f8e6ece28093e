/*
 * Checks which panel the interface shows in each game state and where the buttons and the back key
 * lead. Tests press buttons by object name or call the GUI manager directly, then compare the game
 * state, the active panel and its texts. Shown looks only at the six panels tied to a state; the
 * options and statistics are checked through their icons and the panel they return to. EndRun
 * finishes a run with a known score without waiting for an obstacle.
 */
using GUI;
using Managers;
using Pebblegap.Engine.Storage;
using Pebblegap.Scenes;
using Pebblegap.Tests.Support;

namespace Pebblegap.Tests.Interface
{
    public class PanelTests
    {
        private static GUIPanel[] Six(GUIManager gui) =>
            new[] { gui.MainMenuPanel, gui.HudPanel, gui.GameOverPanel, gui.WorldTopPanel, gui.UserNamePanel, gui.PausePanel };

        /// <summary>
        /// Gives null when none of the six is active and throws when two are, so each use also
        /// checks that panels do not overlap.
        /// </summary>
        private static GUIPanel? Shown(GUIManager gui) => Six(gui).SingleOrDefault(p => p.SceneObject.ActiveSelf);

        [Theory]
        [InlineData(GameState.MainMenu, typeof(MainMenuPanel))]
        [InlineData(GameState.Game, typeof(HUD))]
        [InlineData(GameState.GameOver, typeof(GameOverPanel))]
        [InlineData(GameState.WorldTop, typeof(WorldTopPanel))]
        [InlineData(GameState.UserName, typeof(UserNamePanel))]
        [InlineData(GameState.Pause, typeof(PausePanel))]
        [InlineData(GameState.Store, null)]
        public void Each_state_shows_exactly_its_own_panel(GameState state, Type? panel)
        {
            var session = GameSession.Start();
            // Starting from a running game makes the main menu case a real change of state, as the
            // session already opens in the menu.
            session.Game.SetState(GameState.Game);
            session.Frames(1);

            session.Game.SetState(state);

            // For the store the expected type is null, which no panel's type equals, so all six
            // must be hidden.
            Assert.All(Six(session.Gui), p => Assert.Equal(p.GetType() == panel, p.SceneObject.ActiveSelf));
            Assert.Equal(panel, Shown(session.Gui)?.GetType());
        }

        [Fact]
        public void The_game_scene_starts_in_the_menu_with_every_manager_of_the_interface_in_place()
        {
            var session = GameSession.Start();

            Assert.IsType<MainMenuPanel>(Shown(session.Gui));
            // This message would mean that a manager was created on demand instead of being found
            // in the scene.
            Assert.DoesNotContain("Created new Singleton!", session.Log.Entries.Select(e => e.Message));
            Assert.DoesNotContain(session.Log.Entries, e => e.Level == Pebblegap.Engine.Logging.LogLevel.Error);
        }

        /// <summary>
        /// Inactive images are searched too. The result is null when the button has no image named
        /// "Icon" or that image has no sprite, while a button that is not found throws.
        /// </summary>
        private static string? IconOf(GameSession s, string button)
        {
            var images = new List<Pebblegap.Engine.Interface.UIImage>();
            s.FindButton(button)!.SceneObject.GetComponentsInChildren(images, includeInactive: true);
            return images.FirstOrDefault(i => i.SceneObject.Name == "Icon")?.Sprite?.Name;
        }

        private static void EndRun(GameSession s, int points)
        {
            // The points must be in before GameOver, because the card shows the score of the run
            // that just ended.
            s.ScoreContainer.AddPoints(points);
            s.Game.GameOver();
            s.Frames(1);
        }

        [Fact]
        public void The_home_icon_goes_to_the_main_menu_and_the_back_arrow_to_where_the_player_came_from()
        {
            var s = GameSession.Start();
            // From the main menu the world top has the home icon alone.
            s.Press("World Top");
            // Nothing was played yet, so there is no game over card to go back to.
            Assert.Null(s.FindButton(ButtonNames.BackToCard));
            Assert.Equal("ui_icon_home", IconOf(s, "Back"));
            s.Press("Back");
            Assert.Equal(GameState.MainMenu, s.State);

            s.Press("Play");
            EndRun(s, 4);
            // Read after the run has ended, so showing the card a second time must leave the
            // number unchanged.
            int runs = LifetimeStats.Of(s.Runtime).Runs;
            s.Press("World Top");
            Assert.Equal("ui_icon_back", IconOf(s, ButtonNames.BackToCard));
            s.Press(ButtonNames.BackToCard);
            Assert.Equal(GameState.GameOver, s.State);
            // The same card, and the run was counted once.
            Assert.Equal("4", ((GameOverPanel)s.Gui.GameOverPanel).GameOverScoreText.Text);
            Assert.Equal(runs, LifetimeStats.Of(s.Runtime).Runs);
            // The same screen offers both ways: the back arrow was tried above, and "Back" carries
            // the home icon and skips the card.
            s.Press("World Top").Press("Back");
            Assert.Equal(GameState.MainMenu, s.State);

            // The options and the stats go back where they were opened from, with the back arrow.
            s.Press(ButtonNames.Options);
            Assert.Equal("ui_icon_back", IconOf(s, "Back"));
            s.Press("Back");
            Assert.True(s.Gui.MainMenuPanel.SceneObject.ActiveSelf);
            // The options are opened from a paused run this time, so closing them must lead to the
            // pause panel and not to the menu.
            s.Press("Play").Press("Pause Button").Press(ButtonNames.Options);
            Assert.Equal("ui_icon_back", IconOf(s, "Back"));
            s.Press("Back");
            Assert.Equal(GameState.Pause, s.State);
            Assert.True(s.Gui.PausePanel.SceneObject.ActiveSelf);
            Assert.Equal("ui_icon_home", IconOf(s, "Menu"));
            s.Press("Menu").Press(ButtonNames.Stats);
            Assert.Equal("ui_icon_back", IconOf(s, "Back"));
            s.Press("Back");
            Assert.True(s.Gui.MainMenuPanel.SceneObject.ActiveSelf);
        }

        [Fact]
        public void The_game_over_card_shows_the_best_beside_the_run_s_score()
        {
            // A stored best of 10 lies between the two scores: 7 leaves it alone, and 12 replaces
            // it, so the second card shows 12 twice.
            var s = GameSession.Start(settings: new MemorySettingsBackend(Leaderboard.Board.Stored((ScoreManager.HighScoreStoreKey, 10))));
            var card = (GameOverPanel)s.Gui.GameOverPanel;
            s.Press("Play");
            EndRun(s, 7);
            Assert.Equal(("7", "10"), (card.GameOverScoreText.Text, card.BestScoreText!.Text));
            s.Press("Retry");
            EndRun(s, 12);
            Assert.Equal(("12", "12"), (card.GameOverScoreText.Text, card.BestScoreText.Text));
        }

        [Fact]
        public void RESTART_on_the_pause_panel_drops_the_paused_run_and_plays_a_new_one_to_its_end()
        {
            var s = GameSession.Start();
            s.Press("Play").Seconds(3);
            // Kept to compare by reference: the restart has to build a new player, not reuse this
            // one.
            var first = s.Player;
            // Without points on the paused run, the zero expected after the restart would prove
            // nothing.
            s.ScoreContainer.AddPoints(3);
            s.Press("Pause Button");
            Assert.Equal(ButtonNames.Restart, s.FindButton(ButtonNames.Restart)?.SceneObject.Name);
            s.Press(ButtonNames.Restart);

            Assert.Equal(GameState.Game, s.State);
            Assert.NotNull(s.Player);
            Assert.NotSame(first, s.Player);
            Assert.Equal(0, s.ScoreContainer.TotalScore);
            Assert.True(s.Asset<BooleanVariable>("IsRunning").Value);
            Assert.True(s.Gui.HudPanel.SceneObject.ActiveSelf);
            // The new run goes on by itself: nobody presses anything and the first obstacles end it.
            Assert.True(s.Until(() => s.State == GameState.GameOver, 60));
            // Only the run that ended counts; the one dropped for the restart does not.
            Assert.Equal(1, LifetimeStats.Of(s.Runtime).Runs);
        }

        [Fact]
        public void The_buttons_lead_where_they_say()
        {
            var session = GameSession.Start();
            Assert.IsType<MainMenuPanel>(Shown(session.Gui));

            session.Press("Play");
            Assert.Equal(GameState.Game, session.State);
            session.Press("Pause Button");
            Assert.Equal(GameState.Pause, session.State);
            session.Press("Resume");
            Assert.Equal(GameState.Game, session.State);
            session.Press("Pause Button").Press("Menu");
            Assert.Equal(GameState.MainMenu, session.State);
            session.Press("World Top");
            Assert.Equal(GameState.WorldTop, session.State);
            session.Press("Back");
            Assert.Equal(GameState.MainMenu, session.State);
            session.Press("Name");
            Assert.Equal(GameState.UserName, session.State);
            session.Press("Back");
            Assert.Equal(GameState.MainMenu, session.State);

            // The rest of the route starts from a game over, which is forced here because no
            // button leads to it.
            session.Gui.OnStartGame();
            session.Frames(1);
            session.Game.GameOver();
            session.Press("Retry");
            Assert.Equal(GameState.Game, session.State);
            session.Game.GameOver();
            session.Press("World Top");
            Assert.Equal(GameState.WorldTop, session.State);

            // Back leaves the world top for the main menu, where the Tutorial button is. The frame
            // after it lets the scene change take place before the index is read.
            session.Press("Back").Press("Tutorial");
            session.Frames(1);
            Assert.Equal(1, session.SceneIndex);
        }

        [Fact]
        public void Pause_and_game_over_show_the_runs_points_never_the_best()
        {
            var snapshot = new SettingsSnapshot();
            // A best far from 0 and 7, so a panel that showed it by mistake would be noticed.
            snapshot.Ints["HighestScore"] = 300;
            var session = GameSession.Start(settings: new MemorySettingsBackend(snapshot));
            session.Gui.OnStartGame();
            session.Frames(1);

            session.Gui.OnPause();
            Assert.Equal("0", session.Find<PausePanel>()!.PauseScoreText.Text);

            // Called on a paused game this resumes the run and does not reset it: the 7 points
            // added next are still there after another pause and resume.
            session.Gui.OnStartGame();
            session.ScoreContainer.AddPoints(7);
            session.Gui.OnPause();
            Assert.Equal("7", session.Find<PausePanel>()!.PauseScoreText.Text);

            session.Gui.OnStartGame();
            session.Game.GameOver();
            Assert.Equal("7", session.Find<GameOverPanel>()!.GameOverScoreText.Text);
        }

        [Fact]
        public void Returning_to_the_menu_reads_the_name_again()
        {
            var session = GameSession.Start();
            var menu = session.Find<MainMenuPanel>()!;
            Assert.Equal(session.ScoreContainer.PlayerName, menu.UsernameText.Text);

            // Setting the name does not go through the menu; the label is expected to follow once
            // the menu is opened again.
            session.ScoreContainer.PlayerName = "ACE";
            session.Gui.OnMainMenu();

            Assert.Equal("ACE", menu.UsernameText.Text);
        }

        [Fact]
        public void The_store_shows_nothing_and_the_back_key_returns_to_the_menu()
        {
            var session = GameSession.Start();
            session.Gui.OnStore();
            // The store has no panel among the six, so there is no button to press and the back
            // key has to lead out.
            Assert.Null(Shown(session.Gui));

            session.Back();

            Assert.Equal(GameState.MainMenu, session.State);
            Assert.IsType<MainMenuPanel>(Shown(session.Gui));
        }

        [Fact]
        public void The_sound_switch_is_stored_at_once_and_applied_at_the_next_start()
        {
            var session = GameSession.Start();
            var menu = session.Find<MainMenuPanel>()!;
            // A first start already stores 1, so the key can be read directly without a default.
            Assert.Equal(1, session.Settings.Saved.Ints[MainMenuPanel.SoundOnKey]);
            Assert.True(menu.SoundBtnMute.ActiveSelf);
            Assert.False(menu.SoundBtnUnmute.ActiveSelf);

            // The button is named after the present state: "Sound On" is pressed to switch the
            // sound off, and "Sound Off" to bring it back.
            session.Press("Sound On");

            Assert.Equal(0, session.Settings.Saved.Ints[MainMenuPanel.SoundOnKey]);
            Assert.False(menu.SoundBtnMute.ActiveSelf);
            Assert.True(menu.SoundBtnUnmute.ActiveSelf);
            Assert.True(session.Sound.BackgroundAudioSrc.Mute);

            // A second session on the same backend stands for the next launch, and must be muted
            // without any press.
            var later = GameSession.Start(settings: session.Settings);
            Assert.True(later.Sound.BackgroundAudioSrc.Mute);
            Assert.All(later.Sound.EffectsAudioSrc, s => Assert.True(s.Mute));
            later.Press("Sound Off");
            Assert.Equal(1, later.Settings.Saved.Ints[MainMenuPanel.SoundOnKey]);
            Assert.False(later.Sound.BackgroundAudioSrc.Mute);
        }
    }
}
