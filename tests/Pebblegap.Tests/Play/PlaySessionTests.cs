/*
 * Drives one whole session through GameSession: tutorial, menu, moves, five minutes of running, a
 * pause, a hit, a death, and then a second launch on the same settings. The helpers share one
 * running game and one runner, so they work only in the order the test calls them, and each starts
 * from the state the one before it left. Spawning is switched off once the intro ends, so the
 * obstacles met are those AHitThenDeath places itself. Input goes through taps and button presses,
 * and results are read from live scene objects, counted sounds, vibrations and saved settings.
 */
using Entity;
using GUI;
using Pebblegap.Engine.Animation;
using Pebblegap.Engine.Platform;
using Pebblegap.Engine.Platform.Bridge;
using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Storage;
using Pebblegap.Scenes;
using Pebblegap.Tests.Support;
using Tools;

namespace Pebblegap.Tests.Play
{
    /// <summary>From the very first launch through a long run to game over, and the launch after.</summary>
    public class PlaySessionTests
    {
        private static readonly int JumpParameter = AnimatorParameters.Id("jump");
        private static readonly int DoubleJumpParameter = AnimatorParameters.Id("double_jump");
        private static readonly int SlideParameter = AnimatorParameters.Id("slide");
        private static readonly int DieParameter = AnimatorParameters.Id("die");

        [Fact]
        public void First_launch_tutorial_menu_a_long_run_a_death_and_the_next_launch()
        {
            // Starts empty, which brings up the tutorial, and is handed to the second launch as
            // well, so what the first one saves is all that carries over.
            var settings = new MemorySettingsBackend();
            var phone = new FakeAndroidDevice(29);
            var s = GameSession.Launch(settings, device: new Device("phone", PlatformKind.Android));
            // Takes the game's calls to the phone, so AHitThenDeath can read the vibrations it
            // recorded.
            s.Runtime.JavaBridge = phone;

            // First launch: the tutorial, page by page, then the game scene on its main menu.
            Assert.Equal(GameScenes.Tutorial, s.SceneIndex);
            // Pages on until the menu button exists; the limit of 20 ends the loop if it never
            // does.
            for (int page = 0; page < 20 && s.FindButton(ButtonNames.ToMenu) == null; page++) s.Press(ButtonNames.Next);
            s.Press(ButtonNames.ToMenu).Frames(1);
            Assert.Equal(GameScenes.Game, s.SceneIndex);
            Assert.Equal(GameState.MainMenu, s.State);
            Assert.True(s.Gui.MainMenuPanel.SceneObject.ActiveSelf);

            // Start: the HUD and the intro, then spawning is let go.
            s.Press("Play");
            Assert.Equal(GameState.Game, s.State);
            Assert.True(s.Gui.HudPanel.SceneObject.ActiveSelf);
            var intro = s.Game.IntroText.Objects;
            Assert.True(intro[0].ActiveSelf);
            // Every intro object must have gone before the obstacle check below, which shows that
            // nothing was spawned while the intro was up.
            Assert.True(s.Until(() => intro.TrueForAll(o => !o.ActiveSelf), 20));
            var runner = s.Player!;
            Assert.Empty(s.Scene.FindAll<Obstacle>());
            // Keeps the long run free of obstacles; without this the runner could die before the
            // five minutes are over.
            s.Spawn.SetActive(false);

            // Moves comes first, on a fresh run, because it counts each sound as played exactly
            // once; AHitThenDeath comes last because it ends the run.
            Moves(s, runner);
            FiveMinutesOfRunning(s, runner);
            PauseAndResume(s, runner);
            AHitThenDeath(s, runner, phone);

            // Game over: the panel shows the run's points; best score and name are stored.
            Assert.Equal(GameState.GameOver, s.State);
            Assert.True(s.Gui.GameOverPanel.SceneObject.ActiveSelf);
            var label = s.Find<GameOverPanel>()!.GameOverScoreText;
            // The 7 points are the ones AHitThenDeath adds, so five minutes of running score
            // nothing by themselves.
            Assert.Equal("7", label.Text);
            Assert.Equal(7, settings.Saved.Ints["HighestScore"]);
            Assert.False(string.IsNullOrEmpty(settings.Saved.Strings["PlayerName"]));

            // The back key leads to the menu and the runner goes.
            s.Back().Frames(1);
            Assert.Equal(GameState.MainMenu, s.State);
            Assert.False(runner.IsAlive);
            Assert.Null(s.Player);
            // Covers the log of the whole first session, not only its last step.
            Assert.DoesNotContain(s.Log.Entries, e => e.Level == Engine.Logging.LogLevel.Error);

            // The next launch skips the tutorial.
            var next = GameSession.Launch(settings);
            Assert.Equal(GameScenes.Game, next.SceneIndex);
            Assert.Equal(GameState.MainMenu, next.State);
            Assert.Equal(7, next.ScoreContainer.HighScore);
        }

        private static bool Param(PlayerController p, int id) => p.GetComponent<Animator>()!.GetBool(id);

        /// <summary>
        /// Checks the taps in one jump, then the slide. The third tap still raises JumpCount to 3,
        /// but neither jump sound plays a second time, as the counts at the end show.
        /// </summary>
        private static void Moves(GameSession s, PlayerController p)
        {
            s.TapRight();
            Assert.True(Param(p, JumpParameter));
            s.Frames(15);
            s.TapRight();
            Assert.True(Param(p, DoubleJumpParameter));
            s.Frames(5);
            s.TapRight();
            Assert.Equal(3, p.JumpCount);
            Assert.True(Param(p, DoubleJumpParameter));
            // The runner has to land first, so that the slide starts from the ground; it then
            // lasts only while the left side is held.
            Assert.True(s.Until(() => p.IsGrounded, 3));
            s.HoldLeft().Frames(2);
            Assert.True(Param(p, SlideParameter));
            s.Release().Frames(1);
            Assert.False(Param(p, SlideParameter));
            Assert.Equal(1, s.Played("JumpSound01"));
            Assert.Equal(1, s.Played("JumpSound02"));
            Assert.Equal(1, s.Played("SlideSound"));
        }

        /// <summary>
        /// Runs 18,000 frames and checks on each that runner, camera, game object and ground stay
        /// in step, while gathering what can only be judged at the end: wraps of the background
        /// layers and the darkest and lightest sky.
        /// </summary>
        private static void FiveMinutesOfRunning(GameSession s, PlayerController p)
        {
            var speed = s.Asset<FloatVariable>("Speed");
            float starting = s.Asset<FloatVariable>("StartingSpeed").Value;
            float top = s.Asset<FloatVariable>("MAXSpeed").Value;
            float increment = s.Asset<FloatVariable>("SpeedIncrement").Value;
            var camera = s.Camera;
            // Gathered once, before the run. The same pieces must carry the runner all the way, so
            // they have to move ahead as it passes them.
            var grounds = s.Scene.FindAll<Ground>();
            float firstGroundRight = grounds.Max(g => g.Transform.Position.X);
            var layers = s.Scene.FindAll<Parallax>().Where(l => l.ParallaxEffect < 1).ToList();
            var wraps = new int[layers.Count];
            for (int i = 0; i < layers.Count; i++)
            {
                // The listener needs its own copy: a for loop has a single i, which equals
                // layers.Count once the loop is done and would index past the end of wraps.
                int index = i;
                layers[i].OnStartPositionChange.AddListener(() => wraps[index]++);
            }
            var sky = s.Find<DayNight>()!.GetComponent<SpriteRenderer>()!;
            // The lightest value is gathered only after the sky has been darker than 0.5, so the
            // daylight at the start cannot pass for a second morning.
            float darkest = sky.Color.R, lightestAfterDark = 0;

            // The speed so far, as it should be: linear in running time, capped at the top.
            float expected = speed.Value;
            float runStart = s.Runtime.Time.Time;
            // 5 * 60 * 60 frames are 300 seconds at 60 frames a second; the last check allows one
            // second less.
            for (int frame = 0; frame < 5 * 60 * 60; frame++)
            {
                s.Frames(1);
                // Adds the gain of one physics step per frame, then caps it. The sum is kept apart
                // from the game's own speed, so the two can be compared every 600 frames.
                expected = MathF.Min(expected + increment * s.Physics.DeltaTime, top);
                var x = p.Transform.Position.X;

                Assert.InRange(p.Transform.Position.Y, -0.02f, 0.05f);
                // The last argument is a number of decimal places, so camera and runner may drift
                // apart only by rounding.
                Assert.Equal(camera.OffsetX, camera.Transform.Position.X - x, 3);
                Assert.Equal(camera.Transform.Position.X, s.Game.Transform.Position.X, 3);
                // A piece reaches 12 units to the right of its position, so one at 24 holds a
                // runner at 24 to 36. No piece matching means a gap in the ground.
                Assert.Contains(grounds, g => g.Transform.Position.X <= x && x <= g.Transform.Position.X + 12);
                if (frame % 600 == 0) Assert.Equal(expected, speed.Value, 2);

                darkest = MathF.Min(darkest, sky.Color.R);
                if (darkest < 0.5f) lightestAfterDark = MathF.Max(lightestAfterDark, sky.Color.R);
            }

            Assert.Equal(top, speed.Value);
            // Guards the test's own premise: after 170 seconds of gain the speed is still below
            // the top, so the run covers both the climb and the cap.
            Assert.True(starting + increment * 170 < top, "the top speed takes about three minutes to reach");
            Assert.True(p.IsGrounded);
            Assert.True(grounds.Max(g => g.Transform.Position.X) > firstGroundRight + 1000);
            Assert.All(wraps, n => Assert.True(n > 0));
            Assert.True(darkest < 0.5f && lightestAfterDark > 0.9f, "the sky goes dark and light again");
            Assert.True(s.Runtime.Time.Time - runStart >= 299);
        }

        /// <summary>
        /// The position must be exactly the same after two paused seconds. After resuming, half a
        /// second has to bring more than 5 units, so the runner is back at well over 10 units a
        /// second, and it is the same object.
        /// </summary>
        private static void PauseAndResume(GameSession s, PlayerController p)
        {
            s.Press("Pause Button");
            Assert.Equal(GameState.Pause, s.State);
            Assert.True(s.Gui.PausePanel.SceneObject.ActiveSelf);
            float x = p.Transform.Position.X;
            s.Seconds(2);
            Assert.Equal(x, p.Transform.Position.X);

            s.Press("Resume");
            Assert.Equal(GameState.Game, s.State);
            Assert.Same(p, s.Player);
            s.Seconds(0.5f);
            Assert.True(p.Transform.Position.X > x + 5);
        }

        private static void AHitThenDeath(GameSession s, PlayerController p, FakeAndroidDevice phone)
        {
            // This life takes the first hit, so the second is the one that kills.
            s.ScoreContainer.AddLife();
            s.ScoreContainer.AddPoints(7);
            // Inactive factories are searched too, since spawning was switched off earlier; Single
            // fails unless exactly one has this name.
            var stumps = s.Scene.FindAll<SpawnFactory>(includeInactive: true).Single(f => f.SceneObject.Name == "0-Stump");
            var body = p.GetComponent<SpriteRenderer>()!;

            // A stump a little ahead: it costs the life, the runner blinks for a second and the phone buzzes.
            stumps.GetItem(s.Spawn.Obstacles.SceneObject, p.Transform.Position.X + 4);
            Assert.True(s.Until(() => p.IsImmortal, 2));
            Assert.Equal(0, s.ScoreContainer.LifeAmount);
            Assert.Equal(new long[] { 100 }, phone.Vibrations);
            int toggles = 0;
            // Read after the hit has already toggled the sprite once, so the loop sees one toggle
            // fewer than the blink has. Ten in all is an even number, which leaves the runner
            // visible again.
            bool last = body.Visible;
            Assert.True(s.Until(() =>
            {
                if (body.Visible != last) toggles++;
                last = body.Visible;
                return !p.IsImmortal;
            }, 2));
            // The first of the ten toggles came with the hit itself.
            Assert.Equal(9, toggles);
            Assert.True(body.Visible);

            // The next one kills; the game is over only once the death animation has played.
            stumps.GetItem(s.Spawn.Obstacles.SceneObject, p.Transform.Position.X + 4);
            // The blink has ended by now, so the runner can be hurt again and has no life left.
            Assert.True(s.Until(() => !p.IsSimulating, 2));
            Assert.True(Param(p, DieParameter));
            Assert.Equal(new long[] { 100, 100 }, phone.Vibrations);
            Assert.Equal(1, s.Played("PlayerDieSound"));
            // Right after the hit the run still counts as going on; a game over set at once would
            // fail here.
            Assert.Equal(GameState.Game, s.State);
            Assert.True(s.Until(() => s.State == GameState.GameOver, 3));
            // Counted again after the game over, so that the change of state does not play the
            // sound a second time.
            Assert.Equal(1, s.Played("PlayerDieSound"));
        }
    }
}
