using Pebblegap.Engine.Interface;

namespace GUI
{
    /// <summary>
    /// The options, opened from the main menu or the pause panel. Every control applies and stores its option at once;
    /// the panel only keeps the captions in step with what is stored (and with what F11 or --mute did).
    /// </summary>
    public sealed class OptionsPanel : GUIPanel
    {
        /// <summary>Each brings one control's caption up to date; the composer adds one per control.</summary>
        public readonly List<Action> Refreshers = new();

        private GameOptions _options = null!;

        protected override void OnCreated()
        {
            _options = GameOptions.Of(Runtime);
            _options.Changed.AddListener(OnOptionsChanged);
        }

        public override void Show()
        {
            base.Show();
            Refresh();
        }

        private void OnOptionsChanged()
        {
            if (SceneObject.ActiveSelf) Refresh();
        }

        public void Refresh()
        {
            for (int i = 0; i < Refreshers.Count; i++) Refreshers[i]();
        }
    }
}
