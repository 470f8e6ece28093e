using System.Numerics;
using Pebblegap.Engine;
using Pebblegap.Engine.Input;
using Pebblegap.Engine.Interface;
using Managers;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Testing.Fuzz
{
    /// <summary>
    /// A seeded stream of nonsense input for the real game: up to ten touches at once in every phase (some on the
    /// middle line, some on buttons, some vanishing without an end), pointer clicks, typing, and storms of the back
    /// key, of pause and resume, and of focus loss. The same seed gives the same stream.
    /// </summary>
    public sealed class InputFuzzer
    {
        private const int MaxTouches = 10;

        private enum Storm { None, Back, PauseResume, Focus }

        // The stream changes its mood now and then: everything at once, plain play that lets runs go on until they
        // end, or mostly buttons.
        private enum Mood { Chaos, Play, Buttons }

        private struct Finger
        {
            public int Id;
            public Vector2 Position;
            public TouchPhase Phase;
            public bool Down;
        }

        // Letters, digits, spaces, symbols the name panel strips, and a few from far away (a keyboard sends a
        // character beyond the first plane as its two halves together).
        private static readonly string[] s_typed = { "a", "b", "X", "Z", "0", "9", " ", ",", ":", ";", "_", "!", "é", "ß", "ж", "Ω", "漢", "😀" };

        private readonly Random _random;
        private readonly Finger[] _fingers = new Finger[MaxTouches];
        private readonly List<Button> _buttons = new(64);
        private Scene? _scene;
        private GameManager? _game;
        private GUIManager? _gui;
        private int _nextId = 1;
        private Mood _mood;
        private int _moodFrames;
        private Storm _storm;
        private int _stormFrames;
        private bool _pointerDown;
        private int _pointerHold;

        public InputFuzzer(int seed)
        {
            _random = new Random(seed);
            Fill = FillFrame;
        }

        /// <summary>Hand this to the headless host's before-frame hook.</summary>
        public Action<Runtime> Fill { get; }

        /// <summary>Frames so far in which the back key went down / a touch began on a button.</summary>
        public int BackPresses { get; private set; }
        public int ButtonTouches { get; private set; }

        private bool Chance(double p) => _random.NextDouble() < p;

        private void FillFrame(Runtime runtime)
        {
            var scene = runtime.Scenes.Active;
            if (scene != null && !ReferenceEquals(scene, _scene))
            {
                _scene = scene;
                _buttons.Clear();
                scene.FindAll(_buttons, includeInactive: true);
                _game = scene.FindFirst<GameManager>(includeInactive: true);
                _gui = scene.FindFirst<GUIManager>(includeInactive: true);
            }
            var input = runtime.Input;
            float width = runtime.Display.ScreenWidth, height = runtime.Display.ScreenHeight;

            if (--_moodFrames <= 0)
            {
                _mood = (Mood)_random.Next(3);
                _moodFrames = _random.Next(300, 1200);
            }
            // The options and the stats have one way out among many buttons: a player leaves them before long.
            if (_gui?.Overlay != null && Chance(0.01))
            {
                input.BackKeyDown = true;
                BackPresses++;
            }
            // Plain play still needs a way out of the menus and the game-over panel; from the pause panel it goes on.
            if (_mood == Mood.Play && _game != null && _game.State != GameState.Game)
            {
                if (Chance(0.05) && (_game.State == GameState.Pause ? ButtonNamed("Resume") : RandomActiveButton()) is { } start) TapOn(start);
            }
            else Storms(input);
            Touches(input, width, height);
            Pointer(input, width, height);
            Keyboard(input);
        }

        private void Storms(InputState input)
        {
            if (_stormFrames <= 0 && Chance(0.004))
            {
                _storm = (Storm)_random.Next(1, 4);
                _stormFrames = _random.Next(10, 120);
            }
            if (_stormFrames <= 0)
            {
                _storm = Storm.None;
                if (Chance(0.002)) Back(input);
                if (Chance(0.001)) input.FocusLost = true;
                if (Chance(0.01) && ButtonNamed(Restart) is { } restart) TapOn(restart);
                return;
            }
            _stormFrames--;
            switch (_storm)
            {
                case Storm.Back:
                    if (Chance(0.5)) Back(input);
                    break;
                case Storm.Focus:
                    if (Chance(0.3)) input.FocusLost = true;
                    break;
                case Storm.PauseResume:
                    // Taps on whichever of the two buttons shows, a few frames apart.
                    if (Chance(0.35) && (ButtonNamed("Pause Button") ?? ButtonNamed("Resume")) is { } b) TapOn(b);
                    break;
            }
        }

        private void Back(InputState input)
        {
            // In the main menu the back key quits the game: there it is pressed far less, or the stream would spend
            // its time launching.
            if (_game != null && _game.State == GameState.MainMenu && !Chance(0.05)) return;
            // In a run it pauses (and on the pause panel resumes): pressed as often as elsewhere, runs would never end.
            if (_game != null && _game.State is GameState.Game or GameState.Pause && !Chance(0.1)) return;
            input.BackKeyDown = true;
            BackPresses++;
        }

        private void Touches(InputState input, float width, float height)
        {
            // Fingers move on through their phases; some lift, some are cancelled, a few just vanish.
            for (int i = 0; i < MaxTouches; i++)
            {
                ref var f = ref _fingers[i];
                if (!f.Down) continue;
                if (f.Phase is TouchPhase.Ended or TouchPhase.Canceled || Chance(0.005))
                {
                    f.Down = false;
                    continue;
                }
                double roll = _random.NextDouble();
                if (roll < 0.12) f.Phase = TouchPhase.Ended;
                else if (roll < 0.14) f.Phase = TouchPhase.Canceled;
                else if (roll < 0.45)
                {
                    f.Phase = TouchPhase.Moved;
                    f.Position += new Vector2(_random.Next(-40, 41), _random.Next(-40, 41));
                }
                else f.Phase = TouchPhase.Stationary;
            }

            int begins = Chance(0.25) ? 1 : 0;
            if (Chance(0.03)) begins += _random.Next(1, MaxTouches);
            for (int n = 0; n < begins; n++) Begin(AwayFromRestart(Place(width, height), width));

            for (int i = 0; i < MaxTouches; i++)
                if (_fingers[i].Down) input.AddTouch(new Touch(_fingers[i].Id, _fingers[i].Position, _fingers[i].Phase));
        }

        private Vector2 Place(float width, float height)
        {
            double roll = _random.NextDouble();
            double onButton = _mood switch { Mood.Play => 0, Mood.Buttons => 0.5, _ => 0.15 };
            if (roll < onButton && RandomActiveButton() is { } b && Centre(b) is { } c) return c;
            float y = (float)(_random.NextDouble() * height);
            // The middle line counts for neither half: hit it often.
            if (roll < 0.25) return new Vector2(width * 0.5f, y);
            if (roll < 0.28) return new Vector2((float)(_random.NextDouble() * (width + 40) - 20), (float)(_random.NextDouble() * (height + 40) - 20));
            return new Vector2((float)(_random.NextDouble() * width), y);
        }

        // Random touches on the pause panel would land on RESTART as often as on RESUME and start the run over before
        // it could end: most of those go to the mirrored point instead.
        private Vector2 AwayFromRestart(Vector2 at, float width)
        {
            if (ButtonNamed(Restart) is not { } restart || restart.SceneObject.GetComponent<UIRect>() is not { Canvas: { } canvas } rect) return at;
            var r = rect.CanvasRect;
            var p = canvas.ScreenToCanvas(at);
            bool inside = p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;
            return inside && !Chance(0.05) ? new Vector2(width - at.X, at.Y) : at;
        }

        private void Begin(Vector2 position)
        {
            for (int i = 0; i < MaxTouches; i++)
            {
                if (_fingers[i].Down) continue;
                _fingers[i] = new Finger { Id = _nextId++, Position = position, Phase = TouchPhase.Began, Down = true };
                return;
            }
        }

        private void TapOn(Button button)
        {
            if (Centre(button) is not { } c) return;
            ButtonTouches++;
            Begin(c);
        }

        private void Pointer(InputState input, float width, float height)
        {
            if (_pointerDown)
            {
                if (--_pointerHold <= 0)
                {
                    _pointerDown = false;
                    input.PointerHeld = false;
                    input.AddPointerButton(down: false);
                }
                else
                {
                    input.PointerHeld = true;
                    if (Chance(0.2)) input.PointerPosition += new Vector2(_random.Next(-30, 31), _random.Next(-30, 31));
                }
                return;
            }
            if (Chance(0.05)) input.PointerPosition = new Vector2((float)(_random.NextDouble() * width), (float)(_random.NextDouble() * height));
            if (_mood == Mood.Play || !Chance(0.04)) return;
            if (Chance(0.5) && RandomActiveButton() is { } b && Centre(b) is { } c)
            {
                input.PointerPosition = c;
                ButtonTouches++;
            }
            _pointerDown = true;
            _pointerHold = _random.Next(1, 5);
            input.AddPointerButton(down: true);
            input.PointerHeld = true;
        }

        private void Keyboard(InputState input)
        {
            if (Chance(0.01))
            {
                int n = _random.Next(1, 6);
                for (int i = 0; i < n; i++)
                {
                    var typed = s_typed[_random.Next(s_typed.Length)];
                    for (int c = 0; c < typed.Length; c++) input.AddTyped(typed[c]);
                }
            }
            if (Chance(0.005)) input.BackspaceCount = _random.Next(1, 20);
            if (Chance(0.004)) input.SubmitPressed = true;
        }

        private Button? RandomActiveButton()
        {
            int active = 0;
            for (int i = 0; i < _buttons.Count; i++)
                if (Pickable(_buttons[i])) active++;
            if (active == 0) return null;
            int pick = _random.Next(active);
            for (int i = 0; i < _buttons.Count; i++)
                if (Pickable(_buttons[i]) && pick-- == 0) return _buttons[i];
            return null;
        }

        // The game speed is left alone: a slowed game would stretch the runs past the stream's frames. RESTART is
        // pressed now and then on its own (see Storms): as one button among the pause panel's few, runs would seldom end.
        private static bool Pickable(Button button) =>
            button.IsActiveAndEnabled && button.SceneObject.Parent?.Name != SpeedRow && button.SceneObject.Name != Restart;

        private const string SpeedRow = "Speed";
        private const string Restart = "Restart";

        private Button? ButtonNamed(string name)
        {
            for (int i = 0; i < _buttons.Count; i++)
                if (_buttons[i].IsActiveAndEnabled && _buttons[i].SceneObject.Name == name) return _buttons[i];
            return null;
        }

        private static Vector2? Centre(Button button)
        {
            var rect = button.SceneObject.GetComponent<UIRect>();
            var canvas = rect?.Canvas;
            if (rect == null || canvas == null) return null;
            var r = rect.CanvasRect;
            return canvas.CanvasToScreen(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
        }
    }
}
