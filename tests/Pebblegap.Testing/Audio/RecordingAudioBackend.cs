/*
 * Keeps a list of audio events for tests while a ClockAudioBackend does the actual timekeeping.
 * Play, Stop and PlayOneShot write their event first and then forward the call; SourceChanged
 * compares the source with its last remembered settings to work out what changed. Clips that run
 * out are reported by the clock through its Ended callback, so those events depend on Update being
 * called.
 */
using Pebblegap.Engine.Audio;

namespace Pebblegap.Testing;

public enum AudioEventKind
{
    Play,
    Stop,
    OneShot,
    /// <summary>A clip played out by itself.</summary>
    Ended,
    Mute,
    Unmute,
    Volume,
    Loop,
}

/// <summary>One thing a source did. Audible is false when the source was muted or at zero volume.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, string Source, string? Clip, bool Audible, float Volume = 1);

/// <summary>For tests: plays by the clock like the silent backend and writes down everything it is asked.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly ClockAudioBackend _clock = new();
    private readonly List<AudioEvent> _events = new();
    /// <summary>
    /// The last known settings of each source, needed because SourceChanged is told only that
    /// something changed, not what.
    /// </summary>
    private readonly Dictionary<AudioSource, (bool Mute, float Volume, bool Loop)> _seen = new();

    public RecordingAudioBackend()
    {
        _clock.Ended = (source, clip, _) => _events.Add(new AudioEvent(AudioEventKind.Ended, NameOf(source), clip.Name, source.IsAudible, source.Volume));
    }

    public IReadOnlyList<AudioEvent> Events => _events;

    /// <summary>
    /// Empties the list only; remembered settings and playing clips carry on.
    /// </summary>
    public void Clear() => _events.Clear();

    public void Play(AudioSource source)
    {
        // Makes the current settings the baseline, so a later SourceChanged does not report them
        // as new.
        Remember(source);
        _events.Add(new AudioEvent(AudioEventKind.Play, NameOf(source), source.Clip?.Name, source.IsAudible, source.Volume));
        _clock.Play(source);
    }

    public void Stop(AudioSource source)
    {
        _events.Add(new AudioEvent(AudioEventKind.Stop, NameOf(source), source.Clip?.Name, source.IsAudible, source.Volume));
        _clock.Stop(source);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        Remember(source);
        // Source volume 0.5 with a shot at 0.5 is recorded as 0.25. Audible is worked out from
        // this product, so a shot at zero volume counts as silent even on a loud source.
        float effective = source.Volume * volume;
        _events.Add(new AudioEvent(AudioEventKind.OneShot, NameOf(source), clip.Name, !source.Mute && effective > 0, effective));
        _clock.PlayOneShot(source, clip, volume);
    }

    public void SourceChanged(AudioSource source)
    {
        // A source not seen before is compared with unmuted, volume 1 and no loop, so a first
        // change to volume 0.5 gives a single Volume event.
        var before = _seen.TryGetValue(source, out var s) ? s : (Mute: false, Volume: 1f, Loop: false);
        string name = NameOf(source);
        string? clip = source.Clip?.Name;
        // The three checks are independent: one call can add up to three events, in the order
        // mute, volume, loop, or none.
        if (before.Mute != source.Mute)
            _events.Add(new AudioEvent(source.Mute ? AudioEventKind.Mute : AudioEventKind.Unmute, name, clip, source.IsAudible, source.Volume));
        if (before.Volume != source.Volume)
            _events.Add(new AudioEvent(AudioEventKind.Volume, name, clip, source.IsAudible, source.Volume));
        if (before.Loop != source.Loop)
            _events.Add(new AudioEvent(AudioEventKind.Loop, name, clip, source.IsAudible, source.Volume));
        // Must follow the comparisons, which would otherwise find no difference.
        Remember(source);
        _clock.SourceChanged(source);
    }

    public bool IsPlaying(AudioSource source) => _clock.IsPlaying(source);

    public float GetTime(AudioSource source) => _clock.GetTime(source);

    public void Update(float deltaTime) => _clock.Update(deltaTime);

    private void Remember(AudioSource source) => _seen[source] = (source.Mute, source.Volume, source.Loop);

    /// <summary>
    /// Events carry names, not sources, so two sources with the same name look alike in the list.
    /// </summary>
    private static string NameOf(AudioSource source) => source.SceneObject?.Name ?? "";
}
