/*
 * Gives the engine tests a small scene to work on and a component that shows which callbacks ran.
 * A test passes Start an action that fills the scene, usually by calling Add, and gets back a host
 * that has already run one frame. Probe writes its label and the callback's name to a journal
 * shared by all its instances, so order can be compared across objects.
 */
using Pebblegap.Engine;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Tests.Core;

/// <summary>Records every callback it gets, in one shared journal.</summary>
internal sealed class Probe : Component
{
    public static readonly List<string> Journal = new();
    public string Label = "";

    protected internal override void OnCreated() => Journal.Add(Label + ":created");
    protected internal override void OnEnabled() => Journal.Add(Label + ":enabled");
    protected internal override void OnDisabled() => Journal.Add(Label + ":disabled");
    protected internal override void BeforeFirstFrame() => Journal.Add(Label + ":start");
    protected internal override void EveryFrame() => Journal.Add(Label + ":frame");
    protected internal override void AfterFrame() => Journal.Add(Label + ":after");
    protected internal override void OnDestroyed() => Journal.Add(Label + ":destroyed");
}

internal static class TestScenes
{
    /// <summary>A host with one scene composed by the given action, loaded and run for one frame.</summary>
    public static HeadlessHost Start(Action<Scene> compose, int index = 0)
    {
        // Cleared before the scene is composed, so that on return the journal holds just its
        // creation and first frame.
        Probe.Journal.Clear();
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register(index, "test", compose);
        host.LoadScene(index);
        host.Step();
        return host;
    }

    public static T Add<T>(string name, SceneObject? parent = null) where T : Component, new()
    {
        // Without a parent the object becomes a root of the current scene, so a scene must be
        // loaded or being composed when this is called.
        var o = new SceneObject(name, parent);
        return o.AddComponent<T>();
    }
}
