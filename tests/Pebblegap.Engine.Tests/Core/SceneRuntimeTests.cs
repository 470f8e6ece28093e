/*
 * Checks the order and timing of scene callbacks, and also searches, templates, scene loading and
 * transforms. A test builds a scene with TestScenes.Start, which returns a host whose first frame
 * has already run, then changes something and calls host.Step() to run one more frame. Probe
 * writes "label:event" lines to the static Probe.Journal, so a test clears the journal just before
 * the act it wants to watch and then compares the lines in order. Because the journal is shared,
 * tests that use it must not run at the same time; xUnit runs the tests of one class one after
 * another.
 */
using System.Numerics;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Tests.Core;

public class SceneRuntimeTests
{
    [Fact]
    public void Scene_composition_runs_creation_in_add_order_then_first_frame_before_frame_callbacks()
    {
        TestScenes.Start(_ =>
        {
            TestScenes.Add<Probe>("a").Label = "a";
            TestScenes.Add<Probe>("b").Label = "b";
        });
        // Creation and enabling go object by object, while start, frame and after each run for
        // both objects before the next stage begins. The labels are set after Add returns and
        // still show in the created lines, so creation waits until the composing callback has
        // ended.
        Assert.Equal(new[] { "a:created", "a:enabled", "b:created", "b:enabled", "a:start", "b:start", "a:frame", "b:frame", "a:after", "b:after" }, Probe.Journal);
    }

    [Fact]
    public void A_held_runtime_runs_no_callback_and_passes_no_time_until_its_frame_start_lets_it_go()
    {
        var host = TestScenes.Start(_ => TestScenes.Add<Probe>("p").Label = "p");
        var runtime = host.Runtime;
        int starts = 0;
        // FrameStarting is raised for held frames too, which is what lets a handler end the hold.
        // The count reaches 3 in the third Step, so two steps pass while held.
        runtime.FrameStarting += r => { starts++; if (starts == 3) r.Held = false; };
        runtime.Held = true;
        Probe.Journal.Clear();
        int frames = runtime.Time.FrameCount;
        double time = runtime.Time.TimeAsDouble;

        host.Step();
        host.Step();
        Assert.Empty(Probe.Journal);
        Assert.Equal((frames, time), (runtime.Time.FrameCount, runtime.Time.TimeAsDouble));
        // The third frame's start lets go: that frame runs whole.
        host.Step();
        Assert.Equal(3, starts);
        Assert.Equal(new[] { "p:frame", "p:after" }, Probe.Journal);
        // Three steps moved the count by one: the two held steps are not made up for afterwards.
        Assert.Equal(frames + 1, runtime.Time.FrameCount);
    }

    [Fact]
    public void Component_added_at_run_time_is_created_at_once_and_started_next_frame()
    {
        var host = TestScenes.Start(_ => { });
        Probe.Journal.Clear();
        var p = TestScenes.Add<Probe>("late");
        p.Label = "late";
        // Outside a composing callback, creation runs inside Add itself, so the prefix is still
        // empty here.
        Assert.Equal(new[] { ":created", ":enabled" }, Probe.Journal); // label set after creation
        Probe.Journal.Clear();
        host.Step();
        Assert.Equal(new[] { "late:start", "late:frame", "late:after" }, Probe.Journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_liveness_fails_afterwards()
    {
        Probe? p = null;
        var host = TestScenes.Start(_ => { p = TestScenes.Add<Probe>("victim"); p.Label = "v"; });
        // Destroy marks the object and returns. The probe still gets its frame and after callbacks
        // in the next Step, and disabled and destroyed come last.
        p!.SceneObject.Destroy();
        Assert.True(p.IsAlive);
        Assert.True(p.SceneObject.IsAlive);
        Probe.Journal.Clear();
        host.Step();
        Assert.False(p.IsAlive);
        Assert.False(p.SceneObject.IsAlive);
        Assert.Equal(new[] { "v:frame", "v:after", "v:disabled", "v:destroyed" }, Probe.Journal);
        Probe.Journal.Clear();
        host.Step();
        Assert.Empty(Probe.Journal);
        // Inactive objects are included, so null means the probe has left the scene and is not
        // merely hidden.
        Assert.Null(host.Runtime.Scenes.Active!.FindFirst<Probe>(includeInactive: true));
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_hides_it_from_searches()
    {
        Probe? child = null;
        SceneObject? parent = null;
        var host = TestScenes.Start(_ =>
        {
            parent = new SceneObject("parent");
            child = TestScenes.Add<Probe>("child", parent);
            child.Label = "c";
        });
        var scene = host.Runtime.Scenes.Active!;
        Probe.Journal.Clear();
        // The disabled callback runs within SetActive, with no Step needed. The child's own flag
        // stays true because ActiveInHierarchy depends on the parents as well, and searches go by
        // the hierarchy.
        parent!.SetActive(false);
        Assert.Equal(new[] { "c:disabled" }, Probe.Journal);
        Assert.False(child!.SceneObject.ActiveInHierarchy);
        Assert.True(child.SceneObject.ActiveSelf);
        Assert.Null(scene.FindFirst<Probe>());
        Assert.Same(child, scene.FindFirst<Probe>(includeInactive: true));
        Assert.Null(parent.GetComponentInChildren<Probe>());
        Assert.Same(child, parent.GetComponentInChildren<Probe>(includeInactive: true));

        Probe.Journal.Clear();
        host.Step();
        Assert.Empty(Probe.Journal);
        // Switching back on gives enabled alone; created is not repeated for a component that has
        // already been through it.
        parent.SetActive(true);
        Assert.Equal(new[] { "c:enabled" }, Probe.Journal);
    }

    [Fact]
    public void Component_on_an_inactive_object_is_created_only_when_first_activated()
    {
        SceneObject? o = null;
        var host = TestScenes.Start(_ =>
        {
            o = new SceneObject("sleeper");
            // Switching off comes before AddComponent, so creation is still pending when composing
            // ends. The label is set long before the first activation, hence "s:created".
            o.SetActive(false);
            o.AddComponent<Probe>().Label = "s";
        });
        Assert.Empty(Probe.Journal);
        o!.SetActive(true);
        Assert.Equal(new[] { "s:created", "s:enabled" }, Probe.Journal);
        host.Step();
        Assert.Contains("s:start", Probe.Journal);
    }

    [Fact]
    public void Searches_walk_in_hierarchy_order()
    {
        var host = TestScenes.Start(_ =>
        {
            var first = new SceneObject("first");
            // "deep" sits two levels below the root "first", and "second" is a later root. A walk
            // level by level would meet "second" first, so the expected order proves that a whole
            // subtree is walked before the next root.
            TestScenes.Add<Probe>("deep", new SceneObject("mid", first)).Label = "deep";
            TestScenes.Add<Probe>("second").Label = "second";
        });
        var scene = host.Runtime.Scenes.Active!;
        Assert.Equal("deep", scene.FindFirst<Probe>()!.Label);
        var all = scene.FindAll<Probe>();
        Assert.Equal(new[] { "deep", "second" }, all.Select(p => p.Label));
        var deep = all[0];
        Assert.Null(deep.SceneObject.Parent!.GetComponent<Probe>());
        // The search upwards starts at the object itself, so it finds the probe although the
        // parent has none.
        Assert.Same(deep, deep.SceneObject.GetComponentInParent<Probe>());
    }

    [Fact]
    public void Template_copy_runs_creation_and_enable_during_the_call_with_fields_set_by_the_build()
    {
        var host = TestScenes.Start(_ => { });
        var holder = new SceneObject("pool");
        holder.Transform.Position = new Vector3(10, 5, 0);
        // The build sets the label after AddComponent, yet the journal shows "copy:created":
        // creation waits for the build to finish but still happens before Instantiate returns.
        var template = new Template("item", root =>
        {
            root.Transform.LocalPosition = new Vector3(0, 2, 0);
            root.AddComponent<Probe>().Label = "copy";
        });
        Probe.Journal.Clear();
        var copy = template.Instantiate(holder);
        Assert.Equal(new[] { "copy:created", "copy:enabled" }, Probe.Journal);
        // The local offset from the build is added to the holder's position: (10, 5) + (0, 2) =
        // (10, 7).
        Assert.Equal(new Vector3(10, 7, 0), copy.Transform.Position);

        // A position given in the call replaces the offset set by the build: the copy lands at (3,
        // 4), not (3, 6).
        var placed = template.Instantiate(new Vector3(3, 4, 0), 0);
        Assert.Null(placed.Parent);
        Assert.Equal(new Vector3(3, 4, 0), placed.Transform.Position);
        host.Step();
    }

    [Fact]
    public void Loading_a_scene_happens_at_the_next_frame_boundary_and_destroys_the_old_objects()
    {
        Probe? old = null;
        var host = TestScenes.Start(_ => { old = TestScenes.Add<Probe>("old"); old.Label = "old"; });
        host.Runtime.Scenes.Register(1, "next", _ => TestScenes.Add<Probe>("new").Label = "new");
        // Load is a request. The swap and the new scene's first frame both happen inside the next
        // Step, with the old objects torn down before the new ones are created.
        host.Runtime.Scenes.Load(1);
        Assert.True(old!.IsAlive);
        Probe.Journal.Clear();
        host.Step();
        Assert.False(old.IsAlive);
        Assert.Equal(1, host.Runtime.Scenes.Active!.Index);
        Assert.Equal(new[] { "old:disabled", "old:destroyed", "new:created", "new:enabled", "new:start", "new:frame", "new:after" }, Probe.Journal.Where(j => !j.StartsWith(":")));
        Assert.Equal(0f, host.Runtime.Time.TimeSinceSceneLoad, 3);
    }

    [Fact]
    public void Re_parenting_keeps_the_world_position_and_translate_follows_own_axes()
    {
        TestScenes.Start(_ => { });
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.Rotation = 90;
        var child = new SceneObject("child");
        child.Transform.Position = new Vector3(1, 1, 0);
        // The parent is at (5, 0) and turned by 90 degrees, so keeping the world point (1, 1)
        // means a local position of (1, 4).
        child.Transform.SetParent(parent.Transform);
        AssertClose(new Vector3(1, 1, 0), child.Transform.Position);
        // Rotation is in world terms: at 90 degrees the child's own x axis points up, and
        // Translate(1, 0) goes from (1, 1) to (1, 2). Were it added to the parent's 90, the child
        // would move to (0, 1).
        child.Transform.Rotation = 90;
        child.Transform.Translate(1, 0);
        AssertClose(new Vector3(1, 2, 0), child.Transform.Position);
        parent.Transform.Position = new Vector3(6, 0, 0);
        AssertClose(new Vector3(2, 2, 0), child.Transform.Position);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // Turning by 90 degrees leaves small float errors, so an exact comparison would be too
        // strict.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_failing_callback_is_logged_at_error_level_and_the_frame_goes_on()
    {
        var host = TestScenes.Start(_ =>
        {
            // The thrower is added first, so "good:frame" can appear only if the frame went on
            // after the exception. Start runs that frame, and an exception that escaped would fail
            // the test there.
            new SceneObject("bad").AddComponent<Thrower>();
            TestScenes.Add<Probe>("good").Label = "good";
        });
        Assert.Contains("good:frame", Probe.Journal);
        Assert.Contains(host.Log.Entries, e => e.Level == Logging.LogLevel.Error && e.Message.Contains("Thrower"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void EveryFrame() => throw new InvalidOperationException("boom");
    }
}
