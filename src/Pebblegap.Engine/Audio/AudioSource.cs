using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Audio;

/// <summary>
/// Plays a clip through the runtime's audio backend, plus one-shots over it. Muted, it keeps playing silently.
/// Deactivating or destroying its object stops it; an inactive source does not start.
/// </summary>
public sealed class AudioSource : Component
{
    private bool _loop;
    private float _volume = 1;
    private bool _mute;
    private bool _started; // something was sent to the backend since the last stop

    public AudioClip? Clip { get; set; }

    /// <summary>Plays the clip each time the object becomes active (music, ambience).</summary>
    public bool PlayOnEnable { get; set; }

    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            _loop = value;
            Changed();
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (_volume == value) return;
            _volume = value;
            Changed();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            Changed();
        }
    }

    /// <summary>Whether a listener would hear this source at all.</summary>
    public bool IsAudible => !_mute && _volume > 0;

    /// <summary>Whether the own clip is playing; one-shots do not count.</summary>
    public bool IsPlaying => SceneObject != null && Created && Runtime.Audio.IsPlaying(this);

    /// <summary>Playback position of the own clip, seconds.</summary>
    public float Time => SceneObject != null && Created ? Runtime.Audio.GetTime(this) : 0;

    /// <summary>Plays the own clip from the start.</summary>
    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled) return;
        _started = true;
        Runtime.Audio.Play(this);
    }

    public void Stop()
    {
        if (!_started) return;
        _started = false;
        Runtime.Audio.Stop(this);
    }

    /// <summary>Sounds a clip over the own one, which stays assigned and keeps playing (or not) as it was.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        _started = true;
        Runtime.Audio.PlayOneShot(this, clip, Math.Max(0, volumeScale));
    }

    // The runtime's backend is updated every frame from the first source on.
    protected internal override void OnCreated() => _ = Runtime.Audio;

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisabled() => Stop();

    private void Changed()
    {
        if (SceneObject == null || !Created) return;
        Runtime.Audio.SourceChanged(this);
    }
}
