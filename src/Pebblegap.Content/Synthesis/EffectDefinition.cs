namespace Pebblegap.Content.Synthesis;

/// <summary>A sound effect: layered voices, rendered and normalised to a target peak.</summary>
public sealed class EffectDefinition : SoundDefinition
{
    public List<VoiceDefinition> Voices { get; set; } = new();

    /// <summary>Peak level of the rendered effect in dBFS.</summary>
    public double PeakDb { get; set; } = -3;

    /// <summary>Seeds the noise so a definition always renders the same samples.</summary>
    public int Seed { get; set; } = 1;

    public override bool IsMusic => false;

    public override double DurationSeconds
    {
        get
        {
            double end = 0;
            foreach (var v in Voices) end = Math.Max(end, v.Start + v.LengthSeconds);
            return end;
        }
    }

    public override void Validate()
    {
        if (Voices.Count == 0) throw new InvalidDataException("an effect needs at least one voice.");
        if (!(PeakDb <= 0 && PeakDb >= -40)) throw new InvalidDataException("peakDb must be between -40 and 0.");
        for (int i = 0; i < Voices.Count; i++)
        {
            if (Voices[i] is null) throw new InvalidDataException($"voice {i + 1} is empty.");
            Voices[i].Validate($"voice {i + 1}");
        }
        if (DurationSeconds > 30) throw new InvalidDataException("an effect may last at most 30 s.");
    }
}

public sealed class VoiceDefinition
{
    public Waveform Wave { get; set; } = Waveform.Sine;
    /// <summary>Share of each cycle spent high, for squares (0.5 is a plain square).</summary>
    public double Duty { get; set; } = 0.5;
    public double Freq { get; set; } = 440;
    /// <summary>Frequency reached at the end of the slide; defaults to <see cref="Freq"/>.</summary>
    public double? EndFreq { get; set; }
    public SlideCurve Slide { get; set; } = SlideCurve.Linear;
    /// <summary>Seconds the slide takes; defaults to the voice's envelope length.</summary>
    public double? SlideTime { get; set; }

    /// <summary>Semitone offsets played in turn, each for <see cref="StepTime"/> (arpeggios, two-step blips).</summary>
    public List<double>? Steps { get; set; }
    public double StepTime { get; set; } = 0.06;
    /// <summary>Cycle through the steps again instead of holding the last.</summary>
    public bool StepLoop { get; set; }

    public VibratoDefinition? Vibrato { get; set; }
    public TremoloDefinition? Tremolo { get; set; }
    public FmDefinition? Fm { get; set; }
    public EnvelopeDefinition Envelope { get; set; } = new();
    public double Volume { get; set; } = 1;
    /// <summary>Seconds after the effect starts before this voice begins.</summary>
    public double Start { get; set; }

    /// <summary>Low-pass cutoff in Hz (0 = off), optionally sweeping to <see cref="LowpassEnd"/>.</summary>
    public double Lowpass { get; set; }
    public double? LowpassEnd { get; set; }
    public double Highpass { get; set; }
    /// <summary>Filter Q; 0.707 is flat, higher rings at the cutoff.</summary>
    public double Resonance { get; set; } = 0.707;
    /// <summary>Band-pass Q of filtered noise: higher is narrower and more tonal.</summary>
    public double Q { get; set; } = 1.5;
    public EchoDefinition? Echo { get; set; }

    internal double EnvelopeSeconds => new Envelope(Envelope).Length;

    internal double LengthSeconds => EnvelopeSeconds + (Echo?.TailSeconds ?? 0);

    internal void Validate(string where)
    {
        if (Envelope is null) throw new InvalidDataException($"{where}: envelope is empty.");
        Envelope.Validate(where);
        if (!(Freq > 0 && Freq <= 22000) || (EndFreq is { } e && !(e > 0 && e <= 22000)))
            throw new InvalidDataException($"{where}: freq and endFreq must be between 0 and 22000 Hz.");
        if (!(Duty > 0 && Duty < 1)) throw new InvalidDataException($"{where}: duty must be between 0 and 1.");
        if (SlideTime is { } st && !(st > 0)) throw new InvalidDataException($"{where}: slideTime must be positive.");
        if (Steps is { Count: > 0 })
        {
            if (!(StepTime > 0)) throw new InvalidDataException($"{where}: stepTime must be positive.");
            foreach (var s in Steps)
                if (!(Math.Abs(s) <= 48)) throw new InvalidDataException($"{where}: steps must be within 48 semitones.");
        }
        if (!(Volume >= 0 && Volume <= 4)) throw new InvalidDataException($"{where}: volume must be between 0 and 4.");
        if (!(Start >= 0)) throw new InvalidDataException($"{where}: start must be zero or more.");
        if (!(Lowpass >= 0 && Highpass >= 0) || (LowpassEnd is { } le && !(le > 0)))
            throw new InvalidDataException($"{where}: filter cutoffs must be positive (0 turns a filter off).");
        if (LowpassEnd is not null && Lowpass == 0)
            throw new InvalidDataException($"{where}: lowpassEnd needs a lowpass to sweep from.");
        if (!(Resonance >= 0.3 && Resonance <= 20) || !(Q >= 0.3 && Q <= 50))
            throw new InvalidDataException($"{where}: resonance must be 0.3..20 and q 0.3..50.");
        if (Fm is not null && Wave != Waveform.Sine)
            throw new InvalidDataException($"{where}: fm works on sine voices only.");
        Vibrato?.Validate(where);
        Tremolo?.Validate(where);
        Fm?.Validate(where);
        Echo?.Validate(where);
    }
}
