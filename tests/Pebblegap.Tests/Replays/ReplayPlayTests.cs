/*
 * Plays games on a headless host, collects the Replay that RunFinished receives when a run ends,
 * and plays its bytes again through ReplayRunner.Check. One test feeds seeded random touches and
 * uneven frame times, the other lets the autopilot play three runs in one session. Both then hand
 * the recorded and the replayed outcome to AssertSame. RunFinished is hooked before play starts,
 * so that the first run reaches the list too.
 */
using Managers;
using Pebblegap.Engine.Replays;
using Pebblegap.Replays;
using Pebblegap.Tests.Support;
using Pilot = Pebblegap.Autopilot.Autopilot;

namespace Pebblegap.Tests.Replays
{
    /// <summary>Runs recorded headless and played again headless end exactly as they ended.</summary>
    public class ReplayPlayTests
    {
        [Fact]
        public void A_run_of_jittery_frames_and_random_touches_replays_bit_for_bit()
        {
            var s = GameSession.Start(seed: 11);
            var finished = new List<Replay>();
            s.Game.Replays!.RunFinished = finished.Add;
            var rng = new Random(3);
            var held = new List<(int Id, int Until)>();
            int nextId = 1;
            s.Game.SetState(GameState.Game);
            // The limit is 36000 frames; a run that has not ended by then leaves the list empty
            // and fails at Assert.Single.
            for (int frame = 0; frame < 60 * 600 && finished.Count == 0; frame++)
            {
                // Touches anywhere below the pause button, held for a frame or up to half a second.
                if (rng.NextDouble() < 0.05)
                {
                    // Next excludes its upper bound, so the release lies 1 to 29 frames ahead.
                    // With 1 the touch spans a single Step, because the next pass lifts it before
                    // stepping.
                    held.Add((nextId, frame + rng.Next(1, 30)));
                    s.Host.TouchBegin(nextId++, rng.Next(0, 1280), rng.Next(140, 720));
                }
                // Counting down lets RemoveAt shift the later entries without one being skipped.
                for (int i = held.Count - 1; i >= 0; i--)
                    if (held[i].Until <= frame)
                    {
                        s.Host.TouchEnd(held[i].Id);
                        held.RemoveAt(i);
                    }
                // Frame times vary between 1/240 and 1/20 s, so the replay has to match without an
                // even frame rate.
                s.Host.Step(frameTime: (float)(1.0 / 240 + rng.NextDouble() * (1.0 / 20 - 1.0 / 240)));
            }
            Assert.Single(finished);
            var recorded = finished[0];
            var end = s.Player!.CachedTransform.Position;
            Assert.Equal(end.X, recorded.Outcome.FinalX);
            Assert.Equal(end.Y, recorded.Outcome.FinalY);
            Assert.True(recorded.Outcome.Frames > 100);

            // Through the file's bytes, as the command line and the leaderboard read it.
            var verdict = ReplayRunner.Check(recorded.ToBytes());
            Assert.True(verdict.Matches, verdict.Message);
            AssertSame(recorded.Outcome, verdict.Replayed!.Value);
        }

        [Fact]
        public void The_second_and_third_runs_of_a_scene_replay_on_their_own()
        {
            var s = GameSession.Start(seed: 5);
            var finished = new List<Replay>();
            s.Game.Replays!.RunFinished = finished.Add;
            var pilot = new Pilot { RestartAfterGameOver = true, GiveUpAfterSeconds = 55 };
            s.Host.BeforeFrame = pilot.BeforeFrame;
            s.Gui.OnStartGame();
            Assert.True(s.Until(() => finished.Count == 3, maxSeconds: 600));

            // The first run plays the intro; the later ones start without it and with the hard obstacles still in the choice.
            Assert.Equal(1, finished[0].Header.GetInherited(RunCarry.Intro));
            Assert.Equal(0, finished[1].Header.GetInherited(RunCarry.Intro));
            Assert.Equal(1, finished[1].Header.GetInherited(RunCarry.HardObstacles));
            // Differing seeds show that a later run is recorded with its own start data.
            Assert.NotEqual(finished[1].Header.Seed, finished[2].Header.Seed);
            foreach (var run in finished)
            {
                var verdict = ReplayRunner.Check(run.ToBytes());
                Assert.True(verdict.Matches, verdict.Message);
                AssertSame(run.Outcome, verdict.Replayed!.Value);
            }
        }

        private static void AssertSame(ReplayOutcome want, ReplayOutcome got)
        {
            Assert.True(want.SameAs(got), want.FirstDifference(got));
            // The bits are compared as well, because float equality takes 0 and -0 as equal.
            Assert.Equal(BitConverter.SingleToInt32Bits(want.FinalX), BitConverter.SingleToInt32Bits(got.FinalX));
            Assert.Equal(BitConverter.SingleToInt32Bits(want.Distance), BitConverter.SingleToInt32Bits(got.Distance));
        }
    }
}
