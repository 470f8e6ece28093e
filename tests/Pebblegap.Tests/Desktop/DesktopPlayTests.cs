/*
 * Plays the game through DesktopDriver, so that clicks, keys and pad buttons pass the desktop's
 * InputMapper before the game sees them. The tests check that a press and release inside one frame
 * counts once, and that a pointer resting on a button does not swallow a key or pad press. Run
 * starts a game and logs the Jump and SlideStart events in a list. Tests clear that list just
 * before the input under test, so it holds only what that input raised.
 */
using System.Numerics;
using GUI;
using Managers;
using Pebblegap.Desktop;
using Pebblegap.Tests.Support;

namespace Pebblegap.Tests.Desktop
{
    /// <summary>The game played through the desktop's input mapping, as the window reports a mouse, keys and typing.</summary>
    public class DesktopPlayTests
    {
        private static (DesktopDriver Desk, List<string> Events) Run()
        {
            var session = GameSession.Start();
            session.Game.SetState(GameState.Game);
            var events = new List<string>();
            session.Input.Jump.AddListener(() => events.Add("Jump"));
            session.Input.SlideStart.AddListener(() => events.Add("SlideStart"));
            // The driver hooks itself in before each frame from here on, so input reaches the game
            // by the mapper only once it has been made.
            return (new DesktopDriver(session), events);
        }

        [Fact]
        public void A_click_pressed_and_released_inside_one_frame_toggles_the_sound_once()
        {
            var desk = new DesktopDriver(GameSession.Start());
            var menu = desk.Session.Find<MainMenuPanel>()!;
            desk.Frames(2);
            Assert.True(menu.SoundBtnMute.ActiveSelf);

            desk.QuickClick("Sound On").Frames(2);
            Assert.False(menu.SoundBtnMute.ActiveSelf);
            // The click must reach the saved settings as well as the icon: 0 stands for sound off.
            Assert.Equal(0, desk.Session.Settings.Saved.Ints[MainMenuPanel.SoundOnKey]);

            desk.QuickClick("Sound Off").Frames(2);
            Assert.True(menu.SoundBtnMute.ActiveSelf);
        }

        [Fact]
        public void A_click_pressed_and_released_inside_one_frame_on_the_right_half_is_one_jump()
        {
            var (desk, events) = Run();
            desk.Frames(3);
            events.Clear();
            // The canvas is 1280 wide, so its middle is at 640: x = 1000 lies on the right half,
            // and x = 200 further down on the left.
            desk.QuickClick(new Vector2(1000, 400));
            Assert.Equal(["Jump"], events);
            desk.Frames(3);
            // Three more frames add nothing, so the press did not stay down after its release.
            Assert.Equal(["Jump"], events);

            // On the left half it starts a slide (for that frame).
            events.Clear();
            desk.QuickClick(new Vector2(200, 400));
            Assert.Equal(["SlideStart"], events);
        }

        [Fact]
        public void A_quick_click_on_the_pause_button_pauses_and_is_no_jump()
        {
            var (desk, events) = Run();
            desk.Frames(3);
            events.Clear();
            desk.QuickClick("Pause Button").Frames(1);
            Assert.Equal(GameState.Pause, desk.Session.State);
            // The button lies on the play area too, so a click that it takes must not also reach
            // the runner.
            Assert.Empty(events);
        }

        public static TheoryData<string, DesktopKeys, string> KeysOverAButton => new()
        {
            { "Pause Button", DesktopKeys.Space, "Jump" },
            { "Pause Button", DesktopKeys.Up, "Jump" },
            { "Pause Button", DesktopKeys.W, "Jump" },
            { "Pause Button", DesktopKeys.Down, "SlideStart" },
            { "Pause Button", DesktopKeys.S, "SlideStart" },
        };

        [Theory]
        [MemberData(nameof(KeysOverAButton))]
        public void A_key_is_a_key_while_the_pointer_rests_on_a_button(string button, DesktopKeys key, string raised)
        {
            var (desk, events) = Run();
            // The pointer is put on the button and left there for two frames before the key, so
            // the game already knows that it hovers.
            desk.Frames(3).MoveTo(button).Frames(2);
            events.Clear();
            desk.Key(key);
            Assert.Equal([raised], events);
            // Space could also act as a click on the button under the pointer, which would pause
            // the game.
            Assert.Equal(GameState.Game, desk.Session.State);
        }

        [Theory]
        [InlineData(PadButtons.A, "Jump")]
        [InlineData(PadButtons.B, "SlideStart")]
        public void A_pad_button_is_the_pad_s_while_the_pointer_rests_on_a_button(PadButtons pad, string raised)
        {
            var (desk, events) = Run();
            desk.Frames(3).MoveTo("Pause Button").Frames(2);
            events.Clear();
            desk.Pad(pad);
            Assert.Equal([raised], events);
        }

        [Fact]
        public void A_key_is_a_key_while_the_pointer_rests_on_the_shot_button()
        {
            var (desk, events) = Run();
            desk.Frames(3);
            var hud = desk.Session.Find<HUD>()!;
            // Set by hand to bring up the shot button without playing up to it. The wait that
            // follows is needed because the panel shows the button in a later frame, and a pointer
            // moved earlier would have nothing to rest on.
            hud.ReadyToShot.Value = true;
            Assert.True(desk.Session.Until(() => hud.ShotButton.ActiveInHierarchy, 2));
            desk.MoveTo("Shot Button").Frames(2);
            events.Clear();
            desk.Key(DesktopKeys.Space);
            Assert.Equal(["Jump"], events);
        }
    }
}
