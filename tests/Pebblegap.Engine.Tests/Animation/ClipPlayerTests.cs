/*
 * Plays two clips through a ClipPlayer on a headless host and checks the pose, alpha and sprite
 * that result. Start builds a panel whose position, scale and rotation all differ from the
 * defaults, so a track that replaced the pose instead of combining with it would give other
 * numbers. The tests then start playback, move time on by stepping the host, and read the results
 * back through the shared Panel.
 */
using System.Numerics;
using Pebblegap.Engine.Animation;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Tests.Animation;

/// <summary>An interface widget that fades.</summary>
internal sealed class FadingLabel : Component, IAlphaTarget
{
    public float Alpha { get; set; } = 1;
}

public class ClipPlayerTests
{
    // 0.2 s: pops from nothing past full size and settles, fades out, slides 5 units left.
    private static AnimationClip Reveal() => new AnimationClip("reveal") { Loop = false }
        .WithTrack(TrackProperty.Scale, new Keyframe(0, 0), new Keyframe(0.1f, 1.2f), new Keyframe(0.2f, 1))
        .WithTrack(TrackProperty.Alpha, new Keyframe(0, 1), new Keyframe(0.2f, 0))
        .WithTrack(TrackProperty.OffsetX, new Keyframe(0, 0), new Keyframe(0.2f, -5))
        .WithTrack(TrackProperty.Rotation, new Keyframe(0, 0), new Keyframe(0.2f, 90));

    /// <summary>
    /// The fields are filled inside the scene callback in Start, so they can be read only once the
    /// scene has been built.
    /// </summary>
    private sealed class Panel
    {
        public HeadlessHost Host = null!;
        public ClipPlayer Player = null!;
        public SpriteRenderer Renderer = null!;
        public FadingLabel Label = null!;
        public Transform T => Player.Transform;
    }

    private static Panel Start(bool playOnEnable = false)
    {
        var p = new Panel();
        p.Host = ModelScene.Start(_ =>
        {
            var o = new SceneObject("panel");
            // Offsets and rotation are added to this pose and scale multiplies it, which gives the
            // end values X = 2 - 5 = -3, rotation = 10 + 90 = 100 and scale = 2 * 1 = 2.
            o.Transform.LocalPosition = new Vector3(2, 1, 0);
            o.Transform.LocalScale = new Vector3(2, 2, 1);
            o.Transform.LocalRotation = 10;
            p.Renderer = o.AddComponent<SpriteRenderer>();
            p.Label = o.AddComponent<FadingLabel>();
            p.Player = o.AddComponent<ClipPlayer>();
            p.Player.DefaultClip = Reveal();
            p.Player.PlayOnEnable = playOnEnable;
        });
        return p;
    }

    [Fact]
    public void Tracks_interpolate_relative_to_the_pose_at_the_start_and_hold_their_last_values()
    {
        var p = Start();
        int finished = 0;
        p.Player.Finished.AddListener(() => finished++);
        p.Player.Play();
        Assert.True(p.Player.IsPlaying);
        // The scale track starts at 0 and touches X and Y but not Z, which keeps its 1.
        Assert.Equal(Vector3.Zero with { Z = 1 }, p.T.LocalScale); // the first values show at once

        p.Host.Step(0.05f);
        Assert.Equal(1.2f, p.T.LocalScale.X, 3);  // halfway to 1.2, times the start scale 2
        // A quarter of the 0.2 s has passed: alpha is 1 - 0.25, X is 2 - 5 * 0.25 = 0.75 and
        // rotation is 10 + 90 * 0.25 = 32.5.
        Assert.Equal(0.75f, p.Renderer.Color.A, 3);
        Assert.Equal(0.75f, p.Label.Alpha, 3);
        Assert.Equal(0.75f, p.T.LocalPosition.X, 3);
        Assert.Equal(1f, p.T.LocalPosition.Y);
        Assert.Equal(32.5f, p.T.LocalRotation, 3);

        p.Host.Run(30);
        Assert.False(p.Player.IsPlaying);
        Assert.Equal(1, finished);
        Assert.Equal(new Vector3(2, 2, 1), p.T.LocalScale);
        Assert.Equal(new Vector3(-3, 1, 0), p.T.LocalPosition);
        Assert.Equal(100f, p.T.LocalRotation, 3);
        Assert.Equal(0f, p.Label.Alpha);
    }

    [Fact]
    public void Restarting_midway_does_not_compound_the_pose()
    {
        var p = Start();
        p.Player.Play();
        p.Host.Step(0.1f);
        // At 0.1 s X is -0.5 and the scale is 2.4. Taking that as the new start pose would end at
        // X = -5.5 and scale 2.4, so a restart has to go back to the first pose.
        p.Player.Play();
        p.Host.Run(30);
        Assert.Equal(new Vector3(-3, 1, 0), p.T.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), p.T.LocalScale);
    }

    [Fact]
    public void Play_on_enable_replays_each_activation_and_disabling_or_stopping_freezes_it()
    {
        var p = Start(playOnEnable: true);
        Assert.True(p.Player.IsPlaying);
        p.Host.Step(0.05f);
        p.Player.Stop();
        float alpha = p.Label.Alpha;
        p.Host.Run(20);
        Assert.Equal(alpha, p.Label.Alpha);

        p.Player.SceneObject.SetActive(false);
        Assert.False(p.Player.IsPlaying);
        // Reactivating starts over from the first keyframes at once: alpha is back at 1 before any
        // further step.
        p.Player.SceneObject.SetActive(true);
        Assert.True(p.Player.IsPlaying);
        Assert.Equal(1f, p.Label.Alpha);
        Assert.Equal(0f, p.Player.Time);
    }

    [Fact]
    public void Frames_go_to_the_renderer_and_a_looping_clip_keeps_playing()
    {
        var p = Start();
        // At 4 frames per second each sprite shows for 0.25 s, so the 0.3 s stepped below falls
        // within the second one. Loop is left at its default, which the last check relies on.
        var blink = new AnimationClip("blink", ModelScene.Frames("blink", 2)) { FramesPerSecond = 4 };
        p.Player.Play(blink);
        Assert.Equal("blink0", p.Renderer.Sprite!.Name);
        p.Host.Step(0.1f);
        p.Host.Step(0.1f);
        p.Host.Step(0.1f);
        Assert.Equal("blink1", p.Renderer.Sprite!.Name);
        p.Host.Run(60);
        Assert.True(p.Player.IsPlaying);
    }
}
