using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pebblegap.Content.Synthesis;

/// <summary>A looping piece: instruments play note patterns, and the arrangement strings patterns into sections.</summary>
public sealed class MusicDefinition : SoundDefinition
{
    /// <summary>Beats (quarter notes) per minute.</summary>
    public double Tempo { get; set; } = 120;
    public int BeatsPerBar { get; set; } = 4;
    public Dictionary<string, InstrumentDefinition> Instruments { get; set; } = new();
    public Dictionary<string, PatternDefinition> Patterns { get; set; } = new();
    public List<SectionDefinition> Arrangement { get; set; } = new();

    /// <summary>Loudness of the whole piece; well under the effects so they sit on top.</summary>
    public double RmsDb { get; set; } = -16;
    /// <summary>No sample goes above this.</summary>
    public double CeilingDb { get; set; } = -1;
    public int Seed { get; set; } = 1;

    public override bool IsMusic => true;

    public int TotalBars
    {
        get
        {
            int bars = 0;
            foreach (var s in Arrangement) bars += SectionBars(s) * s.Repeat;
            return bars;
        }
    }

    public double SecondsPerBeat => 60.0 / Tempo;

    public override double DurationSeconds => TotalBars * BeatsPerBar * SecondsPerBeat;

    internal int SectionBars(SectionDefinition section)
    {
        if (section.Bars is { } b) return b;
        int bars = 0;
        foreach (var name in section.Patterns)
            if (Patterns.TryGetValue(name, out var p))
                bars = Math.Max(bars, p.Parse(this, name).Bars);
        return bars;
    }

    public override void Validate()
    {
        if (!(Tempo >= 30 && Tempo <= 300)) throw new InvalidDataException("tempo must be 30..300 bpm.");
        if (BeatsPerBar < 1 || BeatsPerBar > 16) throw new InvalidDataException("beatsPerBar must be 1..16.");
        if (!(RmsDb < 0 && RmsDb >= -40) || !(CeilingDb <= 0 && CeilingDb > RmsDb))
            throw new InvalidDataException("rmsDb must be -40..0 and ceilingDb above it, at most 0.");
        if (Instruments.Count == 0) throw new InvalidDataException("music needs at least one instrument.");
        foreach (var (name, inst) in Instruments)
        {
            if (inst is null) throw new InvalidDataException($"instrument '{name}' is empty.");
            inst.Validate($"instrument '{name}'");
        }
        foreach (var (name, pattern) in Patterns)
        {
            if (pattern is null) throw new InvalidDataException($"pattern '{name}' is empty.");
            if (!Instruments.ContainsKey(pattern.Instrument ?? ""))
                throw new InvalidDataException($"pattern '{name}' plays unknown instrument '{pattern.Instrument}'.");
            if (!(pattern.Volume >= 0 && pattern.Volume <= 4))
                throw new InvalidDataException($"pattern '{name}': volume must be 0..4.");
            pattern.Parse(this, name);
        }
        if (Arrangement.Count == 0) throw new InvalidDataException("the arrangement is empty.");
        for (int i = 0; i < Arrangement.Count; i++)
        {
            var s = Arrangement[i];
            string where = $"arrangement section {i + 1}";
            if (s is null || s.Patterns.Count == 0) throw new InvalidDataException($"{where} plays no pattern.");
            foreach (var name in s.Patterns)
                if (!Patterns.ContainsKey(name)) throw new InvalidDataException($"{where} names unknown pattern '{name}'.");
            if (s.Repeat < 1 || s.Repeat > 64) throw new InvalidDataException($"{where}: repeat must be 1..64.");
            if (s.Bars is { } b && (b < 1 || b > 256)) throw new InvalidDataException($"{where}: bars must be 1..256.");
        }
        if (DurationSeconds > 300) throw new InvalidDataException("music may last at most 300 s.");
    }
}

public sealed class InstrumentDefinition
{
    public Waveform Wave { get; set; } = Waveform.Square;
    public double Duty { get; set; } = 0.5;
    public EnvelopeDefinition Envelope { get; set; } = new() { Attack = 0.005, Decay = 0.1, Sustain = 0.7, Release = 0.1 };
    public double Volume { get; set; } = 0.5;
    /// <summary>Share of a note's written length it is held before its release.</summary>
    public double Gate { get; set; } = 0.9;
    public double Lowpass { get; set; }
    public double Resonance { get; set; } = 0.707;
    /// <summary>Extra cutoff at the start of each note, dying away: plucks and soft attacks.</summary>
    public FilterEnvelopeDefinition? FilterEnvelope { get; set; }
    public double Highpass { get; set; }
    /// <summary>Cents between two oscillators played together; 0 is a single oscillator.</summary>
    public double Detune { get; set; }
    public int Octave { get; set; }
    public VibratoDefinition? Vibrato { get; set; }
    public FmDefinition? Fm { get; set; }
    public EchoDefinition? Echo { get; set; }
    /// <summary>Band-pass Q when the instrument is filtered noise.</summary>
    public double Q { get; set; } = 1.5;

    /// <summary>A drum kit: patterns use k s h o c t (kick, snare, hat, open hat, crash, tom).</summary>
    public bool Kit { get; set; }
    /// <summary>Per-drum levels for a kit, keyed by the drum's letter.</summary>
    public Dictionary<string, double>? Levels { get; set; }

    internal double TailSeconds => (Kit ? DrumKit.LongestHitSeconds : new Envelope(Envelope).Release) + (Echo?.TailSeconds ?? 0);

    internal void Validate(string where)
    {
        if (Envelope is null) throw new InvalidDataException($"{where}: envelope is empty.");
        Envelope.Validate(where);
        if (!(Volume >= 0 && Volume <= 4)) throw new InvalidDataException($"{where}: volume must be 0..4.");
        if (!(Gate > 0 && Gate <= 1)) throw new InvalidDataException($"{where}: gate must be between 0 and 1.");
        if (!(Duty > 0 && Duty < 1)) throw new InvalidDataException($"{where}: duty must be between 0 and 1.");
        if (!(Lowpass >= 0 && Highpass >= 0)) throw new InvalidDataException($"{where}: filter cutoffs must be positive (0 turns a filter off).");
        if (!(Resonance >= 0.3 && Resonance <= 20) || !(Q >= 0.3 && Q <= 50))
            throw new InvalidDataException($"{where}: resonance must be 0.3..20 and q 0.3..50.");
        if (FilterEnvelope is { } fe && (!(fe.Amount >= 0 && fe.Amount <= 20000) || !(fe.Decay > 0) || Lowpass == 0))
            throw new InvalidDataException($"{where}: filterEnvelope needs a lowpass, an amount of 0..20000 Hz and a positive decay.");
        if (!(Math.Abs(Detune) <= 100)) throw new InvalidDataException($"{where}: detune must be within 100 cents.");
        if (Octave < -4 || Octave > 4) throw new InvalidDataException($"{where}: octave must be -4..4.");
        if (Fm is not null && Wave != Waveform.Sine) throw new InvalidDataException($"{where}: fm works on sine instruments only.");
        if (Levels is not null)
            foreach (var (drum, level) in Levels)
            {
                if (!Kit || drum.Length != 1 || !DrumKit.TryParse(drum[0], out _))
                    throw new InvalidDataException($"{where}: levels are for kit drums k s h o c t, not '{drum}'.");
                if (!(level >= 0 && level <= 4)) throw new InvalidDataException($"{where}: drum level must be 0..4.");
            }
        Vibrato?.Validate(where);
        Fm?.Validate(where);
        Echo?.Validate(where);
    }
}

public sealed class FilterEnvelopeDefinition
{
    public double Amount { get; set; } = 2000;
    public double Decay { get; set; } = 0.15;
}

public sealed class PatternDefinition
{
    public string Instrument { get; set; } = "";
    /// <summary>
    /// Notes in the notation read by <see cref="NoteNotation"/>. In JSON either one string or a list of lines;
    /// lines are joined by bar lines, so each line must hold whole bars.
    /// </summary>
    [JsonConverter(typeof(NoteLinesConverter))]
    public string Notes { get; set; } = "";
    public double Volume { get; set; } = 1;

    internal ParsedPattern Parse(MusicDefinition music, string name)
    {
        bool kit = music.Instruments.TryGetValue(Instrument ?? "", out var inst) && inst.Kit;
        try
        {
            return NoteNotation.Parse(Notes ?? "", music.BeatsPerBar, kit);
        }
        catch (FormatException e)
        {
            throw new InvalidDataException($"pattern '{name}': {e.Message}", e);
        }
    }
}

/// <summary>Patterns played together; shorter ones loop to fill the section, and the section plays <see cref="Repeat"/> times.</summary>
public sealed class SectionDefinition
{
    public List<string> Patterns { get; set; } = new();
    public int Repeat { get; set; } = 1;
    /// <summary>Section length in bars; defaults to its longest pattern.</summary>
    public int? Bars { get; set; }
}

/// <summary>Reads notes as a string or as a list of lines (JSON strings cannot span lines).</summary>
internal sealed class NoteLinesConverter : JsonConverter<string>
{
    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String) return reader.GetString() ?? "";
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("notes must be a string or a list of strings.");
        var lines = new List<string>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.String) throw new JsonException("notes must be a string or a list of strings.");
            lines.Add(reader.GetString() ?? "");
        }
        return string.Join(" | ", lines);
    }

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
}
