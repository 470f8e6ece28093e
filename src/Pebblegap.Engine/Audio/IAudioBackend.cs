namespace Pebblegap.Engine.Audio;

/// <summary>
/// Plays what audio sources ask for. The engine calls Update once per frame, after the frame's callbacks,
/// on every runtime where an audio source exists.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts the source's clip from the beginning, replacing what the source's own clip was doing.</summary>
    void Play(AudioSource source);

    /// <summary>Stops the source's clip and its one-shots.</summary>
    void Stop(AudioSource source);

    /// <summary>Sounds a clip over the source's own, at the source's volume times the given one.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);

    /// <summary>Mute, volume or loop of the source changed.</summary>
    void SourceChanged(AudioSource source);

    /// <summary>Whether the source's own clip is playing (one-shots do not count).</summary>
    bool IsPlaying(AudioSource source);

    /// <summary>Playback position of the source's own clip in seconds; 0 when not playing.</summary>
    float GetTime(AudioSource source);

    void Update(float deltaTime);

    /// <summary>
    /// The clip may be played soon: a backend that makes samples can start on it now, off the main thread, so the
    /// first play does not wait. Backends without a device ignore it.
    /// </summary>
    void Prepare(AudioClip clip) { }
}
