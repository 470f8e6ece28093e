/*
 * Checks which interface panel is active in each game state, how buttons and GUI calls move the
 * game between states, and what text the panels show. Each test starts its own GameSession, drives
 * it through SetState, the Gui methods or Press with a button's name, and then reads the state, a
 * text or an ActiveSelf flag. Six gathers the panels from the GUIManager, and Shown picks the
 * active one out of them.
 */
using GUI;
using Managers;
using Pebblegap.Engine.Storage;
using Pebblegap.Tests.Support;

namespace Pebblegap.Tests.Interface
{
    public class PanelTests
    {
        /// <summary>
        /// The one list the visibility checks run over: a panel missing here would escape both Six
        /// and Shown.
        /// </summary>
        private static GUIPanel[] Six(GUIManager gui) =>
            new[] { gui.MainMenuPanel, gui.HudPanel, gui.GameOverPanel, gui.WorldTopPanel, gui.UserNamePanel, gui.PausePanel };

        /// <summary>
        /// Gives null when no panel is active and throws when two or more are, so each use also
        /// checks that panels do not overlap.
        /// </summary>
        private static GUIPanel? Shown(GUIManager gui) => Six(gui).SingleOrDefault(p => p.SceneObject.ActiveSelf);

        /// <summary>
        /// The Store row passes null. No panel's type equals null, so that row demands that all six
        /// are inactive.
        /// </summary>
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
            // Goes through Game first, so that the MainMenu row tests a real change of state and
            // not just the state the session starts in.
            session.Game.SetState(GameState.Game);
            session.Frames(1);

            session.Game.SetState(state);

            Assert.All(Six(session.Gui), p => Assert.Equal(p.GetType() == panel, p.SceneObject.ActiveSelf));
            Assert.Equal(panel, Shown(session.Gui)?.GetType());
        }

        [Fact]
        public void The_game_scene_starts_in_the_menu_with_every_manager_of_the_interface_in_place()
        {
            var session = GameSession.Start();

            Assert.IsType<MainMenuPanel>(Shown(session.Gui));
            Assert.DoesNotContain("Created new Singleton!", session.Log.Entries.Select(e => e.Message));
            Assert.DoesNotContain(session.Log.Entries, e => e.Level == Pebblegap.Engine.Logging.LogLevel.Error);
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
            // Press returns the session, so presses can be chained; the second one acts on the
            // state the first one led to.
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

            session.Gui.OnStartGame();
            session.Frames(1);
            // Game over is reached by a direct call, as it is no button's target. Retry and the
            // second World Top are then pressed from that state.
            session.Game.GameOver();
            session.Press("Retry");
            Assert.Equal(GameState.Game, session.State);
            session.Game.GameOver();
            session.Press("World Top");
            Assert.Equal(GameState.WorldTop, session.State);

            session.Press("Back").Press("Tutorial");
            session.Frames(1);
            Assert.Equal(1, session.SceneIndex);
        }

        [Fact]
        public void Pause_and_game_over_show_the_runs_points_never_the_best()
        {
            var snapshot = new SettingsSnapshot();
            // A stored best of 300 makes a mix-up visible: a panel showing the best would read 300
            // instead of 0 or 7.
            snapshot.Ints["HighestScore"] = 300;
            var session = GameSession.Start(settings: new MemorySettingsBackend(snapshot));
            session.Gui.OnStartGame();
            session.Frames(1);

            session.Gui.OnPause();
            Assert.Equal("0", session.Find<PausePanel>()!.PauseScoreText.Text);

            session.Gui.OnStartGame();
            session.ScoreContainer.AddPoints(7);
            session.Gui.OnPause();
            Assert.Equal("7", session.Find<PausePanel>()!.PauseScoreText.Text);

            // Resuming from pause keeps the points: the 7 added before the pause must still be
            // there at game over.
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

            session.ScoreContainer.PlayerName = "ACE";
            // The session is already in the menu, so the text has to be refreshed even though the
            // state does not change.
            session.Gui.OnMainMenu();

            Assert.Equal("ACE", menu.UsernameText.Text);
        }

        [Fact]
        public void The_store_shows_nothing_and_the_back_key_returns_to_the_menu()
        {
            var session = GameSession.Start();
            session.Gui.OnStore();
            Assert.Null(Shown(session.Gui));

            // Uses the back key because no panel is active here to offer a Back button.
            session.Back();

            Assert.Equal(GameState.MainMenu, session.State);
            Assert.IsType<MainMenuPanel>(Shown(session.Gui));
        }

        [Fact]
        public void The_sound_switch_is_stored_at_once_and_applied_at_the_next_start()
        {
            var session = GameSession.Start();
            var menu = session.Find<MainMenuPanel>()!;
            Assert.Equal(1, session.Settings.Saved.Ints[MainMenuPanel.SoundOnKey]);
            Assert.True(menu.SoundBtnMute.ActiveSelf);
            Assert.False(menu.SoundBtnUnmute.ActiveSelf);

            // The button's name tells the current setting, not the action: pressing Sound On
            // stores 0 and mutes, and pressing Sound Off stores 1 and unmutes.
            session.Press("Sound On");

            Assert.Equal(0, session.Settings.Saved.Ints[MainMenuPanel.SoundOnKey]);
            Assert.False(menu.SoundBtnMute.ActiveSelf);
            Assert.True(menu.SoundBtnUnmute.ActiveSelf);
            Assert.True(session.Sound.BackgroundAudioSrc.Mute);

            // A second session on the same settings plays the next start. Nothing is pressed
            // before the checks, so the mute can come only from the stored 0.
            var later = GameSession.Start(settings: session.Settings);
            Assert.True(later.Sound.BackgroundAudioSrc.Mute);
            Assert.All(later.Sound.EffectsAudioSrc, s => Assert.True(s.Mute));
            later.Press("Sound Off");
            Assert.Equal(1, later.Settings.Saved.Ints[MainMenuPanel.SoundOnKey]);
            Assert.False(later.Sound.BackgroundAudioSrc.Mute);
        }
    }
}
