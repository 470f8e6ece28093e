using System.Numerics;
using Pebblegap.Engine.Input;
using Pebblegap.Desktop;
using Pebblegap.Engine.Scenes;
using Pebblegap.Tests.Support;

namespace Pebblegap.Tests.Desktop
{
    /// <summary>
    /// Plays the headless game through the desktop's own input mapping: each frame is a RawInput as the window would
    /// report it (the button queue, keys pressed and held, typed letters), turned into the game's input by InputMapper.
    /// The window is the canvas' size, so window pixels are canvas pixels.
    /// </summary>
    internal sealed class DesktopDriver
    {
        private readonly InputMapper _mapper = new();
        private readonly List<RawButton> _buttons = new();
        private readonly List<int> _typed = new();
        private DesktopKeys _pressed, _held;
        private KeySet _pressedKeys;
        private Key _firstPressed;
        private PadButtons _padPressed;
        private Vector2 _mouse = new(-50, -50);
        private bool _mouseDown;

        public DesktopDriver(GameSession session)
        {
            Session = session;
            session.Host.BeforeFrame = runtime =>
            {
                var raw = new RawInput
                {
                    Viewport = Letterbox.Fit(1280, 720, 1280, 720),
                    Focused = true,
                    Mouse = _mouse,
                    MouseDown = _mouseDown,
                    MouseButtons = _buttons.ToArray(),
                    Pressed = _pressed,
                    Held = _held,
                    PressedKeys = _pressedKeys,
                    FirstPressed = _firstPressed,
                    PadPressed = _padPressed,
                    Typed = _typed.ToArray(),
                    BackspacePresses = (_pressed & DesktopKeys.Backspace) != 0 ? 1 : 0,
                };
                _mapper.Apply(raw, runtime.Input);
                FullscreenToggled = _mapper.FullscreenToggleRequested;
                _buttons.Clear();
                _typed.Clear();
                _pressed = DesktopKeys.None;
                _pressedKeys = KeySet.Empty;
                _firstPressed = Pebblegap.Engine.Input.Key.None;
                _padPressed = PadButtons.None;
            };
        }

        public GameSession Session { get; }

        /// <summary>The last frame asked the window to toggle fullscreen (F11, Alt+Enter).</summary>
        public bool FullscreenToggled { get; private set; }

        /// <summary>Leaves the pointer at a point (no button down).</summary>
        public DesktopDriver MoveTo(Vector2 at)
        {
            _mouse = at;
            return this;
        }

        public DesktopDriver MoveTo(string buttonName) =>
            MoveTo(GameSession.ScreenPointOf(Session.FindButton(buttonName)?.SceneObject ?? throw new InvalidOperationException("no button " + buttonName)));

        /// <summary>A click whose press and release both come before the next frame looks (a touchpad tap); runs that frame.</summary>
        public DesktopDriver QuickClick(Vector2 at)
        {
            _mouse = at;
            _buttons.Add(new RawButton(true, at));
            _buttons.Add(new RawButton(false, at));
            _mouseDown = false;
            return Frames(1);
        }

        public DesktopDriver QuickClick(string buttonName) =>
            QuickClick(GameSession.ScreenPointOf(Session.FindButton(buttonName)?.SceneObject ?? throw new InvalidOperationException("no button " + buttonName)));

        /// <summary>A key pressed and let go before the next frame looks; runs that frame.</summary>
        public DesktopDriver Key(DesktopKeys key)
        {
            _pressed |= key;
            return Frames(1);
        }

        /// <summary>Any key of the keyboard pressed and let go before the next frame looks; runs that frame.</summary>
        public DesktopDriver Key(Key key)
        {
            _pressedKeys = _pressedKeys.With(key);
            if (_firstPressed == Pebblegap.Engine.Input.Key.None) _firstPressed = key;
            return Frames(1);
        }

        /// <summary>A key that goes down and stays down; runs the frame.</summary>
        public DesktopDriver Hold(DesktopKeys key)
        {
            _pressed |= key;
            _held |= key;
            return Frames(1);
        }

        public DesktopDriver Let(DesktopKeys key)
        {
            _held &= ~key;
            return Frames(1);
        }

        public DesktopDriver Pad(PadButtons button)
        {
            _padPressed |= button;
            return Frames(1);
        }

        /// <summary>Types text as a keyboard does: each letter's key goes down (as a key the game may know) and its character is typed.</summary>
        public DesktopDriver Type(string text)
        {
            foreach (char c in text)
            {
                _pressed |= KeyOf(c);
                _typed.Add(c);
                Frames(1);
            }
            return this;
        }

        private static DesktopKeys KeyOf(char c) => char.ToLowerInvariant(c) switch
        {
            ' ' => DesktopKeys.Space,
            'w' => DesktopKeys.W,
            's' => DesktopKeys.S,
            _ => DesktopKeys.None,
        };

        public DesktopDriver Frames(int count)
        {
            Session.Frames(count);
            return this;
        }

        public SceneObject Button(string name) => Session.FindButton(name)?.SceneObject ?? throw new InvalidOperationException("no button " + name);
    }
}
