namespace Pebblegap.Engine.Audio;

/// <summary>
/// Plays nothing aloud but keeps time: a source plays until its clip's length has passed (a looping one until stopped).
/// The default when no backend is set, and the clock under the recording backend.
/// </summary>
public sealed class ClockAudioBackend : IAudioBackend
{
    private struct Voice
    {
        public AudioSource Source;
        public AudioClip Clip;
        public float Position;
        public bool OneShot;
    }

    private readonly List<Voice> _voices = new(16);

    /// <summary>Called with the source and clip when a clip plays out (not when stopped).</summary>
    public Action<AudioSource, AudioClip, bool>? Ended { get; set; }

    /// <summary>Voices sounding now, own clips and one-shots.</summary>
    public int VoiceCount => _voices.Count;

    public void Play(AudioSource source)
    {
        RemoveOwn(source);
        if (source.Clip == null) return;
        _voices.Add(new Voice { Source = source, Clip = source.Clip });
    }

    public void Stop(AudioSource source)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_voices[i].Source, source)) _voices.RemoveAt(i);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) =>
        _voices.Add(new Voice { Source = source, Clip = clip, OneShot = true });

    public void SourceChanged(AudioSource source) { }

    public bool IsPlaying(AudioSource source) => FindOwn(source) >= 0;

    public float GetTime(AudioSource source)
    {
        int i = FindOwn(source);
        return i < 0 ? 0 : _voices[i].Position;
    }

    /// <summary>Whether the source has any voice, own clip or one-shot.</summary>
    public bool IsSounding(AudioSource source)
    {
        for (int i = 0; i < _voices.Count; i++)
            if (ReferenceEquals(_voices[i].Source, source)) return true;
        return false;
    }

    public void Update(float deltaTime)
    {
        if (deltaTime <= 0) return;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            v.Position += deltaTime;
            float length = v.Clip.Length;
            if (v.Position < length)
            {
                _voices[i] = v;
                continue;
            }
            if (!v.OneShot && v.Source.Loop)
            {
                v.Position = length > 0 ? v.Position % length : 0;
                _voices[i] = v;
                continue;
            }
            _voices.RemoveAt(i);
            Ended?.Invoke(v.Source, v.Clip, v.OneShot);
        }
    }

    private int FindOwn(AudioSource source)
    {
        for (int i = 0; i < _voices.Count; i++)
            if (!_voices[i].OneShot && ReferenceEquals(_voices[i].Source, source)) return i;
        return -1;
    }

    private void RemoveOwn(AudioSource source)
    {
        int i = FindOwn(source);
        if (i >= 0) _voices.RemoveAt(i);
    }
}
