using System.Globalization;
using Pebblegap.Engine.Input;
using Pebblegap.Engine.Interface;

namespace GUI
{
    /// <summary>
    /// The options, opened from the main menu or the pause panel. Every control applies and stores its option at once;
    /// the panel keeps the captions in step with what is stored (and with what F11 or --mute did), and binds keys:
    /// a key row waits for a key and binds it, or says why not and waits on.
    /// </summary>
    public sealed class OptionsPanel : GUIPanel
    {
        /// <summary>Each brings one control's caption up to date; the composer adds one per control.</summary>
        public readonly List<Action> Refreshers = new();

        /// <summary>The line under the key rows: what to do, or why a key was refused.</summary>
        public TextLabel? KeysMessage;
        public string PressKeyText = "Press a key for {0} (Escape: keep it)";
        public string UsedText = "{0} is already used for {1}";
        public string ReservedText = "{0} is kept for the menus";
        public Dictionary<BoundControl, string> ControlNames = new();

        private GameOptions _options = null!;
        private BoundControl? _capturing;

        /// <summary>The control waiting for its key, if any.</summary>
        public BoundControl? Capturing => _capturing;

        protected override void OnCreated()
        {
            _options = GameOptions.Of(Runtime);
            _options.Changed.AddListener(OnOptionsChanged);
        }

        public override void Show()
        {
            base.Show();
            if (KeysMessage != null) KeysMessage.Text = "";
            Refresh();
        }

        // Leaving the panel while it waits for a key gives the keyboard back.
        protected override void OnDisabled() => StopCapture();

        private void OnOptionsChanged()
        {
            if (SceneObject.ActiveSelf) Refresh();
        }

        public void Refresh()
        {
            for (int i = 0; i < Refreshers.Count; i++) Refreshers[i]();
        }

        /// <summary>A key row was pressed: the next key goes to its control.</summary>
        public void BeginCapture(BoundControl control)
        {
            _capturing = control;
            Runtime.Input.KeyCapture = true;
            Say(PressKeyText, Name(control));
            Refresh();
        }

        protected override void EveryFrame()
        {
            if (_capturing is not { } control) return;
            var key = Runtime.Input.CapturedKey;
            if (key == Key.None) return;
            if (key == Key.Escape)
            {
                StopCapture();
                Say("");
            }
            else
            {
                // A refused key leaves the row waiting, so the next key can be the one.
                var result = _options.Bind(control, key);
                if (result.Bound)
                {
                    StopCapture();
                    Say("");
                }
                else if (result.TakenBy is { } other) Say(UsedText, GameOptions.KeyName(key), Name(other));
                else Say(ReservedText, GameOptions.KeyName(key));
            }
            Refresh();
        }

        public void ResetKeys()
        {
            StopCapture();
            _options.ResetKeys();
            Say("");
        }

        private void StopCapture()
        {
            if (_capturing == null) return;
            _capturing = null;
            Runtime.Input.KeyCapture = false;
        }

        private string Name(BoundControl control) => ControlNames.TryGetValue(control, out var name) ? name : control.ToString().ToUpperInvariant();

        private void Say(string format, params object[] args)
        {
            if (KeysMessage != null) KeysMessage.Text = args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
        }
    }
}
