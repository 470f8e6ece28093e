using System.Text.Json.Serialization;
using Pebblegap.Engine.Audio;

namespace Pebblegap.Content.Synthesis;

/// <summary>A named sound read from a definition file; rendering it is a pure function of its fields.</summary>
public abstract class SoundDefinition
{
    [JsonIgnore] public string Name { get; set; } = "";

    /// <summary>The file the definition came from, for error messages.</summary>
    [JsonIgnore] public string SourceFile { get; set; } = "";

    /// <summary>The definition's JSON as read, for the cache key of its samples.</summary>
    [JsonIgnore] public string Source { get; set; } = "";

    [JsonIgnore] public abstract bool IsMusic { get; }

    /// <summary>Length of the rendered buffer, known without rendering.</summary>
    [JsonIgnore] public abstract double DurationSeconds { get; }

    /// <summary>Throws <see cref="InvalidDataException"/> describing the first problem found.</summary>
    public abstract void Validate();

    /// <summary>An engine clip of this sound; its samples are synthesised when a device first asks for them.</summary>
    public AudioClip ToClip() => new(Name, (float)DurationSeconds) { IsMusic = IsMusic, Render = () => SoundLibrary.Render(this), CacheKey = CacheKey() };

    /// <summary>What the samples depend on, hashed: the synthesiser's version, the kind of sound and its JSON as read.</summary>
    public string CacheKey()
    {
        var text = string.Join('\0', "sound", SoundLibrary.SynthesizerVersion.ToString(System.Globalization.CultureInfo.InvariantCulture), IsMusic ? "music" : "effect", Source);
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
    }
}

/// <summary>A definition that cannot be read or rendered; names the file and the sound.</summary>
public sealed class SoundDefinitionException : Exception
{
    public SoundDefinitionException(string fileName, string? soundName, string problem, Exception? inner = null)
        : base(Describe(fileName, soundName, problem), inner)
    {
        FileName = fileName;
        SoundName = soundName;
        Problem = problem;
    }

    public string FileName { get; }
    public string? SoundName { get; }
    public string Problem { get; }

    private static string Describe(string fileName, string? soundName, string problem)
    {
        var file = string.IsNullOrEmpty(fileName) ? "(no file)" : fileName;
        return soundName is null ? $"{file}: {problem}" : $"{file}, sound '{soundName}': {problem}";
    }
}

[JsonConverter(typeof(JsonStringEnumConverter<Waveform>))]
public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
    /// <summary>A fresh random value each cycle of the frequency: high frequencies give hiss, low ones a gritty crackle.</summary>
    Noise,
    /// <summary>White noise through a band-pass centred on the frequency.</summary>
    FilteredNoise,
}

/// <summary>How pitch moves from the start to the end frequency (always in pitch, not hertz, so slides sound even).</summary>
[JsonConverter(typeof(JsonStringEnumConverter<SlideCurve>))]
public enum SlideCurve
{
    Linear,
    EaseIn,
    EaseOut,
    Smooth,
}

public sealed class EnvelopeDefinition
{
    public double Attack { get; set; } = 0.002;
    public double Decay { get; set; }
    /// <summary>Level held after the decay, 0..1.</summary>
    public double Sustain { get; set; } = 1;
    /// <summary>Seconds at the sustain level (effects only; music holds for the note's length).</summary>
    public double Hold { get; set; }
    public double Release { get; set; } = 0.05;

    internal void Validate(string where)
    {
        if (!(Attack >= 0 && Decay >= 0 && Hold >= 0 && Release >= 0))
            throw new InvalidDataException($"{where}: envelope times must be zero or more.");
        if (!(Sustain >= 0 && Sustain <= 1))
            throw new InvalidDataException($"{where}: envelope sustain must be between 0 and 1.");
        if (Attack + Decay + Hold + Release > 30)
            throw new InvalidDataException($"{where}: envelope is longer than 30 s.");
    }
}

public sealed class VibratoDefinition
{
    public double Rate { get; set; } = 5;
    /// <summary>Depth in semitones.</summary>
    public double Depth { get; set; } = 0.2;
    /// <summary>Seconds before the vibrato fades in.</summary>
    public double Delay { get; set; }

    internal void Validate(string where)
    {
        if (!(Rate >= 0 && Rate <= 100 && Depth >= 0 && Depth <= 24 && Delay >= 0))
            throw new InvalidDataException($"{where}: vibrato needs rate 0..100 Hz, depth 0..24 semitones and a delay of zero or more.");
    }
}

public sealed class TremoloDefinition
{
    public double Rate { get; set; } = 6;
    /// <summary>0..1: how far the level dips.</summary>
    public double Depth { get; set; } = 0.5;

    internal void Validate(string where)
    {
        if (!(Rate >= 0 && Rate <= 200 && Depth >= 0 && Depth <= 1))
            throw new InvalidDataException($"{where}: tremolo needs rate 0..200 Hz and depth 0..1.");
    }
}

/// <summary>Phase modulation of a sine by another sine; inharmonic ratios give bells, gongs and glass.</summary>
public sealed class FmDefinition
{
    public double Ratio { get; set; } = 2;
    public double Index { get; set; } = 1;
    /// <summary>Index reached at the end of the sound; defaults to <see cref="Index"/>.</summary>
    public double? EndIndex { get; set; }

    internal void Validate(string where)
    {
        if (!(Ratio > 0 && Ratio <= 32 && Index >= 0 && Index <= 50 && (EndIndex is null || (EndIndex >= 0 && EndIndex <= 50))))
            throw new InvalidDataException($"{where}: fm needs ratio 0..32 and index 0..50.");
    }
}

/// <summary>Repeats of the sound, each later by <see cref="Delay"/> and quieter by <see cref="Feedback"/>.</summary>
public sealed class EchoDefinition
{
    public double Delay { get; set; } = 0.12;
    public double Feedback { get; set; } = 0.4;
    public int Repeats { get; set; } = 3;

    internal double TailSeconds => Delay * Repeats;

    internal void Validate(string where)
    {
        if (!(Delay > 0 && Delay <= 2 && Feedback >= 0 && Feedback < 1 && Repeats >= 1 && Repeats <= 16))
            throw new InvalidDataException($"{where}: echo needs delay 0..2 s, feedback 0..1 (exclusive) and 1..16 repeats.");
    }
}
