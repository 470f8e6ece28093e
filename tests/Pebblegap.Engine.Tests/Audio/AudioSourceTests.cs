/*
 * Checks how an AudioSource's playing state follows the clock, muting, one-shots and the life of
 * its object, and which requests reach the audio backend. Start builds a music source and an
 * effects source, and puts a RecordingAudioBackend into the runtime unless told otherwise. The
 * tests move time on with RunSeconds, then compare the source's state and the recorder's events.
 * The waits are chosen around the clip lengths of 2, 0.5 and 0.2 s, so changing a length means
 * checking the waits too.
 */
using Pebblegap.Engine.Audio;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Tests.Audio;

public class AudioSourceTests
{
    private static readonly AudioClip Theme = new("theme", 2f) { IsMusic = true };
    private static readonly AudioClip Jump = new("jump", 0.5f);
    private static readonly AudioClip Coin = new("coin", 0.2f);

    private sealed class Rig
    {
        public HeadlessHost Host = null!;
        /// <summary>
        /// Null when Start is called with recording off; tests that read the events use the
        /// default, which sets it.
        /// </summary>
        public RecordingAudioBackend? Recorder;
        public AudioSource Music = null!;
        public AudioSource Effects = null!;
    }

    /// <summary>A music source and an effects source, through the recording backend or the silent default.</summary>
    private static Rig Start(bool recording = true)
    {
        var rig = new Rig();
        if (recording) rig.Recorder = new RecordingAudioBackend();
        rig.Host = ModelScene.Start(_ =>
        {
            rig.Music = new SceneObject("music").AddComponent<AudioSource>();
            rig.Music.Clip = Theme;
            rig.Music.Loop = true;
            rig.Effects = new SceneObject("effects").AddComponent<AudioSource>();
            rig.Effects.Clip = Jump;
        }, beforeLoad: h =>
        {
            // Set before the scene loads, so a request made during loading would already go to the
            // recorder.
            if (rig.Recorder != null) h.Runtime.Audio = rig.Recorder;
        });
        return rig;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_non_looping_source_stops_once_its_length_has_passed_and_a_looping_one_goes_on(bool recording)
    {
        var rig = Start(recording);
        rig.Effects.Play();
        rig.Music.Play();
        // 0.4 s is still inside the 0.5 s clip; the 0.2 s that follow bring the total to 0.6 s and
        // past its end.
        rig.Host.RunSeconds(0.4f);
        Assert.True(rig.Effects.IsPlaying);
        Assert.Equal(0.4f, rig.Effects.Time, 2);
        rig.Host.RunSeconds(0.2f);
        Assert.False(rig.Effects.IsPlaying);

        rig.Host.RunSeconds(3);
        Assert.True(rig.Music.IsPlaying);
        Assert.InRange(rig.Music.Time, 1.5f, 1.7f); // 3.6 s into a 2 s loop
        rig.Music.Stop();
        Assert.False(rig.Music.IsPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_one_shot_leaves_the_own_clip_assigned_and_its_playing_state_as_it_was(bool ownClipPlaying)
    {
        var rig = Start();
        if (ownClipPlaying) rig.Effects.Play();
        rig.Effects.PlayOneShot(Coin, 0.5f);
        Assert.Same(Jump, rig.Effects.Clip);
        Assert.Equal(ownClipPlaying, rig.Effects.IsPlaying);

        // 0.3 s outlasts the coin's 0.2 s but not the jump's 0.5 s, so the own clip must still be
        // playing if it was started.
        rig.Host.RunSeconds(0.3f); // the coin has played out
        Assert.Same(Jump, rig.Effects.Clip);
        Assert.Equal(ownClipPlaying, rig.Effects.IsPlaying);
        // Events compare by value: kind, object name, clip name, whether it can be heard, and
        // volume. The clip is the coin even though the source's own clip is still the jump.
        Assert.Contains(new AudioEvent(AudioEventKind.OneShot, "effects", "coin", true, 0.5f), rig.Recorder!.Events);
        Assert.Contains(rig.Recorder.Events, e => e is { Kind: AudioEventKind.Ended, Clip: "coin" });
    }

    [Fact]
    public void Muting_keeps_a_source_playing_silently()
    {
        var rig = Start();
        rig.Music.Play();
        rig.Host.RunSeconds(0.5f);
        rig.Music.Mute = true;
        rig.Host.RunSeconds(0.5f);
        Assert.True(rig.Music.IsPlaying);
        // The muted half second counts like the first one, so the position is about 1 s.
        Assert.InRange(rig.Music.Time, 0.95f, 1.05f);

        rig.Effects.Mute = true;
        rig.Effects.PlayOneShot(Coin);
        rig.Music.Mute = false;
        var events = rig.Recorder!.Events;
        // Muting turns the audible flag to false but leaves the reported volume at 1. A one-shot
        // started on a muted source is still recorded, with the same flag.
        Assert.Contains(new AudioEvent(AudioEventKind.Mute, "music", "theme", false, 1), events);
        Assert.Contains(new AudioEvent(AudioEventKind.OneShot, "effects", "coin", false, 1), events);
        Assert.Contains(new AudioEvent(AudioEventKind.Unmute, "music", "theme", true, 1), events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Deactivating_or_destroying_the_object_stops_the_source(bool destroy)
    {
        var rig = Start();
        rig.Music.Play();
        // Gives the source a second sound, so the test can show that stopping also cuts off
        // one-shots.
        rig.Music.PlayOneShot(Coin);
        if (destroy)
        {
            rig.Music.SceneObject.Destroy();
            // Destruction is checked after one more frame, deactivation straight after the call.
            rig.Host.Step();
        }
        else rig.Music.SceneObject.SetActive(false);
        Assert.False(rig.Music.IsPlaying);
        Assert.Equal(AudioEventKind.Stop, rig.Recorder!.Events[^1].Kind);

        rig.Music.Play(); // an inactive source does not start
        Assert.False(rig.Music.IsPlaying);
        rig.Host.RunSeconds(0.5f);
        // The wait was longer than the coin's 0.2 s, so an Ended event would have been recorded by
        // now had the one-shot lived on.
        Assert.DoesNotContain(rig.Recorder.Events, e => e is { Kind: AudioEventKind.Ended, Clip: "coin" });
    }

    [Fact]
    public void The_recording_backend_sees_every_request_in_order()
    {
        var rig = Start();
        rig.Effects.Volume = 0.5f;
        rig.Effects.Play();
        rig.Effects.Loop = true;
        rig.Effects.Loop = false;
        rig.Host.RunSeconds(0.6f);
        rig.Effects.Volume = 0;
        rig.Effects.PlayOneShot(Coin);
        rig.Effects.Stop();
        // Volume is reported even before the source plays. Each change of Loop gives one event,
        // and the two look alike because the event does not carry the new value. With Loop off
        // again the 0.5 s clip ends within the 0.6 s run. Volume 0 clears the audible flag just as
        // muting does, and Stop is recorded although the own clip has already ended.
        Assert.Equal(new[]
        {
            new AudioEvent(AudioEventKind.Volume, "effects", "jump", true, 0.5f),
            new AudioEvent(AudioEventKind.Play, "effects", "jump", true, 0.5f),
            new AudioEvent(AudioEventKind.Loop, "effects", "jump", true, 0.5f),
            new AudioEvent(AudioEventKind.Loop, "effects", "jump", true, 0.5f),
            new AudioEvent(AudioEventKind.Ended, "effects", "jump", true, 0.5f),
            new AudioEvent(AudioEventKind.Volume, "effects", "jump", false, 0),
            new AudioEvent(AudioEventKind.OneShot, "effects", "coin", false, 0),
            new AudioEvent(AudioEventKind.Stop, "effects", "jump", false, 0),
        }, rig.Recorder!.Events.Where(e => e.Source == "effects"));
    }

    [Fact]
    public void Play_on_enable_starts_music_when_the_scene_loads()
    {
        AudioSource? music = null;
        var host = ModelScene.Start(_ =>
        {
            music = new SceneObject("music").AddComponent<AudioSource>();
            music.Clip = Theme;
            // Set after AddComponent, yet the source is playing once Start returns, without a step
            // made by the test itself.
            music.PlayOnEnable = true;
        });
        Assert.True(music!.IsPlaying);
        Assert.IsType<ClockAudioBackend>(host.Runtime.Audio);
    }
}
