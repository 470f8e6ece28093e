/*
 * Checks how the camera follows the runner, measures its view and plays the sound marks queued
 * ahead of the run. The tests start a session through the WorldPlay helpers, step frames and read
 * the camera's transform, its borders or the audio log. Sound marks depend on the right border, so
 * those tests use a runner that stands still; otherwise the border would move while they compare
 * against it. Changes of game state decide whether the camera follows, holds still or starts over.
 */
using System.Numerics;
using Managers;
using Pebblegap.Tests.Support;
using static Pebblegap.Tests.World.WorldPlay;

namespace Pebblegap.Tests.Scenery
{
    public class CameraTests
    {
        [Fact]
        public void While_running_the_camera_keeps_its_offset_ahead_of_the_runner_along_x_only()
        {
            var s = QuietRun();
            var camera = s.Camera.Transform;
            float y = camera.Position.Y, z = camera.Position.Z;
            for (int i = 0; i < 120; i++)
            {
                s.Frames(1);
                // The camera runs 7 units ahead in x. This is checked after each frame, so a lag
                // of one frame would show, while y and z must stay exactly equal.
                Assert.Equal(s.Player!.Transform.Position.X + 7, camera.Position.X, 4);
                Assert.Equal(y, camera.Position.Y);
                Assert.Equal(z, camera.Position.Z);
            }
        }

        [Fact]
        public void Paused_the_camera_stays_put_whatever_the_runner_does()
        {
            var s = QuietRun();
            s.Seconds(1);
            s.Game.SetState(GameState.Pause);
            var at = s.Camera.Transform.Position;
            var player = s.Player!.Transform;
            // Moves the runner by hand, far enough that a camera still following would clearly
            // leave its place.
            player.Position = new Vector3(player.Position.X + 40, 2, 0);
            s.Frames(10);
            Assert.Equal(at, s.Camera.Transform.Position);
        }

        [Fact]
        public void A_new_run_puts_the_camera_back_at_its_own_height_and_depth()
        {
            var s = QuietRun();
            var camera = s.Camera.Transform;
            var start = camera.Position;
            s.Seconds(1);
            s.Game.SetState(GameState.GameOver);
            // Puts y and z off their start values, so the checks below fail unless the new run
            // restores them.
            camera.Position = new Vector3(camera.Position.X, 9, 4);
            s.Gui.OnStartGame();
            Assert.Equal(s.Player!.Transform.Position.X + 7, camera.Position.X, 4);
            Assert.Equal(start.Y, camera.Position.Y);
            Assert.Equal(start.Z, camera.Position.Z);
        }

        [Fact]
        public void The_view_is_measured_from_the_screen_when_the_run_starts()
        {
            var s = Menu();
            // The size is set before OnStartGame because the view is measured there: 10 units high
            // gives 10 * 800 / 450 = 17.78 units wide.
            s.Runtime.Display.ScreenWidth = 800;
            s.Runtime.Display.ScreenHeight = 450;
            s.Gui.OnStartGame();
            Assert.Equal(10f, s.Camera.ViewHeight, 3);
            Assert.Equal(17.78f, s.Camera.ViewWidth, 2);

            // Pausing keeps the camera from following the runner while the border is read. The
            // border is 107 plus half the view width, 107 + 8.89 = 115.89.
            s.Game.SetState(GameState.Pause);
            RunPositionAt(s, 107);
            Assert.Equal(115.89f, s.Camera.RightBorder, 2);
        }

        /// <summary>A run whose runner stands still, so the camera's right border stays where it is.</summary>
        private static GameSession StandingRun()
        {
            var s = QuietRun();
            s.Player!.Stop();
            s.Frames(2);
            return s;
        }

        [Theory]
        [InlineData(0f, 1)]
        [InlineData(0.01f, 0)]
        public void A_sound_mark_plays_once_the_right_border_reaches_it(float beyondBorder, int played)
        {
            var s = StandingRun();
            // A mark exactly on the border counts as reached, while one 0.01 beyond it has to stay
            // in the queue. Three frames show that a reached mark is not played twice.
            s.Camera.SoundMarks.Enqueue(new SoundMark(s.Camera.RightBorder + beyondBorder, SoundType.MonkAppear));
            s.Frames(3);
            Assert.Equal(played, s.Played("MonkAppearSound"));
            Assert.Equal(1 - played, s.Camera.SoundMarks.Count);
        }

        [Fact]
        public void Marks_already_passed_play_one_per_frame_in_queue_order_and_an_empty_queue_is_quiet()
        {
            var s = StandingRun();
            var marks = s.Camera.SoundMarks;
            marks.Enqueue(new SoundMark(s.Camera.RightBorder - 5, SoundType.StormAppear));
            // This mark lies further back than the first but is queued second, so the order heard
            // must be that of the queue and not of position.
            marks.Enqueue(new SoundMark(s.Camera.RightBorder - 9, SoundType.AngelAppear));
            s.Audio.Clear();
            s.Frames(1);
            Assert.Equal(1, s.Played("StormAppearSound"));
            Assert.Equal(0, s.Played("AngelAppearSound"));
            s.Frames(1);
            Assert.Equal(1, s.Played("AngelAppearSound"));
            Assert.Empty(marks);
            s.Audio.Clear();
            s.Frames(5);
            Assert.DoesNotContain(s.Audio.Events, e => e.Kind == AudioEventKind.OneShot);
        }

        [Fact]
        public void A_new_run_forgets_the_marks_of_the_last_one()
        {
            var s = QuietRun();
            // Far beyond what the short run reaches, so the mark can leave the queue only through
            // the new run's start.
            s.Camera.SoundMarks.Enqueue(new SoundMark(5000, SoundType.MonkAppear));
            s.Game.SetState(GameState.GameOver);
            s.Gui.OnStartGame();
            Assert.Empty(s.Camera.SoundMarks);
        }
    }
}
