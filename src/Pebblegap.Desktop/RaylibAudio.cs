using System.Runtime.InteropServices;
using Pebblegap.Engine.Audio;
using Pebblegap.Engine.Logging;
using Raylib_cs;

namespace Pebblegap.Desktop;

/// <summary>
/// Plays audio sources on the sound device. Clips are rendered on worker threads from the moment the game says it
/// may play them (<see cref="Prepare"/>), or else when first played, and kept in the disk cache; effects are loaded
/// sounds played through aliases (so one clip sounds on many sources and one-shots overlap), music streams from a
/// WAV kept in native memory until it is unloaded. Music asked for before it is ready starts, fading in, once it is.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private static readonly byte[] s_wavType = ".wav\0"u8.ToArray();

    private readonly Logger _log;
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<Voice> _active = new();
    private readonly List<ClipData> _loaded = new();
    private readonly List<ClipData> _begun = new();
    private readonly Stack<OneShot> _spareShots = new();

    private const string CacheKind = "sounds";

    /// <summary>The largest sound read from the cache: over six minutes of 16-bit stereo at 44.1 kHz (the music is shorter).</summary>
    private const long MaxCachedWav = 64L << 20;
    private const float FadeInSeconds = 0.4f;

    private readonly DiskCache? _cache;
    private readonly SemaphoreSlim _workers = new(Math.Max(1, Environment.ProcessorCount - 1));

    public RaylibAudio(Logger log, DiskCache? cache = null)
    {
        _log = log;
        _cache = cache;
    }

    /// <summary>When frames are measured: counts the clips made ready in each.</summary>
    public FrameStats? Stats { get; set; }

    private sealed class ClipData
    {
        public required AudioClip Clip;
        public Task<byte[]?>? Making;
        public bool Loaded;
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
        public bool WaitingForMusic;
        public float Fade = 1;
        public readonly List<OneShot> Shots = new(4);
    }

    public void Play(AudioSource source)
    {
        var voice = VoiceOf(source);
        StopOwn(voice);
        var clip = source.Clip;
        if (clip == null) return;
        // An effect is waited for (it was prepared, so it is almost always ready); music never is.
        var data = Load(clip, wait: !clip.IsMusic);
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
            voice.Fade = 1;
            voice.WaitingForMusic = !data.Loaded;
            if (voice.WaitingForMusic) return;
            StartMusic(voice, data);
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
        if (clip.IsMusic) return;
        var data = Load(clip, wait: true);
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
        if (voice.Playing && voice.Data is { IsMusic: true, Loaded: true } music && music.MusicOwner == source && !voice.WaitingForMusic)
        {
            music.Music.Looping = source.Loop;
            Raylib.SetMusicVolume(music.Music, volume * voice.Fade);
        }
        if (voice.HasAlias) Raylib.SetSoundVolume(voice.Alias, volume);
        for (int i = 0; i < voice.Shots.Count; i++)
            Raylib.SetSoundVolume(voice.Shots[i].Alias, volume * voice.Shots[i].Scale);
    }

    public bool IsPlaying(AudioSource source) => _voices.TryGetValue(source, out var voice) && voice.Playing;

    public float GetTime(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var voice) || !voice.Playing) return 0;
        if (voice.Data is { IsMusic: true } music) return voice.WaitingForMusic ? 0 : Raylib.GetMusicTimePlayed(music.Music);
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
            if (voice.WaitingForMusic)
            {
                if (data.Making is { IsCompleted: false }) return;
                if (Load(data.Clip, wait: true) == null)
                {
                    voice.Playing = false;
                    return;
                }
                voice.WaitingForMusic = false;
                voice.Fade = 0;
                StartMusic(voice, data);
            }
            if (voice.Fade < 1)
            {
                voice.Fade = MathF.Min(1, voice.Fade + deltaTime / FadeInSeconds);
                Raylib.SetMusicVolume(data.Music, VolumeOf(voice.Source) * voice.Fade);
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
            if (music.Loaded) Raylib.StopMusicStream(music.Music);
            music.MusicOwner = null;
        }
        voice.WaitingForMusic = false;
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

    public void Prepare(AudioClip clip)
    {
        if (clip.BackendHandle == null) Begin(clip);
    }

    private void StartMusic(Voice voice, ClipData data)
    {
        data.Music.Looping = voice.Source.Loop;
        Raylib.StopMusicStream(data.Music);
        Raylib.SetMusicVolume(data.Music, VolumeOf(voice.Source) * voice.Fade);
        Raylib.PlayMusicStream(data.Music);
    }

    /// <summary>Starts rendering the clip (or reading it from the cache) on a worker thread.</summary>
    private ClipData Begin(AudioClip clip)
    {
        var data = new ClipData { Clip = clip, IsMusic = clip.IsMusic };
        clip.BackendHandle = data;
        if (clip.Render == null || clip.Length <= 0) data.Failed = true;
        else data.Making = BackgroundWork.Run(_workers, () => MakeWav(clip));
        _begun.Add(data);
        return data;
    }

    /// <summary>The clip's WAV bytes, from the cache or rendered (and then cached). Any thread.</summary>
    private byte[]? MakeWav(AudioClip clip)
    {
        var key = clip.CacheKey;
        if (key != null && _cache?.Read(CacheKind, key, MaxCachedWav) is { } cached) return cached;
        var wav = Wav.Encode(clip.Render!());
        if (key != null) _cache?.Write(CacheKind, key, wav);
        return wav;
    }

    /// <summary>The clip loaded on the device; null when it has no sound, or (without waiting) is not made yet.</summary>
    private ClipData? Load(AudioClip clip, bool wait)
    {
        var data = clip.BackendHandle as ClipData ?? Begin(clip);
        if (data.Failed) return null;
        if (data.Loaded) return data;
        if (!wait && data.Making is { IsCompleted: false }) return data;
        try
        {
            var wav = data.Making!.GetAwaiter().GetResult() ?? throw new InvalidDataException("nothing was rendered.");
            if (Stats != null) Stats.ClipsLoaded++;
            if (clip.IsMusic) LoadMusic(data, wav);
            else LoadSound(data, wav);
            data.Loaded = true;
            _loaded.Add(data);
        }
        catch (Exception e)
        {
            _log.Write(LogLevel.Warning, "The sound '" + clip.Name + "' could not be loaded: " + e.Message);
            data.Failed = true;
        }
        data.Making = null;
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
        // Rendering under way may finish its cache write, briefly; what is not done by then is made next time.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(1);
        foreach (var data in _begun)
            if (data.Making is { } making) try { making.Wait(deadline - DateTime.UtcNow > TimeSpan.Zero ? deadline - DateTime.UtcNow : TimeSpan.Zero); } catch (AggregateException) { }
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
