/*
 * Checks the world top panel, which lists three made-up rivals, the player's own row and, once
 * known, an online best. ShowOn starts a game on a device whose clock stands at a chosen date and
 * opens the panel from the menu. Names and scores of the rivals follow from that date, so the
 * tests can expect exact texts. The panel fills itself when it is shown, which is why tests that
 * change the date or the online best leave it and open it again.
 */
using GUI;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Platform;
using Pebblegap.Engine.Storage;
using Pebblegap.Tests.Support;

namespace Pebblegap.Tests.Scores
{
    public class WorldTopTests
    {
        /// <summary>
        /// Clock, best score and name are all in place before the game starts, because the session
        /// reads them from the device and the settings handed to it.
        /// </summary>
        private static (GameSession Session, WorldTopPanel Panel) ShowOn(DateTime date, int best = 0, string name = "Champ")
        {
            var device = new Device("world-top");
            device.SetClock(() => date);
            var snapshot = new SettingsSnapshot();
            snapshot.Ints["HighestScore"] = best;
            snapshot.Strings["PlayerName"] = name;
            var session = GameSession.Start(settings: new MemorySettingsBackend(snapshot), device: device);
            session.Press("World Top");
            var panel = session.Find<WorldTopPanel>()!;
            Assert.True(panel.SceneObject.ActiveInHierarchy);
            return (session, panel);
        }

        private static string[] Texts(TextLabel[] labels) => labels.Select(l => l.Text).ToArray();

        /// <summary>
        /// The scores grow by one a day: 2721, 1333 and 818 plus the day of the year. 10 April 2025
        /// is day 100 and gives 2821, 1433 and 918; 31 December 2024 is day 366 of a leap year and
        /// gives 3087, 1699 and 1184.
        /// </summary>
        [Theory]
        [InlineData(2025, 4, 10, "LOLLIPOP1982", "DOTTIE2012", "DINO77", "2821", "1433", "918")]
        [InlineData(2024, 12, 31, "DUCKY", "LOLLIPOOP", "CUTIE", "3087", "1699", "1184")]
        [InlineData(2025, 1, 1, "CUTIE2001", "KITTY1991", "MUFFIN11", "2722", "1334", "819")]
        // Day 79: the third rival's name is longer than the shared builder.
        [InlineData(2025, 3, 20, "JELLYBEAN", "SCRUFFY", "SNICKERDOODLE1983", "2800", "1412", "897")]
        public void Rivals_come_from_the_day_of_the_year(int year, int month, int day, string n1, string n2, string n3, string s1, string s2, string s3)
        {
            // One minute before midnight, so the hour must not push the result on to the next day.
            var (_, panel) = ShowOn(new DateTime(year, month, day, 23, 59, 0));

            Assert.Equal(new[] { n1, n2, n3 }, Texts(panel.NamesText));
            Assert.Equal(new[] { s1, s2, s3 }, Texts(panel.ScoresText));
        }

        [Fact]
        public void The_own_row_shows_the_best_and_the_capitalised_name_apart_from_the_rivals()
        {
            // A best of 5000 beats the top rival, yet the first rival row must still hold the 2821
            // of day 100: the own row is not sorted in among them.
            var (_, panel) = ShowOn(new DateTime(2025, 4, 10), best: 5000, name: "champ");

            Assert.Equal("CHAMP", panel.PlayerName.Text);
            Assert.Equal("5000", panel.PlayerScore.Text);
            Assert.Equal("2821", panel.ScoresText[0].Text);
        }

        [Fact]
        public void Showing_again_on_another_day_gives_that_days_rivals()
        {
            var date = new DateTime(2025, 4, 10);
            var device = new Device("world-top");
            // The clock reads the local variable each time it is asked, so assigning date below
            // moves the device to the next day.
            device.SetClock(() => date);
            var session = GameSession.Start(device: device);
            session.Press("World Top");
            var panel = session.Find<WorldTopPanel>()!;
            session.Press("Back");

            date = date.AddDays(1);
            session.Press("World Top");

            // Day 101, one more than the 2821 of the day before.
            Assert.Equal("2822", panel.ScoresText[0].Text);
        }

        [Fact]
        public void The_online_best_shows_only_once_one_is_known()
        {
            var (session, panel) = ShowOn(new DateTime(2025, 4, 10));
            Assert.False(panel.WorldBestRow!.ActiveSelf);

            // The row is hidden with no best known; the new value is looked for after the panel
            // has been left and opened again.
            session.ScoreContainer.WorldBest = 7100;
            session.Press("Back");
            session.Press("World Top");

            Assert.True(panel.WorldBestRow.ActiveSelf);
            Assert.Equal("7100", panel.WorldBestText!.Text);
            session.ScoreContainer.WorldBest = 0;
        }
    }
}
