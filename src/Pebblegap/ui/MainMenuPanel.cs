/*
 * Keeps two sound buttons, a stored setting and the sound manager in agreement, and shows the
 * player's name. On creation the stored choice is replayed through SoundOn or SoundOff, the same
 * methods that change it later, so buttons, setting and audio are set together.
 */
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

        protected override void OnCreated()
        {
            _soundManager = SoundManager.Instance;
            // The fallback of 1 starts the game with sound on until a choice is stored; any
            // nonzero value counts as on.
            if (Runtime.Settings.GetInt(SoundOnKey, 1) != 0) SoundOn();
            else SoundOff();
        }

        public override void Show()
        {
            base.Show();
            // Read again at each showing, so a name changed while the panel was hidden appears.
            UsernameText.Text = ScoreContainer.PlayerName;
        }

        public void SoundOn()
        {
            KeepFocus(SoundBtnUnmute, SoundBtnMute);
            // The mute button is the one visible while sound is on, because it offers the opposite
            // state.
            SoundBtnMute.SetActive(true);
            SoundBtnUnmute.SetActive(false);
            Runtime.Settings.SetInt(SoundOnKey, 1);
            Runtime.Settings.Save();
            _soundManager.Unmute();
        }

        public void SoundOff()
        {
            KeepFocus(SoundBtnMute, SoundBtnUnmute);
            SoundBtnMute.SetActive(false);
            SoundBtnUnmute.SetActive(true);
            Runtime.Settings.SetInt(SoundOnKey, 0);
            Runtime.Settings.Save();
            _soundManager.Mute();
        }

        /// <summary>The two sound buttons take turns in one place: the keyboard's focus goes over with the switch.</summary>
        private void KeepFocus(SceneObject from, SceneObject to)
        {
            var events = SceneObject.Scene.Interface;
            // Focus resting on any other button stays where it is.
            if (events != null && events.FocusedButton is { } b && b.SceneObject == from) events.Focus(to.GetComponent<Button>());
        }
    }
}
