using System.Globalization;
using Managers;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Scenes;

namespace GUI
{
    /// <summary>The main menu: the sound switch, the player's name, and with a leaderboard the day's course.</summary>
    public sealed class MainMenuPanel : GUIPanel
    {
        public const string SoundOnKey = "soundOn";

        public SceneObject SoundBtnMute = null!;
        public SceneObject SoundBtnUnmute = null!;
        public TextLabel UsernameText = null!;
        public ScoreContainer ScoreContainer = null!;

        private SoundManager _soundManager = null!;

        /// <summary>DAILY and its two lines: today's place, and the time to the next course or why there is no run.</summary>
        public Button? DailyButton;
        public TextLabel? DailyPlace, DailyStatus;
        public string DailyPlaceFormat = "#{0} of {1}", DailyNoPlaceText = "", DailyLeftFormat = "{0}";

        private (ScoreManager.DailyTicketState, (int, int)?, bool, long) _dailyShown = (ScoreManager.DailyTicketState.Offline, null, false, -2);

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
            // Others move on the day's board while a run is played.
            if (DailyButton != null && GameManager.Instance.DailyRun) ScoreManager.Instance.AskToday();
            if (DailyButton != null) FollowService(ScoreManager.Instance);
        }

        protected override void EveryFrame()
        {
            if (DailyButton == null) return;
            var scores = ScoreManager.Instance;
            scores.KeepDailyFresh();
            if (!FollowService(scores)) return;
            var state = scores.DailyState;
            long left = scores.SecondsToNextCourse is { } s ? s / 60 : -1;
            var shown = (state, scores.TodayPlace, scores.TodayAnswered, left);
            if (shown == _dailyShown) return;
            _dailyShown = shown;
            if (DailyPlace != null)
            {
                DailyPlace.Text = scores.TodayPlace is { } place
                    ? string.Format(CultureInfo.InvariantCulture, DailyPlaceFormat, Number(place.Rank), Number(place.Size))
                    : scores.TodayAnswered && state == ScoreManager.DailyTicketState.Ready ? DailyNoPlaceText : "";
            }
            if (DailyStatus != null)
            {
                DailyStatus.Text = state != ScoreManager.DailyTicketState.Ready ? GUIManager.Instance.DailyWhyText(state)
                    : scores.SecondsToNextCourse is { } seconds ? string.Format(CultureInfo.InvariantCulture, DailyLeftFormat, OnlineBoardPanel.Left(seconds))
                    : "";
            }
        }

        /// <summary>A service without the daily course: the menu as it is offline. False while DAILY is hidden.</summary>
        private bool FollowService(ScoreManager scores)
        {
            bool shown = !scores.DailyHidden;
            if (shown != DailyButton!.SceneObject.ActiveSelf) ShowDaily(shown);
            return shown;
        }

        private void ShowDaily(bool shown)
        {
            var events = SceneObject.Scene.Interface;
            if (!shown && events?.FocusedButton == DailyButton) events!.Focus(DefaultFocus);
            DailyButton!.SceneObject.SetActive(shown);
            DailyPlace?.SceneObject.SetActive(shown);
            DailyStatus?.SceneObject.SetActive(shown);
            _dailyShown = (ScoreManager.DailyTicketState.Offline, null, false, -2);
        }

        private static string Number(int value) => value.ToString("#,0", CultureInfo.InvariantCulture);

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
