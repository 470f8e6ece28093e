/*
 * Drives a started game session with hand-written touches and checks which input events one frame
 * raises, and in what order. Recorder listens to the session's input events and installs a hook
 * that runs before each frame. Its Frame method turns a short text into touches, leaves them for
 * the hook, runs one frame and returns the event names that the listeners wrote down. The session
 * lives on between calls of Frame, so a test can play a gesture over several frames.
 */
using System.Numerics;
using Pebblegap.Engine.Input;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Scenes;
using Pebblegap.Tests.Support;

namespace Pebblegap.Tests.Player
{
    public class InputTests
    {
        /// <summary>A running game whose input events are written down, one line per frame.</summary>
        private sealed class Recorder
        {
            public readonly GameSession Session;
            /// <summary>
            /// Frame empties this list before its frame runs, so the returned text holds the events
            /// of that one frame.
            /// </summary>
            private readonly List<string> _frame = new();
            /// <summary>
            /// The hook reads this field while the frame runs, so Frame must fill it before it
            /// calls Frames(1).
            /// </summary>
            private Touch[] _touches = Array.Empty<Touch>();

            public Recorder(bool startRun = true)
            {
                Session = GameSession.Start();
                // Without this step the session stays in the state GameSession.Start leaves it in,
                // which the MainMenu case relies on.
                if (startRun) Session.Game.SetState(GameState.Game);
                var input = Session.Input;
                input.Tap.AddListener(() => _frame.Add("Tap"));
                input.Jump.AddListener(() => _frame.Add("Jump"));
                input.SlideStart.AddListener(() => _frame.Add("SlideStart"));
                input.Slide.AddListener(() => _frame.Add("Slide"));
                input.NoInput.AddListener(() => _frame.Add("NoInput"));
                // The frame's touches exactly as given, phases included.
                Session.Host.BeforeFrame = r =>
                {
                    // The last frame's touches go first; otherwise a touch left out of the new
                    // text would still be there.
                    r.Input.ClearTouches();
                    foreach (var t in _touches) r.Input.AddTouch(t);
                };
            }

            /// <summary>
            /// Runs one frame with touches written as side and phase: "R+" a right-half touch that begins,
            /// "R=" one held, "L+" / "L=" the same on the left, "M+" on the middle line.
            /// </summary>
            public string Frame(string touches)
            {
                var list = new List<Touch>();
                // Ids follow the place in the text and start at 0 in each frame. In "L= R=" the
                // right touch has id 1, but in a following "R=" it has id 0, so an id here does
                // not follow one finger.
                int id = 0;
                foreach (var t in touches.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    float w = Session.ScreenWidth;
                    // Any letter but R and L lands on the middle line, at half the width, which
                    // counts as neither side.
                    float x = t[0] switch { 'R' => w * 0.8f, 'L' => w * 0.2f, _ => w * 0.5f };
                    list.Add(new Touch(id++, new Vector2(x, 400), t[1] == '+' ? TouchPhase.Began : TouchPhase.Stationary));
                }
                _touches = list.ToArray();
                _frame.Clear();
                Session.Frames(1);
                return string.Join(" ", _frame);
            }
        }

        /// <summary>
        /// The cases fix the priority between touches. The last right touch decides first: "R= R+"
        /// jumps, but "R+ R=" does not. Without a jump the last left touch decides: "L+ L=" gives
        /// Slide and "L= L+" gives SlideStart. Tap comes before those three and is missing with
        /// NoInput.
        /// </summary>
        [Theory]
        [InlineData("", "NoInput")]
        [InlineData("R+", "Tap Jump")]
        [InlineData("R=", "NoInput")]
        [InlineData("L+", "Tap SlideStart")]
        [InlineData("L=", "Tap Slide")]
        [InlineData("L= R+", "Tap Jump")]
        [InlineData("R+ L+", "Tap Jump")]
        [InlineData("R+ R=", "NoInput")]
        [InlineData("R+ R= L=", "Tap Slide")]
        [InlineData("R= R+", "Tap Jump")]
        [InlineData("L+ L=", "Tap Slide")]
        [InlineData("L= L+", "Tap SlideStart")]
        [InlineData("M+", "NoInput")]
        [InlineData("M+ L=", "Tap Slide")]
        public void A_frame_of_touches_raises_exactly_one_of_the_four_events(string touches, string raised)
        {
            var recorder = new Recorder();

            Assert.Equal(raised, recorder.Frame(touches));
        }

        /// <summary>
        /// A right touch that begins wins over the held left one for its single frame. Once it is
        /// merely held, the left touch slides again.
        /// </summary>
        [Fact]
        public void A_held_left_touch_starts_then_holds_a_slide_and_a_right_tap_jumps_once()
        {
            var recorder = new Recorder();

            Assert.Equal("Tap SlideStart", recorder.Frame("L+"));
            Assert.Equal("Tap Slide", recorder.Frame("L="));
            Assert.Equal("Tap Slide", recorder.Frame("L="));
            Assert.Equal("Tap Jump", recorder.Frame("L= R+"));
            Assert.Equal("Tap Slide", recorder.Frame("L= R="));
            Assert.Equal("NoInput", recorder.Frame("R="));
        }

        [Fact]
        public void Touches_while_the_pointer_is_over_a_button_are_the_button_s()
        {
            var recorder = new Recorder();
            var canvas = recorder.Session.Find<Canvas>()!;
            var button = new SceneObject("Test Button", canvas.SceneObject);
            button.AddComponent<UIRect>().Fill();
            button.AddComponent<UIImage>();
            button.AddComponent<Button>();
            // The pointer is placed apart from the touches. The left touch lies at a fifth of the
            // width and is still swallowed, so the pointer's place counts here, not the touch's.
            recorder.Session.Host.PointerAt(900, 400);

            Assert.Equal("NoInput", recorder.Frame("R+"));
            Assert.Equal("NoInput", recorder.Frame("L+"));
        }

        /// <summary>
        /// The expected text is empty, not "NoInput": outside a run even the event for an idle
        /// frame stays silent.
        /// </summary>
        [Theory]
        [InlineData(GameState.MainMenu)]
        [InlineData(GameState.Pause)]
        [InlineData(GameState.GameOver)]
        public void Outside_a_run_no_event_is_raised(GameState state)
        {
            // Pause and GameOver are reached from a started run; MainMenu needs a session that has
            // not started one.
            var recorder = new Recorder(startRun: state != GameState.MainMenu);
            if (state == GameState.GameOver) recorder.Session.Game.GameOver();
            else if (state == GameState.Pause) recorder.Session.Game.SetState(GameState.Pause);

            Assert.Equal("", recorder.Frame("R+"));
            Assert.Equal("", recorder.Frame("L+"));
            Assert.Equal("", recorder.Frame(""));
        }
    }
}
