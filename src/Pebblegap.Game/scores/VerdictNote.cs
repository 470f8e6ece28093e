using System.Globalization;
using System.Text;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Logging;
using Tools;

namespace Managers
{
    /// <summary>The service's final word on a best's replay: verified (timed, or why not) or refused, with its reason.</summary>
    public sealed record ServiceVerdict(bool Verified, bool Timed, string Reason);

    /// <summary>
    /// One short line at the top of the screen, over whatever panel is up and above the run, saying what the service
    /// made of the best's replay. It stays a few seconds of real time, so a pause does not hold it.
    /// </summary>
    public sealed class VerdictNote : BaseBehaviour
    {
        public const float ShownSeconds = 6;

        /// <summary>How much of the service's reason the line keeps.</summary>
        public const int ReasonLength = 80;

        public TextLabel Label = null!;
        public string TimedFormat = "{0}", UntimedFormat = "{0} {1}", VerifiedFormat = "{0}", RefusedFormat = "{0} {1}", RefusedBareFormat = "{0}";

        /// <summary>The same for a daily run's replay.</summary>
        public string DailyTimedFormat = "{0}", DailyUntimedFormat = "{0} {1}", DailyVerifiedFormat = "{0}", DailyRefusedFormat = "{0} {1}", DailyRefusedBareFormat = "{0}";

        private float _left;

        public void Show(ServiceVerdict verdict, int best, bool daily = false)
        {
            string reason = Shown(verdict.Reason);
            string format = verdict switch
            {
                { Verified: true, Timed: true } => daily ? DailyTimedFormat : TimedFormat,
                { Verified: true } => reason.Length > 0 ? (daily ? DailyUntimedFormat : UntimedFormat) : (daily ? DailyVerifiedFormat : VerifiedFormat),
                _ => reason.Length > 0 ? (daily ? DailyRefusedFormat : RefusedFormat) : (daily ? DailyRefusedBareFormat : RefusedBareFormat),
            };
            Say(string.Format(CultureInfo.InvariantCulture, format, best.ToString("N0", CultureInfo.InvariantCulture), reason));
        }

        /// <summary>A line of the game's own for a few seconds.</summary>
        public void Say(string text)
        {
            Label.Text = text;
            _left = ShownSeconds;
        }

        protected override void EveryFrame()
        {
            if (_left <= 0) return;
            _left -= Runtime.Time.UnscaledDeltaTime;
            if (_left <= 0) Label.Text = "";
        }

        /// <summary>
        /// The service's words as the screen may show them: control, line-breaking and direction characters dropped,
        /// any user id masked, cut short.
        /// </summary>
        internal static string Shown(string? reason)
        {
            if (string.IsNullOrEmpty(reason)) return "";
            var kept = new StringBuilder(Math.Min(reason.Length, ReasonLength * 2));
            for (int i = 0; i < reason.Length && kept.Length <= ReasonLength * 2; i++)
            {
                char c = reason[i];
                if (char.IsHighSurrogate(c) && i + 1 < reason.Length && char.IsLowSurrogate(reason[i + 1]))
                {
                    kept.Append(c).Append(reason[++i]);
                    continue;
                }
                if (LogText.NeedsEscape(c)) continue;
                kept.Append(c);
            }
            string text = kept.ToString().Trim();
            return WebServiceManager.Instance.ForLog(text, ReasonLength);
        }
    }
}
