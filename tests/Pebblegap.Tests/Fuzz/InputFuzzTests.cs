using Managers;
using Pebblegap.Engine.Logging;
using Pebblegap.Testing.Fuzz;
using Pebblegap.Tests.Support;

namespace Pebblegap.Tests.Fuzz
{
    /// <summary>
    /// Random input on the real game scene, watched after every frame. The long form (many seeds of 100,000 frames)
    /// is the benchmark's fuzz command; these few thousand frames keep the suite quick.
    /// </summary>
    public class InputFuzzTests
    {
        private static readonly int[] Seeds = { 1, 9, 13 };

        public static TheoryData<int> SeedData() => new(Seeds);

        [Theory]
        [MemberData(nameof(SeedData))]
        public void Random_touches_clicks_keys_and_storms_keep_the_game_on_its_tracks(int seed)
        {
            var watcher = FuzzSession.Run(seed, frames: 4000).Watcher;

            Assert.True(watcher.ViolationCount == 0, string.Join(Environment.NewLine, watcher.Violations));
            Assert.True(watcher.SeesEveryChange);
        }

        [Fact]
        public void The_streams_together_play_pause_end_runs_and_visit_the_panels()
        {
            // A single short stream may miss a state by chance; the seeds together must not idle in the menu.
            var watchers = Seeds.Select(seed => FuzzSession.Run(seed, frames: 4000).Watcher).ToList();
            foreach (var state in new[] { GameState.Game, GameState.Pause, GameState.GameOver, GameState.WorldTop, GameState.UserName })
                Assert.True(watchers.Any(w => w.Visited(state)), $"never in {state}");
            Assert.All(watchers, w => Assert.True(w.TransitionsSeen >= 8, $"{w.TransitionsSeen} kinds of move"));
        }

        [Fact]
        public void The_watcher_sees_two_moves_in_one_frame_and_flags_a_wrong_move_a_falling_score_and_an_error()
        {
            var session = GameSession.Start();
            var watcher = new FlowWatcher();
            watcher.AfterFrame(session.Runtime, session.Log);
            var game = session.Game;

            // Start, pause and resume within one frame: each move is one the game can make.
            game.SetState(GameState.Game);
            game.SetState(GameState.Pause);
            game.SetState(GameState.Game);
            session.Frames(1);
            watcher.AfterFrame(session.Runtime, session.Log);
            Assert.Equal(0, watcher.ViolationCount);
            Assert.True(watcher.Moved(GameState.Game, GameState.Pause) && watcher.Moved(GameState.Pause, GameState.Game));

            session.ScoreContainer.AddPoints(3);
            watcher.AfterFrame(session.Runtime, session.Log);
            session.ScoreContainer.Reset();
            watcher.AfterFrame(session.Runtime, session.Log);
            game.SetState(GameState.Store);
            Log.Error("something broke");
            watcher.AfterFrame(session.Runtime, session.Log);

            Assert.Equal(3, watcher.ViolationCount);
            Assert.Contains(watcher.Violations, v => v.Contains("score fell from 3 to 0"));
            Assert.Contains(watcher.Violations, v => v.Contains("Game -> Store"));
            Assert.Contains(watcher.Violations, v => v.Contains("something broke"));
        }

        [Fact]
        public void A_pause_during_the_death_animation_holds_until_resumed()
        {
            var session = GameSession.Start();
            session.Press("Play");
            // Nobody presses anything: the first obstacle after the intro kills the runner.
            Assert.True(session.Until(() => session.Player is { IsSimulating: false }, 60));
            session.Press("Pause Button");
            session.Seconds(2);

            Assert.Equal(GameState.Pause, session.State);
            session.Press("Resume");
            Assert.True(session.Until(() => session.State == GameState.GameOver, 3));
        }
    }
}
