using Managers;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Scenes;

namespace GUI
{
    /// <summary>The main menu: the sound switch and the player's name.</summary>
    public sealed class MainMenuPanel : GUIPanel
    {
        public const string SoundOnKey = "soundOn";

        public SceneObject SoundBtnMute = null!;
        public SceneObject SoundBtnUnmute = null!;
        public TextLabel UsernameText = null!;
        public ScoreContainer ScoreContainer = null!;

        private SoundManager _soundManager = null!;

        /// <summary>The sound is on now (the stored switch, unless --mute turned it off for this session).</summary>
        public bool IsSoundOn { get; private set; }

        protected override void OnCreated()
        {
            _soundManager = SoundManager.Instance;
            // --mute silences this session only: the switch shows it, the stored choice stays, and a press undoes it.
            // It counts once per launch, not again when the tutorial brings a fresh game scene.
            var launch = Runtime.Slots.Get<LaunchMute>();
            bool mute = launch == null && Runtime.Slots.Get<Pebblegap.LaunchOptions>()?.Mute == true;
            if (launch == null) Runtime.Slots.Set(new LaunchMute());
            if (Runtime.Settings.GetInt(SoundOnKey, 1) == 0) SoundOff();
            else if (mute) Silence(store: false);
            else SoundOn();
        }

        private sealed class LaunchMute { }

        public override void Show()
        {
            base.Show();
            UsernameText.Text = ScoreContainer.PlayerName;
        }

        public void SoundOn()
        {
            KeepFocus(SoundBtnUnmute, SoundBtnMute);
            IsSoundOn = true;
            SoundBtnMute.SetActive(true);
            SoundBtnUnmute.SetActive(false);
            Runtime.Settings.SetInt(SoundOnKey, 1);
            Runtime.Settings.Save();
            _soundManager.Unmute();
        }

        public void SoundOff() => Silence(store: true);

        private void Silence(bool store)
        {
            KeepFocus(SoundBtnMute, SoundBtnUnmute);
            IsSoundOn = false;
            SoundBtnMute.SetActive(false);
            SoundBtnUnmute.SetActive(true);
            if (store)
            {
                Runtime.Settings.SetInt(SoundOnKey, 0);
                Runtime.Settings.Save();
            }
            _soundManager.Mute();
        }

        /// <summary>The two sound buttons take turns in one place: the keyboard's focus goes over with the switch.</summary>
        private void KeepFocus(SceneObject from, SceneObject to)
        {
            var events = SceneObject.Scene.Interface;
            if (events != null && events.FocusedButton is { } b && b.SceneObject == from) events.Focus(to.GetComponent<Button>());
        }
    }
}
