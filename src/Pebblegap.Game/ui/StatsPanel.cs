using System.Globalization;
using Pebblegap.Engine.Interface;

namespace GUI
{
    /// <summary>The lifetime stats: runs, time played, distance, obstacles passed, bottles, houses, the best, and what ended the runs.</summary>
    public sealed class StatsPanel : GUIPanel
    {
        public ScoreContainer ScoreContainer = null!;
        public TextLabel Runs = null!;
        public TextLabel TimePlayed = null!;
        public TextLabel Distance = null!;
        public TextLabel ObstaclesPassed = null!;
        public TextLabel BottlesThrown = null!;
        public TextLabel HousesHit = null!;
        public TextLabel BestScore = null!;

        /// <summary>The count label of each obstacle kind, in the order shown.</summary>
        public List<(string Kind, TextLabel Count)> Endings = new();

        /// <summary>Units after the numbers: "{0} m" and the time formats, from the texts.</summary>
        public string DistanceFormat = "{0} m";
        public string HoursFormat = "{0} h {1:00} min";
        public string MinutesFormat = "{0} min {1:00} s";
        public string SecondsFormat = "{0} s";

        public override void Show()
        {
            base.Show();
            var stats = LifetimeStats.Of(Runtime);
            Runs.Text = Number(stats.Runs);
            TimePlayed.Text = Time(stats.SecondsPlayed);
            Distance.Text = string.Format(CultureInfo.InvariantCulture, DistanceFormat, Number(stats.Distance));
            ObstaclesPassed.Text = Number(stats.ObstaclesPassed);
            BottlesThrown.Text = Number(stats.BottlesThrown);
            HousesHit.Text = Number(stats.HousesHit);
            BestScore.Text = Number(ScoreContainer.HighScore);
            foreach (var (kind, count) in Endings) count.Text = Number(stats.EndedBy(kind));
        }

        // Thousands set apart by a space: 12 345.
        private static string Number(int value) => value.ToString("#,0", CultureInfo.InvariantCulture).Replace(',', ' ');

        private string Time(int seconds)
        {
            if (seconds >= 3600) return string.Format(CultureInfo.InvariantCulture, HoursFormat, Number(seconds / 3600), seconds % 3600 / 60);
            if (seconds >= 60) return string.Format(CultureInfo.InvariantCulture, MinutesFormat, seconds / 60, seconds % 60);
            return string.Format(CultureInfo.InvariantCulture, SecondsFormat, seconds);
        }
    }
}
