/*
 * Builds one scene that uses physics, drawing, animation, audio and widgets together, runs it on
 * the headless host and checks a result from each. The scene is registered under number 5 and
 * built by its callback on loading, which also fills the local variables the test uses later.
 * While frames run, Stepper advances physics, the crate falls from height 5 through the gate onto
 * the ground, and its clip ends and calls Wave. A click on the button follows, then the draw lists
 * are collected and the loaded assemblies and the log are checked.
 */
using System.Numerics;
using Pebblegap.Engine.Animation;
using Pebblegap.Engine.Audio;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Physics;
using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Tests.Core;

/// <summary>One small scene that leans on every facility at once, run by the headless host.</summary>
public class AllFacilitiesTests
{
    private sealed class Stepper : Component
    {
        /// <summary>
        /// Ties physics to the host's frames: each frame moves the simulation on by that frame's
        /// time.
        /// </summary>
        protected internal override void EveryFrame() => SceneObject.Scene.Physics.Step(Runtime.Time.DeltaTime);
    }

    private sealed class Crate : Component
    {
        /// <summary>
        /// Raised by the engine's callbacks and read by the test after the run.
        /// </summary>
        public int Landed, Passed, Waved;
        protected internal override void OnCollisionContact(Collider other) { if (other.Tag == "Ground") Landed++; }
        protected internal override void OnTriggerContact(Collider other) { if (other.Tag == "Gate") Passed++; }
        /// <summary>
        /// Called by name through the event at the end of the idle clip, so the string there has to
        /// change along with this name.
        /// </summary>
        private void Wave() => Waved++;
    }

    [Fact]
    public void A_scene_with_physics_drawing_animation_sound_and_widgets_plays_headless_without_native_code()
    {
        var recorder = new RecordingAudioBackend();
        Crate? crate = null;
        Button? button = null;
        AudioSource? source = null;
        int clicks = 0;
        // The empty first scene provides a running host, so the recorder can be put in place
        // before the real scene creates its audio source.
        var host = TestScenes.Start(_ => { });
        host.Runtime.Audio = recorder;
        host.Runtime.Scenes.Register(5, "everything", scene =>
        {
            new SceneObject("stepper").AddComponent<Stepper>();
            var cam = new SceneObject("camera");
            cam.Transform.Position = new Vector3(0, 3, -10);
            cam.AddComponent<Camera>().OrthographicSize = 5;

            var ground = new SceneObject("ground") { Tag = "Ground" };
            ground.AddComponent<BoxCollider2D>().Size = new Vector2(20, 1);
            // The box is 1 high and centred at -0.5, which puts its top at height 0.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            var gate = new SceneObject("gate") { Tag = "Gate" };
            var gateBox = gate.AddComponent<BoxCollider2D>();
            // A trigger reports the contact without holding the crate up, so it can fall on to the
            // ground.
            gateBox.IsTrigger = true;
            gateBox.Size = new Vector2(2, 1);
            gate.Transform.Position = new Vector3(0, 2, 0);

            var sprite = new Sprite("crate", Vector2.One);
            var o = new SceneObject("crate");
            o.Transform.Position = new Vector3(0, 5, 0);
            o.AddComponent<SpriteRenderer>().Sprite = sprite;
            o.AddComponent<RigidBody2D>();
            o.AddComponent<BoxCollider2D>();
            crate = o.AddComponent<Crate>();
            var controller = new AnimatorController("crate");
            // Without looping the clip reaches its end once, which is why Waved must be exactly 1.
            controller.AddState("idle", new AnimationClip("idle", sprite, sprite) { Loop = false }.WithEventAtEnd("Wave"));
            controller.DefaultState = "idle";
            o.AddComponent<Animator>().Controller = controller;
            source = o.AddComponent<AudioSource>();
            source.Clip = new AudioClip("hum", 10f);

            var canvas = new SceneObject("canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<InterfaceEvents>();
            var b = new SceneObject("button", canvas);
            var rect = b.AddComponent<UIRect>();
            // The button gets a size but no position; the click at 640, 360 further down has to
            // land inside it.
            rect.Size = new Vector2(200, 100);
            b.AddComponent<UIImage>().Sprite = new Sprite("button", new Vector2(200, 100));
            button = b.AddComponent<Button>();
        });
        host.LoadScene(5);
        host.Step();
        // Possible only after loading, since the scene callback assigns button and source.
        button!.OnClick.AddListener(() => clicks++);
        source!.Play();
        source.PlayOneShot(new AudioClip("ping", 0.2f));

        host.Run(120);
        host.Click(640, 360);

        // Contact may be reported more than once while the crate settles, so this asks for at
        // least one; the gate is passed exactly once.
        Assert.True(crate!.Landed >= 1);
        Assert.Equal(1, crate.Passed);
        Assert.Equal(1, crate.Waved);
        // The crate rests with its centre half a unit above the ground's top.
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        Assert.Equal(1, clicks);
        Assert.Equal("hum", source.Clip!.Name);
        Assert.True(source.IsPlaying);
        Assert.Contains(recorder.Events, e => e.Kind == AudioEventKind.OneShot && e.Clip == "ping");

        var draws = new List<SpriteDraw>();
        DrawList.Collect(host.Runtime.Scenes.Active!, draws);
        Assert.Contains(draws, d => d.Sprite.Name == "crate");
        var widgets = new List<WidgetDraw>();
        InterfaceOrder.Collect(host.Runtime.Scenes.Active!, widgets);
        Assert.Contains(widgets, w => w.Image?.Sprite?.Name == "button");

        // Looks at the whole process, so the check also fails if another test in the same run has
        // loaded such an assembly.
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name!.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == Logging.LogLevel.Error);
    }
}
