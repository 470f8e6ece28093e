/*
 * Binds keys to the run's controls, once by clicking through the options panel and once through
 * GameOptions, and checks captions, messages, saved settings and play. A click on a row's button
 * starts a wait that takes the next key; a usable key is stored and ends the wait, while a refused
 * one leaves it open. The first test is one long sequence in which later steps build on earlier
 * bindings. The second carries settings from one session to the next.
 */
using GUI;
using Managers;
using Pebblegap.Desktop;
using Pebblegap.Engine.Input;
using Pebblegap.Engine.Interface;
using Pebblegap.Scenes;
using Pebblegap.Tests.Support;

namespace Pebblegap.Tests.Desktop
{
    public class KeyBindingTests
    {
        /// <summary>
        /// Relies on the scene's names: a button called Key under a parent named like the enum
        /// value. Single throws when a renamed or doubled row breaks that.
        /// </summary>
        private static Button KeyButton(DesktopDriver desk, BoundControl control) =>
            desk.Session.Scene.FindAll<Button>().Single(b => b.SceneObject.Name == "Key" && b.SceneObject.Parent?.Name == control.ToString());

        /// <summary>
        /// Clicks the row's button, which leaves the row waiting for a key, and returns the driver
        /// so that the key can be chained on.
        /// </summary>
        private static DesktopDriver Bind(DesktopDriver desk, BoundControl control) =>
            desk.QuickClick(GameSession.ScreenPointOf(KeyButton(desk, control).SceneObject));

        /// <summary>
        /// Reads the last label found below the button, so a label added after the caption would be
        /// read instead.
        /// </summary>
        private static string Caption(DesktopDriver desk, BoundControl control)
        {
            var labels = new List<TextLabel>();
            KeyButton(desk, control).SceneObject.GetComponentsInChildren(labels);
            return labels[^1].Text;
        }

        [Fact]
        public void A_key_is_bound_by_pressing_it_a_key_used_twice_is_refused_and_reset_brings_the_defaults_back()
        {
            var desk = new DesktopDriver(GameSession.Start()).Frames(2);
            var panel = (OptionsPanel)desk.Session.Gui.OptionsPanel!;
            desk.QuickClick(ButtonNames.Options);
            Assert.Equal("SPACE / UP / W", Caption(desk, BoundControl.Jump));

            Bind(desk, BoundControl.Jump);
            Assert.Equal("PRESS A KEY", Caption(desk, BoundControl.Jump));
            Assert.Equal("Press the key for JUMP (Escape keeps it)", panel.KeysMessage!.Text);
            desk.Key(Key.J);
            Assert.Equal("J", Caption(desk, BoundControl.Jump));
            // A binding is written to the saved settings at once, under the control's name in
            // lower case.
            Assert.Equal("J", desk.Session.Settings.Saved.Strings["keys.jump"]);
            Assert.Equal("", panel.KeysMessage.Text);

            // X throws already: refused, nothing changes, and the row still waits for its key.
            Bind(desk, BoundControl.Slide).Key(Key.X);
            Assert.Equal("X is already used for THROW", panel.KeysMessage.Text);
            Assert.False(desk.Session.Settings.Saved.Strings.ContainsKey("keys.slide"));
            Assert.Equal("PRESS A KEY", Caption(desk, BoundControl.Slide));
            desk.Key(Key.Enter);
            Assert.Equal("ENTER is kept for the menus", panel.KeysMessage.Text);
            // F11 is fullscreen while the row waits too, and no key for the row.
            desk.Key(DesktopKeys.F11);
            Assert.True(desk.FullscreenToggled);
            Assert.Equal("ENTER is kept for the menus", panel.KeysMessage.Text);
            // F11 passed through without touching the message or the waiting row, so the K that
            // follows still goes to Slide.
            Assert.Equal(BoundControl.Slide, panel.Capturing);
            desk.Key(Key.K);
            Assert.Equal("K", Caption(desk, BoundControl.Slide));
            Assert.Null(panel.Capturing);
            // Capture has to be off again once a key is taken, or the following keys would not
            // reach the menus.
            Assert.False(desk.Session.Runtime.Input.KeyCapture);

            // While it waits, Escape only stops the wait; the next one closes the options.
            Bind(desk, BoundControl.Pause).Key(DesktopKeys.Escape);
            Assert.Equal("P", Caption(desk, BoundControl.Pause));
            Assert.True(panel.SceneObject.ActiveSelf);
            Assert.False(desk.Session.Runtime.Input.KeyCapture);
            // Gives Pause a key of its own as well, so the reset below has three changed rows to
            // restore.
            Bind(desk, BoundControl.Pause).Key(Key.Q);

            desk.QuickClick("Reset Keys");
            Assert.Equal("SPACE / UP / W", Caption(desk, BoundControl.Jump));
            Assert.Equal("DOWN / S", Caption(desk, BoundControl.Slide));
            Assert.Equal("P", Caption(desk, BoundControl.Pause));
            // Reset removes the saved entry instead of writing the default keys into it.
            Assert.False(desk.Session.Settings.Saved.Strings.ContainsKey("keys.jump"));
            desk.Key(DesktopKeys.Escape);
            Assert.False(panel.SceneObject.ActiveSelf);
            Assert.Equal(GameState.MainMenu, desk.Session.State);
        }

        [Fact]
        public void Bound_keys_play_the_run_and_the_old_ones_no_longer_do_from_the_next_launch_on()
        {
            var first = GameSession.Start();
            var options = GameOptions.Of(first.Runtime);
            Assert.True(options.Bind(BoundControl.Jump, Key.J).Bound);
            Assert.True(options.Bind(BoundControl.Pause, Key.Q).Bound);

            // Only the settings pass to the second session, so the bindings it uses must have been
            // read back from them.
            var desk = new DesktopDriver(GameSession.Start(settings: first.Settings)).Frames(2);
            desk.Session.Gui.OnStartGame();
            desk.Frames(10);
            var runner = desk.Session.Player!;
            desk.Key(DesktopKeys.Space).Frames(3);
            // The texts in these asserts are shown on failure, so they name the fault and not the
            // expected result.
            Assert.True(runner.IsGrounded, "Space still jumps");
            desk.Key(Key.J).Frames(3);
            Assert.False(runner.IsGrounded, "J does not jump");
            desk.Frames(120);
            // P is tried before Q: the run must still be going after the old key for the new one
            // to prove anything.
            desk.Key(DesktopKeys.P);
            Assert.Equal(GameState.Game, desk.Session.State);
            desk.Key(Key.Q);
            Assert.Equal(GameState.Pause, desk.Session.State);
        }
    }
}
