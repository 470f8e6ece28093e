/*
 * Drives the game's states through a GameSession and checks what each change does to the runner,
 * the IsRunning variable, the sounds and the panels. Every test starts its own session, moves it
 * with SetState, GameOver, a button or the back key, and steps frames or seconds where the effect
 * needs time to show. Several checks come straight after SetState with no frame between, so those
 * effects must happen inside the call itself.
 */
using System.Numerics;
using Pebblegap.Tests.Support;

namespace Pebblegap.Tests.Core
{
    public class GameFlowTests
    {
        /// <summary>
        /// Counts only runners still alive, so one that has been destroyed does not add to the
        /// number.
        /// </summary>
        private static int Players(GameSession s) => s.Scene.FindAll<PlayerController>().Count(p => p.IsAlive);

        [Fact]
        public void The_scene_opens_on_the_main_menu_with_no_runner_and_the_menu_music()
        {
            var s = GameSession.Start();

            Assert.Equal(GameState.MainMenu, s.State);
            Assert.False(s.Asset<BooleanVariable>("IsRunning").Value);
            Assert.Equal(0, Players(s));
            Assert.Null(s.Player);
            Assert.Equal(1, s.Played("MenuMusic"));
            Assert.Equal(60, s.Runtime.Display.TargetFrameRate);
            Assert.Equal(1, s.Runtime.Display.VSyncCount);
        }

        [Fact]
        public void A_start_makes_one_runner_at_the_start_point_and_shows_the_intro_only_at_the_first_run()
        {
            var s = GameSession.Start();
            var intro = s.Game.IntroText;

            s.Game.SetState(GameState.Game);
            s.Frames(1);
            var first = s.Player!;
            Assert.Equal(1, Players(s));
            // The start point is the world origin, which is what lets the last check of this test
            // measure the second runner's position from zero.
            Assert.Equal(Vector3.Zero, s.Game.PlayerStart.Position);
            Assert.True(first.IsSimulating);
            Assert.True(s.Asset<BooleanVariable>("IsRunning").Value);
            Assert.True(intro.Objects[0].ActiveSelf);
            Assert.Equal(1, s.Played("StartSound"));
            Assert.Equal(1, s.Played("GameMusic"));

            // Let the intro play out, end the run, start again: a fresh runner, no intro.
            Assert.True(s.Until(() => intro.Objects.TrueForAll(o => !o.ActiveSelf), 20));
            // The intro has to be over before the run ends; otherwise the check below that its
            // objects are inactive could not tell an old intro from a new one.
            s.Game.GameOver();
            s.Frames(1);
            s.Game.SetState(GameState.Game);
            s.Frames(1);
            Assert.Equal(1, Players(s));
            Assert.NotSame(first, s.Player);
            Assert.False(first.IsAlive);
            Assert.True(intro.Objects.TrueForAll(o => !o.ActiveSelf));
            // One frame of running covers very little ground, so an X between 0 and 0.5 shows the
            // new runner began at the start point and not where the first run ended.
            Assert.InRange(s.Player!.Transform.Position.X, 0, 0.5f);
        }

        [Fact]
        public void A_start_from_pause_resumes_the_same_run()
        {
            var s = GameSession.Start();
            s.Game.SetState(GameState.Game);
            s.Seconds(1);
            var runner = s.Player!;
            s.Game.SetState(GameState.Pause);
            // No frame is stepped after SetState, so the pause must stop the runner at once.
            Assert.False(runner.IsSimulating);
            Assert.False(s.Asset<BooleanVariable>("IsRunning").Value);
            float x = runner.Transform.Position.X;
            s.Seconds(1);
            // The comparison is exact: a whole paused second may not move the runner at all.
            Assert.Equal(x, runner.Transform.Position.X);

            s.Game.SetState(GameState.Game);
            s.Seconds(0.5f);

            Assert.Same(runner, s.Player);
            Assert.True(runner.IsSimulating);
            Assert.True(runner.Transform.Position.X > x);
            // Still one start sound after the resume; treating it as a new start would have made
            // it two.
            Assert.Equal(1, s.Played("StartSound"));
        }

        [Fact]
        public void The_main_menu_from_pause_ends_the_run()
        {
            var s = GameSession.Start();
            s.Game.SetState(GameState.Game);
            s.Seconds(0.5f);
            var runner = s.Player!;

            s.Game.SetState(GameState.Pause);
            s.Game.SetState(GameState.MainMenu);
            s.Frames(1);

            Assert.False(runner.IsAlive);
            Assert.Null(s.Player);
            Assert.False(s.Asset<BooleanVariable>("IsRunning").Value);
        }

        [Theory]
        [InlineData(GameState.MainMenu, null)]
        [InlineData(GameState.Game, GameState.Game)]
        [InlineData(GameState.Pause, GameState.Pause)]
        [InlineData(GameState.GameOver, GameState.MainMenu)]
        [InlineData(GameState.WorldTop, GameState.MainMenu)]
        [InlineData(GameState.UserName, GameState.MainMenu)]
        [InlineData(GameState.Store, GameState.MainMenu)]
        public void The_back_key_goes_back_by_state(GameState from, GameState? after)
        {
            var s = GameSession.Start();
            // A pause and a game over are reached from a run, so one is started first. For the
            // Pause row this gives Game, then Pause, then the back key, and the state must still
            // be Pause.
            if (from is GameState.Pause or GameState.GameOver) s.Game.SetState(GameState.Game);
            if (from == GameState.GameOver) s.Game.GameOver();
            else s.Game.SetState(from);

            var runner = s.Player;
            s.Back();

            // A null expectation stands for quitting, as in the MainMenu row; the other rows must
            // reach their state without a quit request.
            if (after is GameState expected)
            {
                Assert.False(s.Runtime.QuitRequested);
                Assert.Equal(expected, s.State);
                // A run or its pause goes on untouched: the same runner, still moving or still standing.
                if (from is GameState.Game or GameState.Pause)
                {
                    Assert.Same(runner, s.Player);
                    // True for the Game row and false for the Pause row: the back key neither
                    // pauses a run nor resumes a paused one.
                    Assert.Equal(from == GameState.Game, s.Asset<BooleanVariable>("IsRunning").Value);
                }
            }
            else Assert.True(s.Runtime.QuitRequested);
        }

        [Fact]
        public void Losing_the_window_focus_pauses_a_run_and_nothing_else()
        {
            var s = GameSession.Start();
            // Focus is lost on the menu first, where the state must hold, and then in a run, where
            // the same event must lead to Pause.
            s.Host.LoseFocus();
            s.Frames(1);
            Assert.Equal(GameState.MainMenu, s.State);

            s.Game.SetState(GameState.Game);
            s.Frames(1);
            s.Host.LoseFocus();
            s.Frames(1);
            Assert.Equal(GameState.Pause, s.State);
        }

        [Fact]
        public void A_hit_costs_the_extra_life_first_and_kills_after()
        {
            var s = GameSession.Start();
            s.Game.SetState(GameState.Game);
            s.Frames(1);
            var runner = s.Player!;
            // One extra life: the first hit takes the count from 1 to 0 and leaves the runner
            // moving but immortal. The second finds 0, leaves it at 0 and stops the runner.
            s.ScoreContainer.AddLife();

            s.Game.PlayerCollision();
            Assert.Equal(0, s.ScoreContainer.LifeAmount);
            Assert.True(runner.IsImmortal);
            Assert.True(runner.IsSimulating);

            // The first hit left the runner immortal, so time has to pass before the next hit can
            // count.
            s.Seconds(1.1f);
            s.Game.PlayerCollision();
            Assert.Equal(0, s.ScoreContainer.LifeAmount);
            Assert.False(runner.IsSimulating);
            // The run ends with the death animation, not with the hit.
            Assert.Equal(GameState.Game, s.State);
            Assert.True(s.Asset<BooleanVariable>("IsRunning").Value);
        }

        [Fact]
        public void Replaying_the_tutorial_loads_a_fresh_game_scene_whose_first_run_has_its_intro_again()
        {
            // Uses up the first run of this scene, so an intro seen at the end can only come from
            // the newly loaded one.
            var s = GameSession.Start();
            s.Game.SetState(GameState.Game);
            s.Game.GameOver();
            s.Game.SetState(GameState.MainMenu);

            s.Gui.OnTutorial();
            // The scene change shows after a frame has been stepped, here and after the Skip
            // button.
            s.Frames(1);
            Assert.Equal(Pebblegap.Scenes.GameScenes.Tutorial, s.SceneIndex);
            s.Press("Skip").Frames(1);
            Assert.Equal(Pebblegap.Scenes.GameScenes.Game, s.SceneIndex);

            Assert.Equal(GameState.MainMenu, s.State);
            s.Game.SetState(GameState.Game);
            Assert.True(s.Game.IntroText.Objects[0].ActiveSelf);
        }

        [Fact]
        public void The_store_state_only_changes_panels_and_the_back_key_leaves_it()
        {
            var s = GameSession.Start();
            // Taken after the session has started, so the menu music is already counted and any
            // sound added by entering the store would change the number.
            int plays = s.Audio.Events.Count;

            s.Game.SetState(GameState.Store);
            Assert.Equal(GameState.Store, s.State);
            Assert.Equal(plays, s.Audio.Events.Count);

            s.Back();
            Assert.Equal(GameState.MainMenu, s.State);
        }
    }
}
