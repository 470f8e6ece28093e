/*
 * Runs three hosts at once, each created, loaded and stepped on its own thread, and inspects them
 * after the threads have been joined. Reporter reaches the log, the current scene and new objects
 * through statics in each frame, so a static shared between threads would show up as strays,
 * foreign log lines or foreign objects. Each thread writes only to its own index of the arrays,
 * and the test reads them after Join, so they need no lock.
 */
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Tests.Core;

/// <summary>Runtimes stepped on separate threads, frame by frame in lockstep: each thread's statics reach its own runtime.</summary>
public class RuntimePerThreadTests
{
    private sealed class Reporter : Component
    {
        public string Name = "";
        public int Strays;

        protected internal override void EveryFrame()
        {
            // Everything reached through a static: the log, the current runtime and scene, a parentless object.
            Log.Info("frame of " + Name);
            // Compares what the statics give on this thread with the runtime and scene that own
            // the component.
            if (!ReferenceEquals(Runtime.Current, Runtime) || !ReferenceEquals(Scene.Current, SceneObject.Scene)) Strays++;
            _ = new SceneObject("made by " + Name);
        }
    }

    [Fact]
    public void Log_current_scene_and_new_objects_stay_with_the_runtime_of_the_thread()
    {
        const int Frames = 200;
        var names = new[] { "north", "south", "east" };
        var hosts = new HeadlessHost[names.Length];
        var reporters = new Reporter[names.Length];
        var failures = new Exception?[names.Length];
        using var lockstep = new Barrier(names.Length);
        var threads = names.Select((name, i) => new Thread(() =>
        {
            try
            {
                var host = hosts[i] = new HeadlessHost();
                host.Runtime.Scenes.Register(0, name, _ =>
                {
                    reporters[i] = new SceneObject("reporter").AddComponent<Reporter>();
                    reporters[i].Name = name;
                });
                host.LoadScene(0);
                for (int f = 0; f < Frames; f++)
                {
                    // All threads wait here before each frame, so their steps overlap; run freely,
                    // one could finish before another began.
                    lockstep.SignalAndWait();
                    host.Step();
                }
            }
            catch (Exception e)
            {
                failures[i] = e;
                // A thread that fails must leave the barrier, or the others would wait for its
                // signal forever and Join would never return.
                lockstep.RemoveParticipant();
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        // Comes first because a failed thread may have left its host or reporter null, which would
        // hide the real error below.
        Assert.All(failures, Assert.Null);
        for (int i = 0; i < names.Length; i++)
        {
            Assert.Equal(0, reporters[i].Strays);
            var lines = hosts[i].Log.Messages(LogLevel.Info).ToList();
            Assert.Equal(Enumerable.Repeat("frame of " + names[i], Frames), lines);
            var roots = hosts[i].Runtime.Scenes.Active!.Roots;
            // The first count takes objects made by any reporter and the second only this one's.
            // Both being 200 means that none was lost and none came from another runtime.
            Assert.Equal(Frames, roots.Count(o => o.Name.StartsWith("made by ", StringComparison.Ordinal)));
            Assert.Equal(Frames, roots.Count(o => o.Name == "made by " + names[i]));
        }
    }
}
