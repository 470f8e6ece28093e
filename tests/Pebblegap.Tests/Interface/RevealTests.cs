/*
 * Checks the two kinds of reveal shown during a run: the new best and the bonus steps. Each test
 * gets a running game from Run, adds points to the ScoreContainer, lets frames or seconds pass,
 * and then looks at the panel's Holder or text. Frames must pass in between, because the panels
 * respond to points as the game advances, and a reveal goes out of view again after a while.
 */
using GUI;
using Pebblegap.Engine.Storage;
using Pebblegap.Tests.Support;

namespace Pebblegap.Tests.Interface
{
    public class RevealTests
    {
        /// <summary>
        /// The best goes into the settings before the session starts, so the game loads it as the
        /// earlier best. The frame after OnStartGame lets the run begin before a test adds points.
        /// </summary>
        private static GameSession Run(int best = 0)
        {
            var snapshot = new SettingsSnapshot();
            snapshot.Ints["HighestScore"] = best;
            var session = GameSession.Start(settings: new MemorySettingsBackend(snapshot));
            session.Gui.OnStartGame();
            session.Frames(1);
            return session;
        }

        /// <summary>
        /// Several bonus panels share the scene and differ in their step; Single throws if a step
        /// has no panel or more than one.
        /// </summary>
        private static BonusRevealPanel Bonus(GameSession session, int every) =>
            session.Scene.FindAll<BonusRevealPanel>().Single(p => p.RevealEvery == every);

        /// <summary>
        /// The score must reach 30 and also be above the earlier best. With a best of 40, a score
        /// of 40 only equals it and 41 reveals; with a best of 10, a score of 29 beats it but stays
        /// under 30.
        /// </summary>
        [Theory]
        [InlineData(0, 29, false)]
        [InlineData(0, 30, true)]
        [InlineData(40, 40, false)]
        [InlineData(40, 41, true)]
        [InlineData(10, 29, false)]
        public void A_new_best_is_revealed_once_the_run_beats_the_earlier_best_at_the_floor(int best, int score, bool revealed)
        {
            var session = Run(best);
            var panel = session.Find<HiScoreRevealPanel>()!;
            Assert.Equal(30, panel.RevealAt);

            session.ScoreContainer.AddPoints(score);

            // It may wait for the big bonus reveal drawn in the same place.
            Assert.Equal(revealed, session.Until(() => panel.Holder.ActiveSelf, 4));
        }

        [Fact]
        public void The_big_bonus_and_a_new_best_on_the_same_points_show_one_after_the_other()
        {
            // A best of 49 makes both reveals fall due together: 25 + 25 = 50 is the second step
            // of 25 and also the first score above 49.
            var session = Run(best: 49);
            var best = session.Find<HiScoreRevealPanel>()!;
            var big = Bonus(session, 25);
            session.ScoreContainer.AddPoints(25);
            Assert.True(session.Until(() => !big.Holder.ActiveSelf, 4));

            session.ScoreContainer.AddPoints(25);
            session.Frames(1);
            Assert.True(big.Holder.ActiveSelf);
            Assert.False(best.Holder.ActiveSelf);
            int overlapping = 0;
            Assert.True(session.Until(() =>
            {
                // Counts before returning, so the frame on which the new best appears is checked
                // for overlap as well.
                if (big.Holder.ActiveSelf && best.Holder.ActiveSelf) overlapping++;
                return best.Holder.ActiveSelf;
            }, 4));
            Assert.Equal(0, overlapping);
        }

        [Fact]
        public void The_new_best_reveal_comes_once_a_run_and_again_in_the_next_run()
        {
            var session = Run();
            var panel = session.Find<HiScoreRevealPanel>()!;
            session.ScoreContainer.AddPoints(30);
            Assert.True(session.Until(() => panel.Holder.ActiveSelf, 4));
            session.Seconds(3);
            Assert.False(panel.Holder.ActiveSelf);

            // 33 points are still above the earlier best of 0 and past the floor, but this run has
            // already had its reveal.
            session.ScoreContainer.AddPoints(3);
            session.Frames(1);
            Assert.False(panel.Holder.ActiveSelf);

            // The best is now 33; the next run has to pass it.
            session.Game.GameOver();
            session.Gui.OnStartGame();
            session.ScoreContainer.AddPoints(34);
            Assert.True(session.Until(() => panel.Holder.ActiveSelf, 4));
        }

        [Fact]
        public void A_jump_over_three_steps_reveals_them_on_three_frames_in_rising_order()
        {
            var session = Run();
            var panel = Bonus(session, 5);
            // Taken as a baseline, so only sounds played after this point count.
            int rewards = session.Played("RewardSound");

            session.ScoreContainer.AddPoints(15);
            var shown = new List<string>();
            // 15 points hold three steps of 5, shown one per frame. The fourth frame proves that
            // nothing follows: the text stays at 15 and no fourth sound is played.
            for (int i = 0; i < 4; i++)
            {
                session.Frames(1);
                shown.Add(panel.Text.Text);
            }

            Assert.Equal(new[] { "5", "10", "15", "15" }, shown);
            Assert.Equal(rewards + 3, session.Played("RewardSound"));
        }

        [Fact]
        public void An_exact_multiple_reveals_its_step_and_a_new_run_starts_from_the_first_step()
        {
            var session = Run();
            var big = Bonus(session, 25);
            session.ScoreContainer.AddPoints(24);
            session.Frames(1);
            Assert.False(big.Holder.ActiveSelf);
            session.ScoreContainer.AddPoints(1);
            session.Frames(1);
            Assert.True(big.Holder.ActiveSelf);
            Assert.Equal("25", big.Text.Text);

            session.Game.GameOver();
            session.Gui.OnStartGame();
            // Gives the big reveal of the first run time to leave, so that an active holder at the
            // end could only come from the new run.
            session.Seconds(3);
            session.ScoreContainer.AddPoints(5);
            session.Frames(1);
            // Reading 5 shows that the steps count from zero again and do not carry on from the 25
            // of the last run.
            Assert.Equal("5", Bonus(session, 5).Text.Text);
            Assert.False(big.Holder.ActiveSelf);
        }

        [Fact]
        public void A_reveal_takes_itself_out_of_view()
        {
            var session = Run();
            var panel = Bonus(session, 5);
            session.ScoreContainer.AddPoints(5);
            session.Frames(1);
            Assert.True(panel.Holder.ActiveSelf);
            Assert.True(panel.Animation.IsPlaying);

            session.Seconds(2.5f);

            Assert.False(panel.Holder.ActiveSelf);
            // Only the Holder is switched off; the panel's own scene object stays active.
            Assert.True(panel.SceneObject.ActiveSelf);
        }
    }
}
