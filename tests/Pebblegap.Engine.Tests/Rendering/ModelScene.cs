using System.Numerics;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Tests;

/// <summary>One-scene hosts for the drawing, animation and audio model tests.</summary>
internal static class ModelScene
{
    /// <summary>A host with a scene composed by the action, loaded and run for one frame.</summary>
    public static HeadlessHost Start(Action<Scene> compose, Action<HeadlessHost>? beforeLoad = null, HeadlessOptions? options = null)
    {
        var host = new HeadlessHost(options);
        beforeLoad?.Invoke(host);
        host.Runtime.Scenes.Register(0, "model-test", compose);
        host.LoadScene(0);
        host.Step();
        return host;
    }

    public static Sprite Sprite(string name) => new(name, Vector2.One);

    public static Sprite[] Frames(string prefix, int count)
    {
        var frames = new Sprite[count];
        for (int i = 0; i < count; i++) frames[i] = Sprite($"{prefix}{i}");
        return frames;
    }

    /// <summary>Bytes allocated on this thread while the action runs.</summary>
    public static long Allocated(Action action)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
