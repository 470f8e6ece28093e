/*
 * Builds effect and music definitions in code, so that synthesis tests need no JSON, and measures
 * how smooth a loop is near its seam. The definitions range from a single plain tone, through an
 * effect and a song that combine many features, to a pad whose tail outlasts its loop. Each call
 * returns a new object, so a test can change its copy without affecting another. The nested braces
 * after Voices, Instruments and Patterns add to collections that the definitions already hold;
 * they don't assign new ones.
 */
using Pebblegap.Content.Synthesis;

namespace Pebblegap.Content.Tests.Synthesis;

internal static class SynthFixtures
{
    public static EffectDefinition Tone(Waveform wave, double freq = 440, double hold = 0.2, double peakDb = -3) => new()
    {
        Name = "Tone",
        PeakDb = peakDb,
        Voices =
        {
            new VoiceDefinition
            {
                // With no attack, decay or release and a sustain of 1, the level stays flat for
                // the whole hold, so nothing but the waveform and the requested peak shapes the
                // samples.
                Wave = wave, Freq = freq,
                Envelope = new EnvelopeDefinition { Attack = 0, Decay = 0, Sustain = 1, Hold = hold, Release = 0 },
            },
        },
    };

    /// <summary>Every feature at once, so determinism covers noise, filters, fm and echo.</summary>
    public static EffectDefinition Busy(int seed = 1) => new()
    {
        Name = "Busy",
        Seed = seed,
        Voices =
        {
            new VoiceDefinition { Wave = Waveform.Noise, Freq = 3000, Lowpass = 2000, LowpassEnd = 400, Envelope = Env(0.01, 0.05, 0.5, 0.1, 0.05) },
            new VoiceDefinition { Wave = Waveform.FilteredNoise, Freq = 800, EndFreq = 3000, Q = 3, Start = 0.05, Envelope = Env(0.02, 0.05, 0.5, 0.05, 0.05) },
            new VoiceDefinition
            {
                Wave = Waveform.Sine, Freq = 660, Fm = new FmDefinition { Ratio = 2.76, Index = 2, EndIndex = 0 },
                Vibrato = new VibratoDefinition { Rate = 6, Depth = 0.5 }, Tremolo = new TremoloDefinition { Rate = 8, Depth = 0.5 },
                Echo = new EchoDefinition { Delay = 0.05, Feedback = 0.5, Repeats = 2 }, Envelope = Env(0.005, 0.1, 0, 0, 0.02),
            },
            new VoiceDefinition { Wave = Waveform.Square, Duty = 0.25, Freq = 300, Steps = new() { 0, 4, 7 }, StepTime = 0.04, StepLoop = true, Highpass = 200, Envelope = Env(0.005, 0.02, 0.7, 0.1, 0.05) },
        },
    };

    /// <summary>
    /// The arguments are positional and easy to swap: the third is a level, the other four are
    /// times in seconds. Env(0.01, 0.05, 0.5, 0.1, 0.05) has times that add up to 0.21 s at a
    /// sustain level of 0.5.
    /// </summary>
    public static EnvelopeDefinition Env(double a, double d, double s, double h, double r) =>
        new() { Attack = a, Decay = d, Sustain = s, Hold = h, Release = r };

    /// <summary>A sustained sine whose release rings over the end of the loop, with an echo on top.</summary>
    public static MusicDefinition RingingPad(double tempo = 120) => new()
    {
        Name = "Pad",
        Tempo = tempo,
        Instruments =
        {
            ["pad"] = new InstrumentDefinition
            {
                Wave = Waveform.Sine, Gate = 1, Volume = 0.5,
                Envelope = Env(0.01, 0.1, 0.8, 0, 0.6),
                Echo = new EchoDefinition { Delay = 0.25, Feedback = 0.4, Repeats = 2 },
            },
        },
        Patterns = { ["p"] = new PatternDefinition { Instrument = "pad", Notes = "A3/2 E4/2 | C4/1" } },
        Arrangement = { new SectionDefinition { Patterns = { "p" } } },
    };

    /// <summary>
    /// Bass, lead and drums fill two bars each, while keys fills one. The lead's first bar mixes
    /// lengths that still make four beats: 0.75 + 0.25 + 1 + three triplet eighths (1) + 1. The
    /// arrangement is two bars once and then two bars twice, so six bars or 24 beats, about 11.08 s
    /// at tempo 130.
    /// </summary>
    public static MusicDefinition Band() => new()
    {
        Name = "Band",
        Tempo = 130,
        Instruments =
        {
            ["bass"] = new InstrumentDefinition { Wave = Waveform.Saw, Lowpass = 500, FilterEnvelope = new FilterEnvelopeDefinition { Amount = 1500, Decay = 0.08 }, Gate = 0.7 },
            ["lead"] = new InstrumentDefinition { Wave = Waveform.Square, Duty = 0.25, Detune = 10, Vibrato = new VibratoDefinition { Rate = 5, Depth = 0.1, Delay = 0.1 } },
            ["keys"] = new InstrumentDefinition { Wave = Waveform.Sine, Fm = new FmDefinition { Ratio = 1, Index = 1.5, EndIndex = 0.1 }, Volume = 0.3 },
            ["drums"] = new InstrumentDefinition { Kit = true, Levels = new() { ["h"] = 0.4 } },
        },
        Patterns =
        {
            ["bass"] = new PatternDefinition { Instrument = "bass", Notes = "A2/8 A2 A3 A2 G2 G2 G3 G2 | F2/4 F2 E2 E2" },
            ["lead"] = new PatternDefinition { Instrument = "lead", Notes = "E5/8. D5/16 C5/4 A4/8t B4 C5 D5/4 | E5/2 r/4 A5/4@0.6" },
            ["keys"] = new PatternDefinition { Instrument = "keys", Notes = "A3+C4+E4/2 G3+B3+D4/2" },
            ["drums"] = new PatternDefinition { Instrument = "drums", Notes = "k+h/8 h s+h h k+h o s+h c | t/16 t t t k/8 h s/4 k+s" },
        },
        Arrangement =
        {
            new SectionDefinition { Patterns = { "bass", "drums" } },
            new SectionDefinition { Patterns = { "bass", "lead", "keys", "drums" }, Repeat = 2 },
        },
    };

    /// <summary>The largest jump between neighbouring samples within <paramref name="radius"/> of the seam, not counting the seam.</summary>
    public static double LocalJumpAroundSeam(float[] s, int radius)
    {
        // Gives the normal step size near the loop point, against which the jump from the last
        // sample back to the first can be judged. The array needs at least radius samples,
        // otherwise the indexing throws; a radius of 1 or less returns 0.
        double max = 0;
        for (int i = 1; i < radius; i++)
        {
            // Walks forward from the start of the loop: radius 3 compares samples 1 with 0 and 2
            // with 1.
            max = Math.Max(max, Math.Abs(s[i] - s[i - 1]));
            // Walks backward from the end: radius 3 compares the last sample with the one before
            // it, then that one with its predecessor. The pair of last and first is never
            // compared, because that is the seam itself.
            max = Math.Max(max, Math.Abs(s[^i] - s[^(i + 1)]));
        }
        return max;
    }
}
