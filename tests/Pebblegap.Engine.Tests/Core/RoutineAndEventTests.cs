/*
 * Checks when a routine advances, what ends it, and which listeners an event calls. Ticker serves
 * both halves: its routine notes the game time at each resume, and Hear adds -1 to the same list,
 * so the length of Ticks counts either. The tests build their scene with TestScenes.Start, which
 * has already run one frame, and then step the host themselves.
 */
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Tests.Core;

public class RoutineAndEventTests
{
    private sealed class Ticker : Component
    {
        public readonly List<float> Ticks = new();

        public IEnumerator<Wait> Tick(float every)
        {
            // The loop has no end of its own, so a routine that stops was stopped from outside.
            while (true)
            {
                Ticks.Add(Runtime.Time.Time);
                yield return Wait.ForSeconds(every);
            }
        }

        public void Hear() => Ticks.Add(-1);
    }

    [Fact]
    public void A_routine_runs_its_first_step_at_once_and_resumes_after_its_wait_in_game_time()
    {
        Ticker? t = null;
        var host = TestScenes.Start(_ => t = TestScenes.Add<Ticker>("t"));
        t!.StartRoutine(t.Tick(0.1f));
        // No frame has run since StartRoutine, so this tick came from the call itself.
        Assert.Single(t.Ticks);
        // Two frames of 0.05 s make up the wait of 0.1 s, so the second tick comes after two
        // frames and the third after four.
        host.FrameTime = 0.05f;
        host.Run(2);
        Assert.Equal(2, t.Ticks.Count);
        host.Run(2);
        Assert.Equal(3, t.Ticks.Count);
        Assert.Equal(0.1f, t.Ticks[2] - t.Ticks[1], 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_routine_ends_with_its_object(bool destroy)
    {
        Ticker? t = null;
        var host = TestScenes.Start(_ => t = TestScenes.Add<Ticker>("t"));
        var routine = t!.StartRoutine(t.Tick(0.01f));
        host.Run(3);
        if (destroy) t.SceneObject.Destroy();
        else t.SceneObject.SetActive(false);
        // Destroy takes effect only at the end of a frame, so one step must pass before the ticks
        // are counted.
        host.Step();
        int count = t.Ticks.Count;
        // Activating the object again must not revive the routine that ended with its
        // deactivation.
        if (!destroy) t.SceneObject.SetActive(true);
        host.Run(5);
        Assert.Equal(count, t.Ticks.Count);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void A_routine_keeps_running_while_only_its_component_is_disabled()
    {
        Ticker? t = null;
        var host = TestScenes.Start(_ => t = TestScenes.Add<Ticker>("t"));
        t!.StartRoutine(t.Tick(0.01f));
        t.Enabled = false;
        host.Run(3);
        // One tick came from StartRoutine, so at least two more must come from the frames run with
        // the component disabled.
        Assert.True(t.Ticks.Count >= 3);
    }

    [Fact]
    public void Events_call_listeners_in_order_and_skip_destroyed_components()
    {
        Ticker? a = null, b = null;
        var host = TestScenes.Start(_ => { a = TestScenes.Add<Ticker>("a"); b = TestScenes.Add<Ticker>("b"); });
        var order = new List<string>();
        var ev = new GameEvent();
        ev.AddListener(() => order.Add("plain"));
        // A delegate made from a method of a component carries that component as its target; the
        // lambda above belongs to no component.
        ev.AddListener(a!.Hear);
        ev.AddListener(b!.Hear);
        ev.Invoke();
        Assert.Equal(new[] { "plain" }, order);
        Assert.Single(a.Ticks);
        Assert.Single(b.Ticks);

        a.SceneObject.Destroy();
        ev.Invoke(); // still alive until the end of the frame
        Assert.Equal(2, a.Ticks.Count);
        host.Step();
        ev.Invoke();
        // Of the three calls, a heard the two before its end and b heard all three.
        Assert.Equal(2, a.Ticks.Count);
        Assert.Equal(3, b.Ticks.Count);

        var floats = new GameEvent<float>();
        var seen = new List<float>();
        floats.AddListener(seen.Add);
        floats.Invoke(2.5f);
        Assert.Equal(new[] { 2.5f }, seen);
    }
}
