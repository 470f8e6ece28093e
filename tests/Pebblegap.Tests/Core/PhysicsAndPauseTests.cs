/*
 * Checks that physics and animators obey the game's pause. Rig builds a scene with a
 * PhysicsManager, a PauseManager and one falling body at height 10, and the tests step its host by
 * hand. PhysicsManager moves the world only while the IsRunning asset is true, though it measures
 * its step on every frame. PauseManager works apart from that flag: it sets or clears one bool on
 * the animators added to it.
 */
using System.Numerics;
using Managers;
using Pebblegap.Engine.Animation;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Physics;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Tests.Core
{
    public class PhysicsAndPauseTests
    {
        private sealed class Rig
        {
            public readonly HeadlessHost Host = new();
            public PhysicsManager Physics = null!;
            public PauseManager Pause = null!;
            public RigidBody2D Body = null!;
            /// <summary>
            /// Looked up in the host's assets, where the manager's flag comes from too, so a test
            /// that sets the value here switches the physics.
            /// </summary>
            public BooleanVariable IsRunning => Host.Runtime.Assets.Get<BooleanVariable>("IsRunning");

            public Rig()
            {
                Host.Runtime.Scenes.Register(0, "physics", _ =>
                {
                    Physics = new SceneObject("Physics Manager").AddComponent<PhysicsManager>();
                    Physics.IsRunning = IsRunning;
                    Pause = new SceneObject("Pause Manager").AddComponent<PauseManager>();
                    var falling = new SceneObject("Falling");
                    falling.Transform.Position = new Vector3(0, 10, 0);
                    Body = falling.AddComponent<RigidBody2D>();
                    falling.AddComponent<BoxCollider2D>();
                });
                // The callback above runs during this load and fills Physics, Pause and Body, so
                // they are null until it is done.
                Host.LoadScene(0);
            }

            public float Height => Body.Transform.Position.Y;
        }

        [Fact]
        public void The_world_runs_only_under_the_running_flag_while_the_step_is_measured_every_frame()
        {
            var rig = new Rig();
            rig.IsRunning.Value = false;

            rig.Host.Step(0.016f, 0.016f);
            rig.Host.Step(0.02f, 0.02f);
            Assert.Equal(10, rig.Height);
            Assert.Equal(SimulationMode.Script, rig.Host.Runtime.Scenes.Active!.Physics.Mode);
            // The mean of the two frames, (0.016 + 0.02) / 2 = 0.018, though the world stood still
            // for both.
            Assert.Equal(0.018f, rig.Physics.DeltaTime, 5);

            rig.IsRunning.Value = true;
            rig.Host.Run(10);
            Assert.True(rig.Height < 10);
            // Taken while the body falls, to show below that a pause neither clears nor changes
            // the speed.
            var fallSpeed = rig.Body.Velocity.Y;

            // A pause keeps the body where it is, with its velocity, and it goes on from there.
            rig.IsRunning.Value = false;
            float stoppedAt = rig.Height;
            rig.Host.Run(10);
            Assert.Equal(stoppedAt, rig.Height);
            Assert.Equal(fallSpeed, rig.Body.Velocity.Y);
        }

        [Fact]
        public void The_first_frame_steps_by_half_the_smoothed_frame_time()
        {
            var rig = new Rig();
            rig.IsRunning.Value = true;

            rig.Host.Step(0.02f, 0.02f);

            // The first frame has no earlier one to be averaged with, which counts as 0: (0 +
            // 0.02) / 2 = 0.01.
            Assert.Equal(0.01f, rig.Physics.DeltaTime, 6);
        }

        [Fact]
        public void Pause_flags_every_registered_animator_and_unpause_clears_them()
        {
            var rig = new Rig();
            rig.Host.Step();
            var a = new SceneObject("a", rig.Host.Runtime.Scenes.Active!).AddComponent<Animator>();
            var b = new SceneObject("b", rig.Host.Runtime.Scenes.Active!).AddComponent<Animator>();
            rig.Pause.AddAnimator(a);
            rig.Pause.AddAnimator(b);
            // Added a second time on purpose: a repeat must not upset Pause or Unpause.
            rig.Pause.AddAnimator(a);

            rig.Pause.Pause();
            Assert.True(a.GetBool(PauseManager.PauseAnimationFlag));
            Assert.True(b.GetBool(PauseManager.PauseAnimationFlag));

            // One registered after the pause keeps its own value until the next call.
            var late = new SceneObject("late", rig.Host.Runtime.Scenes.Active!).AddComponent<Animator>();
            rig.Pause.AddAnimator(late);
            Assert.False(late.GetBool(PauseManager.PauseAnimationFlag));

            rig.Pause.Unpause();
            Assert.False(a.GetBool(PauseManager.PauseAnimationFlag));
            Assert.False(b.GetBool(PauseManager.PauseAnimationFlag));
            // Never paused, so it was false already. Clearing it must simply do no harm.
            Assert.False(late.GetBool(PauseManager.PauseAnimationFlag));
            Assert.Equal(AnimatorParameters.Id("game_pause"), PauseManager.PauseAnimationFlag);
        }
    }
}
