using System.Runtime.InteropServices;
using Pebblegap.Engine.Audio;
using Pebblegap.Engine.Logging;
using Raylib_cs;

namespace Pebblegap.Desktop;

/// <summary>
/// Plays audio sources on the sound device. Clips are rendered and loaded the first time they play; effects are
/// loaded sounds played through aliases (so one clip sounds on many sources and one-shots overlap), music streams
/// from a WAV kept in native memory until it is unloaded.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private static readonly byte[] s_wavType = ".wav\0"u8.ToArray();

    private readonly Logger _log;
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<Voice> _active = new();
    private readonly List<ClipData> _loaded = new();
    private readonly Stack<OneShot> _spareShots = new();

    public RaylibAudio(Logger log) => _log = log;

    /// <summary>When frames are measured: counts the clips made ready in each.</summary>
    public FrameStats? Stats { get; set; }

    private sealed class ClipData
    {
        public bool Failed;
        public bool IsMusic;
        public Sound Sound;
        public Music Music;
        public byte* MusicBytes;
        public AudioSource? MusicOwner;
    }

    private sealed class OneShot
    {
        public Sound Alias;
        public float Scale;
    }

    private sealed class Voice
    {
        public required AudioSource Source;
        public ClipData? Data;
        public Sound Alias; // the own clip's alias when it is an effect
        public bool HasAlias;
        public bool Playing;
        public float Elapsed;
        public readonly List<OneShot> Shots = new(4);
    }

    public void Play(AudioSource source)
    {
        var voice = VoiceOf(source);
        StopOwn(voice);
        var clip = source.Clip;
        if (clip == null) return;
        var data = Load(clip);
        if (data == null) return;
        voice.Data = data;
        voice.Elapsed = 0;
        voice.Playing = true;
        float volume = VolumeOf(source);
        if (data.IsMusic)
        {
            // One stream per clip: a second source playing the same piece takes it over.
            if (data.MusicOwner != null && data.MusicOwner != source && _voices.TryGetValue(data.MusicOwner, out var previous))
                previous.Playing = false;
            data.MusicOwner = source;
            data.Music.Looping = source.Loop;
            Raylib.StopMusicStream(data.Music);
            Raylib.SetMusicVolume(data.Music, volume);
            Raylib.PlayMusicStream(data.Music);
        }
        else
        {
            voice.Alias = Raylib.LoadSoundAlias(data.Sound);
            voice.HasAlias = true;
            Raylib.SetSoundVolume(voice.Alias, volume);
            Raylib.PlaySound(voice.Alias);
        }
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var voice)) return;
        StopOwn(voice);
        StopShots(voice);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        var data = Load(clip);
        if (data == null) return;
        if (data.IsMusic)
        {
            // Music has one stream; sounding it as a one-shot is not something the game does.
            return;
        }
        var voice = VoiceOf(source);
        var shot = _spareShots.Count > 0 ? _spareShots.Pop() : new OneShot();
        shot.Alias = Raylib.LoadSoundAlias(data.Sound);
        shot.Scale = volume;
        voice.Shots.Add(shot);
        Raylib.SetSoundVolume(shot.Alias, VolumeOf(source) * volume);
        Raylib.PlaySound(shot.Alias);
    }

    public void SourceChanged(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var voice)) return;
        float volume = VolumeOf(source);
        if (voice.Playing && voice.Data is { IsMusic: true } music && music.MusicOwner == source)
        {
            music.Music.Looping = source.Loop;
            Raylib.SetMusicVolume(music.Music, volume);
        }
        if (voice.HasAlias) Raylib.SetSoundVolume(voice.Alias, volume);
        for (int i = 0; i < voice.Shots.Count; i++)
            Raylib.SetSoundVolume(voice.Shots[i].Alias, volume * voice.Shots[i].Scale);
    }

    public bool IsPlaying(AudioSource source) => _voices.TryGetValue(source, out var voice) && voice.Playing;

    public float GetTime(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var voice) || !voice.Playing) return 0;
        if (voice.Data is { IsMusic: true } music) return Raylib.GetMusicTimePlayed(music.Music);
        return voice.Elapsed;
    }

    public void Update(float deltaTime)
    {
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var voice = _active[i];
            var source = voice.Source;
            if (!source.IsAlive)
            {
                StopOwn(voice);
                StopShots(voice);
                _voices.Remove(source);
                _active.RemoveAt(i);
                continue;
            }
            if (voice.Playing) UpdateOwn(voice, deltaTime);
            var shots = voice.Shots;
            for (int s = shots.Count - 1; s >= 0; s--)
            {
                if (Raylib.IsSoundPlaying(shots[s].Alias)) continue;
                Release(shots[s]);
                shots.RemoveAt(s);
            }
        }
    }

    private void UpdateOwn(Voice voice, float deltaTime)
    {
        var data = voice.Data!;
        voice.Elapsed += deltaTime;
        if (data.IsMusic)
        {
            if (data.MusicOwner != voice.Source)
            {
                voice.Playing = false;
                return;
            }
            data.Music.Looping = voice.Source.Loop;
            Raylib.UpdateMusicStream(data.Music);
            if (!Raylib.IsMusicStreamPlaying(data.Music)) voice.Playing = false;
            return;
        }
        if (Raylib.IsSoundPlaying(voice.Alias)) return;
        if (voice.Source.Loop)
        {
            // Effects have no loop of their own in raylib: start again when one ends.
            voice.Elapsed = 0;
            Raylib.PlaySound(voice.Alias);
            return;
        }
        voice.Playing = false;
    }

    private Voice VoiceOf(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice)) return voice;
        voice = new Voice { Source = source };
        _voices.Add(source, voice);
        _active.Add(voice);
        return voice;
    }

    private static float VolumeOf(AudioSource source) => source.Mute ? 0f : source.Volume;

    private static void StopOwn(Voice voice)
    {
        if (voice.HasAlias)
        {
            Raylib.StopSound(voice.Alias);
            Raylib.UnloadSoundAlias(voice.Alias);
            voice.HasAlias = false;
        }
        if (voice.Data is { IsMusic: true } music && music.MusicOwner == voice.Source)
        {
            Raylib.StopMusicStream(music.Music);
            music.MusicOwner = null;
        }
        voice.Playing = false;
        voice.Data = null;
    }

    private void StopShots(Voice voice)
    {
        for (int i = 0; i < voice.Shots.Count; i++)
        {
            Raylib.StopSound(voice.Shots[i].Alias);
            Release(voice.Shots[i]);
        }
        voice.Shots.Clear();
    }

    private void Release(OneShot shot)
    {
        Raylib.UnloadSoundAlias(shot.Alias);
        shot.Alias = default;
        _spareShots.Push(shot);
    }

    private ClipData? Load(AudioClip clip)
    {
        if (clip.BackendHandle is ClipData known) return known.Failed ? null : known;
        var data = new ClipData { IsMusic = clip.IsMusic };
        clip.BackendHandle = data;
        if (Stats != null) Stats.ClipsLoaded++;
        try
        {
            if (clip.Render == null || clip.Length <= 0)
            {
                data.Failed = true;
                return null;
            }
            var wav = Wav.Encode(clip.Render());
            if (clip.IsMusic) LoadMusic(data, wav);
            else LoadSound(data, wav);
        }
        catch (Exception e)
        {
            _log.Write(LogLevel.Warning, "The sound '" + clip.Name + "' could not be loaded: " + e.Message);
            data.Failed = true;
        }
        if (!data.Failed) _loaded.Add(data);
        return data.Failed ? null : data;
    }

    private static void LoadSound(ClipData data, byte[] wav)
    {
        Wave wave;
        fixed (byte* type = s_wavType)
        fixed (byte* bytes = wav)
            wave = Raylib.LoadWaveFromMemory((sbyte*)type, bytes, wav.Length);
        if (wave.Data == null) throw new InvalidDataException("raylib did not read the rendered WAV.");
        data.Sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(data.Sound)) throw new InvalidDataException("raylib made no sound of it.");
    }

    private static void LoadMusic(ClipData data, byte[] wav)
    {
        // The stream reads from this memory while it plays, so it lives outside the managed heap until unloaded.
        var bytes = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(bytes, wav.Length));
        fixed (byte* type = s_wavType)
            data.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, bytes, wav.Length);
        if (!Raylib.IsMusicValid(data.Music))
        {
            NativeMemory.Free(bytes);
            throw new InvalidDataException("raylib made no music stream of it.");
        }
        data.MusicBytes = bytes;
    }

    public void Dispose()
    {
        foreach (var voice in _active)
        {
            StopOwn(voice);
            StopShots(voice);
        }
        _active.Clear();
        _voices.Clear();
        foreach (var data in _loaded)
        {
            if (data.IsMusic)
            {
                Raylib.UnloadMusicStream(data.Music);
                NativeMemory.Free(data.MusicBytes);
                data.MusicBytes = null;
            }
            else Raylib.UnloadSound(data.Sound);
            data.Failed = true;
        }
        _loaded.Clear();
    }
}
