/*
 * These tests run an Animator inside a headless scene and check its state machine, clip timing,
 * events and effect on other components. Start builds a runner object with collider, event counter
 * and animator, plus a child that carries the sprite renderer. A test then sets bool parameters,
 * which take effect when the host steps, and reads back the state, the shown sprite and the
 * counters. Most tests share the controller from RunnerController, whose clip lengths the expected
 * times depend on, so a change to its frame counts or event times moves many assertions.
 */
using System.Numerics;
using Pebblegap.Engine.Animation;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Physics;
using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Tests.Animation;

/// <summary>Counts the animation events it receives; the handlers are private on purpose.</summary>
internal sealed class RunnerEvents : Component
{
    /// <summary>
    /// The totals grow for the whole life of the scene and are never reset, so tests compare
    /// running counts.
    /// </summary>
    public int Steps, Landed, Died;

    /// <summary>
    /// Clip events find these methods by name, so they must match the strings given to WithEvent
    /// and WithEventAtEnd. No code calls them directly, and renaming one would leave its counter at
    /// zero.
    /// </summary>
    private void Footstep() => Steps++;
    private void Land() => Landed++;
    private void OnDeathAnimationOver() => Died++;
}

public class AnimatorTests
{
    /// <summary>
    /// Ids depend on the name alone, so they can be looked up once here and used with any
    /// controller that declares the same names.
    /// </summary>
    private static readonly int Jump = AnimatorParameters.Id("jump");
    private static readonly int Slide = AnimatorParameters.Id("slide");
    private static readonly int Dead = AnimatorParameters.Id("dead");
    private static readonly int Grounded = AnimatorParameters.Id("grounded");
    private static readonly int Pause = AnimatorParameters.Id("game_pause");
    /// <summary>
    /// This name is missing from every controller's ParameterNames, to show what happens to a
    /// parameter nobody declared.
    /// </summary>
    private static readonly int Undeclared = AnimatorParameters.Id("never_declared");

    private const float Frame = 1f / 60f;

    // run: 4 frames looping at 10 fps (0.4 s), a footstep at 0.15 s.
    // jump: 3 frames once (0.3 s), lands at its end; back to run after it, when grounded.
    // slide: low collider while it plays. die: 2 frames once, reached from any state.
    private static AnimatorController RunnerController()
    {
        var run = new AnimationClip("run", ModelScene.Frames("run", 4)).WithEvent(0.15f, "Footstep");
        var jump = new AnimationClip("jump", ModelScene.Frames("jump", 3)) { Loop = false }.WithEventAtEnd("Land");
        var slide = new AnimationClip("slide", ModelScene.Frames("slide", 2))
        {
            ColliderSize = new Vector2(1, 0.5f),
            ColliderOffset = new Vector2(0, -0.75f),
        };
        var die = new AnimationClip("die", ModelScene.Frames("die", 2)) { Loop = false }.WithEventAtEnd("OnDeathAnimationOver");

        var c = new AnimatorController("runner") { FreezeParameter = "game_pause" };
        c.ParameterNames.AddRange(new[] { "jump", "slide", "dead", "grounded", "game_pause" });
        // No DefaultState is set, and the tests expect to begin in "run": the state added first is
        // the default. It is also States[0], which a later test relies on.
        var runState = c.AddState("run", run);
        var jumpState = c.AddState("jump", jump);
        var slideState = c.AddState("slide", slide);
        c.AddState("die", die);
        // Applies from every state, so none of the others needs its own transition to "die".
        c.AddAnyStateTransition("die").When(Dead);
        runState.AddTransition("jump").When(Jump);
        runState.AddTransition("slide").When(Slide);
        // Both must hold: the parameter is true and the clip has played to its end. Landing early
        // therefore doesn't cut the jump short.
        jumpState.AddTransition("run").When(Grounded).AfterExit();
        // The slide lasts as long as its parameter stays true, and ends on the first step that
        // finds it false.
        slideState.AddTransition("run").When(Slide, false);
        return c;
    }

    private sealed class Runner
    {
        public HeadlessHost Host = null!;
        public Animator Animator = null!;
        public SpriteRenderer Renderer = null!;
        public RunnerEvents Events = null!;
        public BoxCollider2D Collider = null!;
        /// <summary>
        /// Assumes that a sprite has been assigned, which the animator has done by the time Start
        /// returns.
        /// </summary>
        public string Shown => Renderer.Sprite!.Name;
    }

    /// <summary>The animator on the runner, its renderer on a child; loaded and one frame run.</summary>
    private static Runner Start(AnimatorController? controller = null)
    {
        var r = new Runner();
        r.Host = ModelScene.Start(_ =>
        {
            var o = new SceneObject("runner");
            r.Collider = o.AddComponent<BoxCollider2D>();
            // This is the shape that must return after a slide, so the collider tests compare
            // against a size of 1 by 2 with no offset.
            r.Collider.Size = new Vector2(1, 2);
            r.Events = o.AddComponent<RunnerEvents>();
            r.Animator = o.AddComponent<Animator>();
            r.Animator.Controller = controller ?? RunnerController();
            // The renderer sits on a child, so the animator has to find its target below its own
            // object.
            r.Renderer = new SceneObject("body", o).AddComponent<SpriteRenderer>();
        });
        return r;
    }

    [Fact]
    public void Bool_parameters_drive_the_state_machine_and_exit_time_waits_for_the_clip_end()
    {
        var r = Start();
        Assert.Equal("run", r.Animator.CurrentState);
        Assert.Equal("run0", r.Shown);
        Assert.Same(r.Renderer, r.Animator.Target);

        // Setting a parameter changes nothing by itself; the next step evaluates the transitions.
        r.Animator.SetBool(Jump, true);
        r.Host.Step();
        Assert.Equal("jump", r.Animator.CurrentState);
        Assert.Equal("jump0", r.Shown);

        // Jump is cleared so that "run" doesn't lead straight back into "jump" once the clip is
        // over.
        r.Animator.SetBool(Jump, false);
        r.Animator.SetBool(Grounded, true);
        // Frames last 0.1 s, so 0.2 s into the jump the third one, jump2, is showing. Another 0.15
        // s passes the clip's end at 0.3 s and lets the transition through.
        r.Host.RunSeconds(0.2f);
        Assert.Equal("jump", r.Animator.CurrentState); // grounded, but the jump has not played out
        Assert.Equal("jump2", r.Shown);
        r.Host.RunSeconds(0.15f);
        Assert.Equal("run", r.Animator.CurrentState);

        r.Animator.SetBool(Dead, true);
        r.Host.Step();
        Assert.Equal("die", r.Animator.CurrentState);
        r.Host.RunSeconds(1);
        Assert.Equal("die", r.Animator.CurrentState); // the any-state transition does not restart its own target
        Assert.Equal("die1", r.Shown);                // a finished clip holds its last frame
        Assert.Equal(1, r.Events.Died);
    }

    [Fact]
    public void A_non_looping_clip_without_exit_conditions_met_holds_and_unset_or_undeclared_parameters_read_false()
    {
        var r = Start();
        r.Animator.SetBool(Undeclared, true);
        // An undeclared parameter still stores and returns its value, while one that was never set
        // reads false.
        Assert.True(r.Animator.GetBool(Undeclared));
        Assert.False(r.Animator.GetBool(Slide));
        r.Animator.SetBool(Jump, true);
        r.Host.Step();
        r.Animator.SetBool(Jump, false);
        r.Host.RunSeconds(1); // "grounded" never set: no way back
        Assert.Equal("jump", r.Animator.CurrentState);
        Assert.Equal("jump2", r.Shown);
    }

    [Fact]
    public void Entering_a_state_restarts_its_clip()
    {
        var r = Start();
        r.Host.RunSeconds(0.25f);
        // At 0.25 s the third frame, run2, is up, so the later return to run0 can't be mistaken
        // for a clip that simply carried on.
        Assert.Equal("run2", r.Shown);

        r.Animator.SetBool(Slide, true);
        r.Host.Step();
        r.Animator.SetBool(Slide, false);
        r.Host.Step();
        Assert.Equal("run", r.Animator.CurrentState);
        Assert.Equal("run0", r.Shown);
        // The step that enters a state leaves its time at exactly zero; playback advances from the
        // following step.
        Assert.Equal(0f, r.Animator.StateTime);

        r.Animator.Play("run");
        Assert.Equal(0f, r.Animator.StateTime);
        Assert.Equal("run0", r.Shown);
    }

    [Fact]
    public void Events_fire_once_per_pass_of_their_time_and_at_the_end_of_a_non_looping_clip()
    {
        // The footstep lies at 0.15 s of a 0.4 s loop. The checks fall at 0.1 s (none yet), 0.2 s
        // (one), 0.4 s (still one) and 0.8 s, after the second at 0.55 s.
        var r = Start();
        r.Host.RunSeconds(0.1f);
        Assert.Equal(0, r.Events.Steps);
        r.Host.RunSeconds(0.1f);
        Assert.Equal(1, r.Events.Steps);
        r.Host.RunSeconds(0.2f);
        Assert.Equal(1, r.Events.Steps);
        r.Host.RunSeconds(0.4f); // one more loop
        Assert.Equal(2, r.Events.Steps);

        r.Animator.SetBool(Jump, true);
        // The jump ends after 0.3 s and can't leave, because Grounded is never set. Holding the
        // last frame for the rest of the 2 s must not fire the end event again.
        r.Host.RunSeconds(2);
        Assert.Equal(1, r.Events.Landed);
    }

    [Fact]
    public void An_end_event_of_a_looping_clip_fires_at_every_wrap_and_a_missing_handler_warns_once()
    {
        var spin = new AnimationClip("spin-warn-test", ModelScene.Frames("spin", 2)).WithEventAtEnd("Land").WithEvent(0, "NoSuchHandler");
        var c = new AnimatorController("spinner");
        c.AddState("spin", spin);
        var r = Start(c);
        // Stopping at 1.05 s stays clear of the wraps on both sides, so rounding of the step time
        // can't change the count.
        r.Host.RunSeconds(1.05f); // 0.2 s loops: wraps at 0.2, 0.4, 0.6, 0.8, 1.0
        Assert.Equal(5, r.Events.Landed);
        // The event at time 0 comes round on each loop, but its missing handler is logged a single
        // time.
        Assert.Single(r.Host.Log.Messages(LogLevel.Warning), m => m.Contains("NoSuchHandler"));
    }

    [Fact]
    public void The_freeze_parameter_stops_time_and_transitions_until_it_is_cleared()
    {
        var r = Start();
        // Freezing at 0.12 s leaves the footstep just 0.03 s away, so any time leaking through
        // during the frozen second would show up as a step.
        r.Host.RunSeconds(0.12f);
        float frozenAt = r.Animator.StateTime;
        string shown = r.Shown;

        r.Animator.SetBool(Pause, true);
        r.Animator.SetBool(Jump, true);
        r.Host.RunSeconds(1);
        Assert.True(r.Animator.IsFrozen);
        Assert.Equal("run", r.Animator.CurrentState);
        Assert.Equal(frozenAt, r.Animator.StateTime);
        Assert.Equal(shown, r.Shown);
        Assert.Equal(0, r.Events.Steps);

        // Jump was set during the freeze and is kept, so its transition is taken on the first step
        // after the freeze ends.
        r.Animator.SetBool(Pause, false);
        r.Host.Step();
        Assert.Equal("jump", r.Animator.CurrentState);
    }

    [Fact]
    public void A_clip_with_a_collider_shape_reshapes_the_box_while_it_plays()
    {
        var r = Start();
        r.Animator.SetBool(Slide, true);
        r.Host.Step();
        Assert.Equal(new Vector2(1, 0.5f), r.Collider.Size);
        Assert.Equal(new Vector2(0, -0.75f), r.Collider.Offset);
        // The slide loops every 0.2 s, so this covers two wraps.
        r.Host.RunSeconds(0.5f); // a loop of the slide does not lose the shape
        Assert.Equal(new Vector2(1, 0.5f), r.Collider.Size);

        r.Animator.SetBool(Slide, false);
        r.Host.Step();
        Assert.Equal(new Vector2(1, 2), r.Collider.Size);
        Assert.Equal(Vector2.Zero, r.Collider.Offset);
    }

    [Fact]
    public void State_tracks_move_relative_to_the_state_start_and_leaving_the_state_puts_the_pose_back()
    {
        // Both tracks run for 0.5 s, longer than the single frame, and the clip counts as finished
        // only after they have played.
        var hop = new AnimationClip("hop", ModelScene.Frames("hop", 1)) { Loop = false }
            .WithTrack(TrackProperty.OffsetY, new Keyframe(0, 0), new Keyframe(0.5f, 1))
            .WithTrack(TrackProperty.Alpha, new Keyframe(0, 1), new Keyframe(0.5f, 0.5f));
        var c = new AnimatorController("hopper");
        c.AddState("idle", new AnimationClip("idle", ModelScene.Frames("idle", 1)));
        c.AddState("hop", hop).AddTransition("idle").AfterExit();
        c.States[0].AddTransition("hop").When(Jump);
        var r = Start(c);
        // Moved away from the origin before the hop, so that a track writing absolute positions
        // would fail the check.
        r.Animator.Transform.LocalPosition = new Vector3(3, 2, 0);

        r.Animator.SetBool(Jump, true);
        r.Host.Step();
        r.Animator.SetBool(Jump, false);
        // Halfway through the tracks the offset is 0.5 on top of y 2, and alpha is midway between
        // 1 and 0.5. The checks allow for one decimal, because the time advances in whole steps.
        r.Host.RunSeconds(0.25f);
        Assert.Equal(3f, r.Animator.Transform.LocalPosition.X);
        Assert.Equal(2.5f, r.Animator.Transform.LocalPosition.Y, 1);
        Assert.Equal(0.75f, r.Renderer.Color.A, 1);

        r.Host.RunSeconds(0.5f);
        Assert.Equal("idle", r.Animator.CurrentState);
        // Compared exactly: the pose from before the hop has to be put back, not approached by
        // undoing the offset.
        Assert.Equal(new Vector3(3, 2, 0), r.Animator.Transform.LocalPosition);
    }

    [Fact]
    public void Re_enabling_starts_over_in_the_default_state()
    {
        var r = Start();
        r.Animator.SetBool(Slide, true);
        r.Host.Step();
        Assert.Equal("slide", r.Animator.CurrentState);
        // Left true, Slide would satisfy the transition out of "run" and hide whether the default
        // state was entered.
        r.Animator.SetBool(Slide, false);
        r.Animator.SceneObject.SetActive(false);
        r.Animator.SceneObject.SetActive(true);
        r.Host.Step();
        Assert.Equal("run", r.Animator.CurrentState);
        Assert.Equal(new Vector2(1, 2), r.Collider.Size);
    }

    [Fact]
    public void Controllers_with_missing_states_are_refused_by_name()
    {
        var c = RunnerController();
        c.States[0].AddTransition("fly");
        // The controller is checked when it is assigned, so no scene or running host is needed to
        // see the error.
        var e = Assert.Throws<InvalidOperationException>(() => new Animator().Controller = c);
        Assert.Contains("'fly'", e.Message);

        // A new controller is built, so the missing default state is its only fault.
        var d = RunnerController();
        d.DefaultState = "idle";
        Assert.Contains("'idle'", Assert.Throws<InvalidOperationException>(() => new Animator().Controller = d).Message);
    }

    [Fact]
    public void A_running_animator_with_events_allocates_nothing_per_frame()
    {
        var r = Start();
        void RunAndJump()
        {
            // These 120 steps are 2 s, or five loops of "run". The 60 after the jump leave time
            // for its 0.3 s and the way back, so one pass covers looping, transitions and both
            // kinds of event.
            for (int i = 0; i < 120; i++) r.Host.Step();
            r.Animator.SetBool(Jump, true);
            r.Animator.SetBool(Grounded, true);
            r.Host.Step();
            r.Animator.SetBool(Jump, false);
            for (int i = 0; i < 60; i++) r.Host.Step();
        }
        RunAndJump(); // warms the event lookups and the parameter table
        long bytes = ModelScene.Allocated(RunAndJump);
        Assert.True(r.Events.Steps > 6);
        // One landing comes from the warm-up and one from the measured pass, which confirms that
        // the measured run really did jump.
        Assert.Equal(2, r.Events.Landed);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Parameter_ids_are_stable_and_distinct()
    {
        Assert.Equal(Jump, AnimatorParameters.Id("jump"));
        // Names are case-sensitive, so "Jump" and "jump" are two parameters.
        Assert.NotEqual(Jump, AnimatorParameters.Id("Jump"));
        Assert.Equal("game_pause", AnimatorParameters.NameOf(Pause));
    }
}
