/*
 * Plays whole sessions through a DesktopDriver, with keys and pad buttons for most steps and
 * clicks to open some panels. What one key does depends on the state at that moment: Enter presses
 * the focused button, applies a name or, with Alt, only toggles fullscreen, and Space presses a
 * button on a panel but not in a run. The tests therefore bring the session into a known state
 * first, then press, then check the state or the focus. Frames are run in between so that panels
 * and focus can follow a change.
 */
using Pebblegap.Scenes;
using GUI;
using Managers;
using Pebblegap.Desktop;
using Pebblegap.Engine.Interface;
using Pebblegap.Tests.Support;

namespace Pebblegap.Tests.Desktop
{
    /// <summary>A keyboard player's session through the desktop's input mapping: the name field, pausing, panels without a mouse.</summary>
    public class KeyboardPlayTests
    {
        /// <summary>
        /// Leaves the session on the name panel with an empty field, so that a test's typed text is
        /// the whole content.
        /// </summary>
        private static DesktopDriver NamePanel()
        {
            var desk = new DesktopDriver(GameSession.Start());
            desk.Frames(2).QuickClick("Name").Frames(1);
            Assert.Equal(GameState.UserName, desk.Session.State);
            // It opens holding the name in use.
            Assert.Equal(desk.Session.ScoreContainer.PlayerName, Field(desk).Text);
            Field(desk).Text = "";
            return desk;
        }

        private static Rect2 RectOf(Button b) => b.SceneObject.GetComponent<UIRect>()!.CanvasRect;

        /// <summary>
        /// Looks the field up on each call, so no reference is kept from before the panel was
        /// closed and opened again.
        /// </summary>
        private static TextInputField Field(DesktopDriver desk) => desk.Session.Find<UserNamePanel>()!.InputField;

        /// <summary>
        /// The words hold W, S and a space, which outside the field would jump, slide or confirm.
        /// </summary>
        [Theory]
        [InlineData("wes", "wes")]
        [InlineData("ross", "ross")]
        [InlineData("ab cd", "ab cd")]
        [InlineData("swsw s", "swsw s")]
        public void The_focused_name_field_takes_every_letter_the_run_s_keys_included(string typed, string text)
        {
            var desk = NamePanel();
            desk.Type(typed);
            Assert.Equal(text, Field(desk).Text);
            Assert.True(Field(desk).IsFocused);
            // The space in the text must not count as Confirm, which could close the panel.
            Assert.Equal(GameState.UserName, desk.Session.State);
        }

        [Fact]
        public void Enter_applies_the_typed_name_and_Escape_cancels_it()
        {
            var desk = NamePanel();
            string before = desk.Session.ScoreContainer.PlayerName;
            // Types first and then cancels, so the check on the name shows that the typed text was
            // thrown away and not just never entered.
            desk.Type("zed").Key(DesktopKeys.Escape);
            Assert.Equal(GameState.MainMenu, desk.Session.State);
            Assert.Equal(before, desk.Session.ScoreContainer.PlayerName);

            desk.QuickClick("Name").Frames(1);
            // What was typed before Escape is gone.
            Assert.Equal(before, Field(desk).Text);
            Field(desk).Text = "";
            desk.Type("ross").Key(DesktopKeys.Enter);
            Assert.Equal(GameState.MainMenu, desk.Session.State);
            // The name is kept in capitals, although the field takes the letters as typed.
            Assert.Equal("ROSS", desk.Session.ScoreContainer.PlayerName);
        }

        /// <summary>
        /// None in one column means the other device is used; each row names one key or one pad
        /// button.
        /// </summary>
        [Theory]
        [InlineData(DesktopKeys.P, PadButtons.None)]
        [InlineData(DesktopKeys.None, PadButtons.Start)]
        public void P_and_the_pad_s_Start_pause_a_run_and_resume_it_and_Escape_does_neither(DesktopKeys key, PadButtons pad)
        {
            var session = GameSession.Start();
            session.Game.SetState(GameState.Game);
            var desk = new DesktopDriver(session).Frames(2);
            DesktopDriver Press() => key != DesktopKeys.None ? desk.Key(key) : desk.Pad(pad);

            // Escape is tried both in the run and in the pause, because doing nothing in one state
            // does not show it for the other.
            desk.Key(DesktopKeys.Escape);
            Assert.Equal(GameState.Game, session.State);
            Press();
            Assert.Equal(GameState.Pause, session.State);
            desk.Frames(3).Key(DesktopKeys.Escape);
            Assert.Equal(GameState.Pause, session.State);
            desk.Frames(3);
            Press();
            // The same key or button that paused the run resumes it.
            Assert.Equal(GameState.Game, session.State);
        }

        [Fact]
        public void On_the_pause_panel_the_options_close_on_Escape_or_P_and_the_pause_stays()
        {
            var session = GameSession.Start();
            session.Game.SetState(GameState.Game);
            var desk = new DesktopDriver(session).Frames(2).Key(DesktopKeys.P).Frames(1);
            // Both keys run in one session. Each pass has to end on the pause panel with the
            // options closed, or the next click would not find its button.
            foreach (var key in new[] { DesktopKeys.Escape, DesktopKeys.P })
            {
                desk.QuickClick(ButtonNames.Options).Frames(1);
                Assert.NotNull(session.Gui.Overlay);
                desk.Key(key);
                Assert.Null(session.Gui.Overlay);
                // P alone would resume the run from here, so it has to be used up by closing the
                // options.
                Assert.Equal(GameState.Pause, session.State);
                Assert.True(session.Gui.PausePanel.SceneObject.ActiveSelf);
            }
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void Alt_and_Enter_in_one_frame_only_toggle_fullscreen(bool altHeldBefore)
        {
            var desk = new DesktopDriver(GameSession.Start()).Frames(2);
            var events = desk.Session.Scene.Interface!;
            // Play holds the focus, so an Enter that leaked through the chord would start a run
            // and fail the state check below.
            Assert.Equal(ButtonNames.Play, events.FocusedButton?.SceneObject.Name);
            // A chord sent at once comes as both keys down in the frame, up again before it looks.
            if (altHeldBefore) desk.Hold(DesktopKeys.Alt).Key(DesktopKeys.Enter);
            else desk.Key(DesktopKeys.Alt | DesktopKeys.Enter);
            Assert.True(desk.FullscreenToggled);
            // Alt is let go in both cases, and the extra frames give a late button press time to
            // show.
            desk.Let(DesktopKeys.Alt).Frames(3);
            Assert.Equal(GameState.MainMenu, desk.Session.State);

            // Nor on the pause panel, nor in the name field.
            desk.Session.Game.SetState(GameState.Game);
            // The same chord on the pause panel: RESUME would take a leaked Enter and put the
            // state back to Game.
            desk.Frames(2).Key(DesktopKeys.P).Frames(1).Key(DesktopKeys.Alt | DesktopKeys.Enter).Frames(2);
            Assert.Equal(GameState.Pause, desk.Session.State);
            // A plain Enter still presses RESUME.
            desk.Key(DesktopKeys.Enter).Frames(2);
            // Shows that the pause panel did answer to Enter all along, so the chord was held back
            // by Alt and not by a missing focus.
            Assert.Equal(GameState.Game, desk.Session.State);
        }

        [Fact]
        public void Escape_keeps_its_back_role_outside_a_run()
        {
            var desk = new DesktopDriver(GameSession.Start()).Frames(2);
            desk.QuickClick("World Top").Frames(1);
            Assert.Equal(GameState.WorldTop, desk.Session.State);
            desk.Key(DesktopKeys.Escape);
            Assert.Equal(GameState.MainMenu, desk.Session.State);
            // P is no back key.
            desk.QuickClick("World Top").Frames(1).Key(DesktopKeys.P);
            // The panel stays open, where Escape closed it a moment before.
            Assert.Equal(GameState.WorldTop, desk.Session.State);
        }

        [Fact]
        public void Tab_and_the_arrows_walk_the_main_menu_and_Enter_presses_the_focused_button()
        {
            // The steps form one walk, each starting from the button the last one reached, so a
            // changed menu layout breaks the steps after it too.
            var desk = new DesktopDriver(GameSession.Start()).Frames(2);
            var events = desk.Session.Scene.Interface!;
            Assert.Equal(ButtonNames.Play, events.FocusedButton?.SceneObject.Name);

            // Reading order: the name button above Play, the five round buttons below it.
            desk.Key(DesktopKeys.Tab);
            Assert.Equal(ButtonNames.Stats, events.FocusedButton?.SceneObject.Name);
            desk.Key(DesktopKeys.Right);
            Assert.Equal("World Top", events.FocusedButton?.SceneObject.Name);
            desk.Key(DesktopKeys.Right);
            Assert.Equal("Tutorial", events.FocusedButton?.SceneObject.Name);
            desk.Key(DesktopKeys.Right);
            Assert.Equal("Sound On", events.FocusedButton?.SceneObject.Name);
            desk.Key(DesktopKeys.Up);
            Assert.Equal(ButtonNames.Play, events.FocusedButton?.SceneObject.Name);
            // Shift is held in a call of its own and let go afterwards; left down, it would turn a
            // later Tab around.
            desk.Hold(DesktopKeys.Shift).Key(DesktopKeys.Tab).Let(DesktopKeys.Shift);
            Assert.Equal("Name", events.FocusedButton?.SceneObject.Name);

            // Walks from the name button back down to Sound On with the arrows alone.
            desk.Key(DesktopKeys.Down).Key(DesktopKeys.Down).Key(DesktopKeys.Right);
            Assert.Equal("Sound On", events.FocusedButton?.SceneObject.Name);
            desk.Key(DesktopKeys.Enter).Frames(1);
            // The switch is saved as a number: 0 after turning the sound off, 1 after turning it
            // back on.
            Assert.Equal(0, desk.Session.Settings.Saved.Ints[MainMenuPanel.SoundOnKey]);
            // The switch's other face takes the focus, so Space turns the sound back on.
            Assert.Equal("Sound Off", events.FocusedButton?.SceneObject.Name);
            desk.Key(DesktopKeys.Space).Frames(1);
            // Depends on the focus having moved to Sound Off. Had it stayed on the hidden button,
            // Space would have had nothing to press.
            Assert.Equal(1, desk.Session.Settings.Saved.Ints[MainMenuPanel.SoundOnKey]);

            // The focus ring is drawn around the focused button.
            var draws = new List<WidgetDraw>();
            InterfaceOrder.Collect(desk.Session.Scene, draws);
            // Collect fills the list with what would be drawn. Exactly one ring is allowed, and it
            // must cover the focused button's rectangle.
            var ring = Assert.Single(draws, d => d.Kind == WidgetKind.FocusRing);
            Assert.Equal(RectOf(events.FocusedButton!), ring.Rect);
        }

        [Fact]
        public void Enter_on_the_main_menu_plays_and_Space_on_the_game_over_panel_plays_again()
        {
            var desk = new DesktopDriver(GameSession.Start()).Frames(2);
            desk.Key(DesktopKeys.Enter).Frames(1);
            Assert.Equal(GameState.Game, desk.Session.State);
            // In a run nothing has the focus: Space is a jump, never a press of the pause button.
            Assert.Null(desk.Session.Scene.Interface!.FocusedButton);
            desk.Key(DesktopKeys.Space).Frames(2);
            // A Space that pressed the pause button would have left the state at Pause.
            Assert.Equal(GameState.Game, desk.Session.State);

            desk.Session.Game.GameOver();
            // The state need not change within the call to GameOver, so the session is run until
            // it does, up to a limit.
            Assert.True(desk.Session.Until(() => desk.Session.State == GameState.GameOver, 10));
            desk.Frames(2).Key(DesktopKeys.Space).Frames(1);
            // Space plays again here because the panel has a focused button, unlike the run just
            // before.
            Assert.Equal(GameState.Game, desk.Session.State);
        }

        [Theory]
        [InlineData(DesktopKeys.E, PadButtons.None)]
        [InlineData(DesktopKeys.X, PadButtons.None)]
        [InlineData(DesktopKeys.None, PadButtons.X)]
        public void The_throw_key_throws_a_held_bottle(DesktopKeys key, PadButtons pad)
        {
            var session = GameSession.Start();
            session.Game.SetState(GameState.Game);
            var desk = new DesktopDriver(session).Frames(2);
            var hud = session.Find<HUD>()!;
            // Sets the flag directly, so no bottle has to be picked up in play. The button appears
            // some frames later, and the wait keeps the key from coming too early.
            hud.ReadyToShot.Value = true;
            Assert.True(session.Until(() => hud.ShotButton.ActiveInHierarchy, 2));

            if (key != DesktopKeys.None) desk.Key(key);
            else desk.Pad(pad);

            // A throw uses up the flag and hides the button, so both are checked.
            Assert.False(hud.ReadyToShot.Value);
            Assert.False(hud.ShotButton.ActiveInHierarchy);
        }
    }
}
