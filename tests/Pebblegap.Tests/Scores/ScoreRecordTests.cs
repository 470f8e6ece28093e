/*
 * Checks how the best score and the player name are loaded, kept and saved, and how ScoreContainer
 * counts lives and points. Sessions start on settings held in memory, and the tests compare the
 * live container with what was saved. Saving belongs to game over: a fresh start must leave both
 * keys unwritten.
 */
using Managers;
using Pebblegap.Engine.Storage;
using Pebblegap.Tests.Support;

namespace Pebblegap.Tests.Scores
{
    public class ScoreRecordTests
    {
        private static MemorySettingsBackend Stored(int? best = null, string? name = null)
        {
            var snapshot = new SettingsSnapshot();
            // A null argument leaves its key out altogether, which is not the same as storing 0 or
            // an empty name.
            if (best != null) snapshot.Ints[ScoreManager.HighScoreStoreKey] = best.Value;
            if (name != null) snapshot.Strings[ScoreManager.PlayerNameKey] = name;
            return new MemorySettingsBackend(snapshot);
        }

        [Fact]
        public void A_first_start_has_no_best_and_the_device_nickname_in_capitals_and_writes_nothing_before_game_over()
        {
            var session = GameSession.Start();

            Assert.Equal(0, session.ScoreContainer.HighScore);
            // With no name stored, the nickname of the current runtime's device is used, in
            // capitals.
            Assert.Equal(NameGenerator.Name.ToUpperInvariant(), session.ScoreContainer.PlayerName);
            Assert.False(session.Settings.Saved.Strings.ContainsKey(ScoreManager.PlayerNameKey));
            Assert.False(session.Settings.Saved.Ints.ContainsKey(ScoreManager.HighScoreStoreKey));
        }

        [Fact]
        public void A_stored_name_loads_in_capitals()
        {
            var session = GameSession.Start(settings: Stored(name: "Champ"));
            Assert.Equal("CHAMP", session.ScoreContainer.PlayerName);
        }

        [Theory]
        [InlineData(300, 120, 300)]
        [InlineData(300, 300, 300)]
        [InlineData(300, 301, 301)]
        [InlineData(0, 0, 0)]
        public void Game_over_keeps_the_better_score_and_writes_both_keys(int best, int run, int expected)
        {
            var session = GameSession.Start(settings: Stored(best, "Champ"));
            session.Gui.OnStartGame();
            session.Frames(1);
            // Points are added after the run has started and stepped once, so that they count for
            // this run.
            session.ScoreContainer.AddPoints(run);

            session.Game.GameOver();

            Assert.Equal(expected, session.ScoreContainer.HighScore);
            // The key is written even when the best does not change, as with 300 against 120 or 0
            // against 0.
            Assert.Equal(expected, session.Settings.Saved.Ints[ScoreManager.HighScoreStoreKey]);
            // The name was stored as Champ, so game over saves the capitals made on loading.
            Assert.Equal("CHAMP", session.Settings.Saved.Strings[ScoreManager.PlayerNameKey]);
        }

        [Fact]
        public void Lives_stay_between_none_and_one_and_a_reset_leaves_the_pickup_flag()
        {
            var scores = new ScoreContainer();
            // Removing a life at zero must not go below it, and the second AddLife below must not
            // go above one.
            scores.RemoveLife();
            Assert.Equal(0, scores.LifeAmount);
            scores.AddLife();
            scores.AddLife();
            Assert.Equal(1, scores.LifeAmount);

            scores.AddPoints(4);
            scores.HighScore = 9;
            scores.LifeIsSpawned = true;
            scores.Reset();

            // Reset clears lives and points, while the best score of 9 and the flag remain.
            Assert.Equal((0, 0, 9, true), (scores.LifeAmount, scores.TotalScore, scores.HighScore, scores.LifeIsSpawned));
        }
    }
}
