/*
 * Renders small sound effects and checks the samples: repeatability, length, level, pitch and
 * filtering, plus the error for a bad definition. Definitions come from SynthFixtures or are built
 * in place, and go through EffectSynth.Render, or through SoundLibrary.Render for the error case.
 * Pitch and brightness cannot be read off the samples directly, so the Frequency and Roughness
 * helpers at the end measure them.
 */
using Pebblegap.Content.Synthesis;

namespace Pebblegap.Content.Tests.Synthesis;

public class EffectSynthTests
{
    /// <summary>
    /// Frequency uses this to turn sample distances into hertz, so it has to equal the rate Render
    /// uses when none is given.
    /// </summary>
    private const int Rate = 44100;

    [Fact]
    public void Same_definition_renders_the_same_samples_and_the_seed_changes_the_noise()
    {
        var a = EffectSynth.Render(SynthFixtures.Busy(seed: 7)).Samples;
        var b = EffectSynth.Render(SynthFixtures.Busy(seed: 7)).Samples;
        var c = EffectSynth.Render(SynthFixtures.Busy(seed: 8)).Samples;

        Assert.Equal(a, b);
        // The seed may change the noise but not the length, so the inequality below comes from
        // sample values.
        Assert.Equal(a.Length, c.Length);
        Assert.NotEqual(a, c);
    }

    /// <summary>
    /// The expected seconds are sums of the parts. Envelope: 0.01 + 0.05 + 0.1 + 0.04 = 0.2, where
    /// the third argument, 0.5, is a level and adds no time. Later voice: a start of 0.3 plus 0.02
    /// + 0.1 + 0.08 = 0.5. Echo: 0.204 for the tone plus three repeats 0.1 apart = 0.504.
    /// </summary>
    public static TheoryData<string, EffectDefinition, double> Durations()
    {
        var attackRelease = SynthFixtures.Tone(Waveform.Sine);
        attackRelease.Voices[0].Envelope = SynthFixtures.Env(0.01, 0.05, 0.5, 0.1, 0.04);
        var late = SynthFixtures.Tone(Waveform.Sine, hold: 0.1);
        late.Voices.Add(new VoiceDefinition { Start = 0.3, Envelope = SynthFixtures.Env(0.02, 0, 1, 0.1, 0.08) });
        var echo = SynthFixtures.Tone(Waveform.Saw, hold: 0.2);
        echo.Voices[0].Echo = new EchoDefinition { Delay = 0.1, Feedback = 0.5, Repeats = 3 };
        return new()
        {
            { "envelope", attackRelease, 0.2 },
            { "later voice ends last", late, 0.5 },
            { "echo tail", echo, 0.2 + 0.001 + 0.003 + 0.3 },
        };
    }

    [Theory]
    [MemberData(nameof(Durations))]
    public void Length_follows_the_definition(string _, EffectDefinition definition, double seconds)
    {
        Assert.Equal(seconds, definition.DurationSeconds, 6);
        foreach (var rate in new[] { 22050, 44100 })
        {
            var buffer = EffectSynth.Render(definition, rate);
            Assert.Equal(rate, buffer.SampleRate);
            // The length is rounded to whole samples: 0.504 seconds at 44100 is 22226.4, so 22226
            // samples.
            Assert.Equal((int)Math.Round(seconds * rate), buffer.Samples.Length);
        }
    }

    [Theory]
    [InlineData(Waveform.Sine, -3.0)]
    [InlineData(Waveform.Square, -3.0)]
    [InlineData(Waveform.Triangle, -6.0)]
    [InlineData(Waveform.Saw, -3.0)]
    [InlineData(Waveform.Noise, -3.0)]
    [InlineData(Waveform.FilteredNoise, -12.0)]
    public void Effects_reach_their_target_peak_and_start_and_end_silent(Waveform wave, double peakDb)
    {
        var definition = SynthFixtures.Tone(wave, freq: 220, peakDb: peakDb);
        // Stacked loud layers would clip if the mix were not normalised.
        definition.Voices.Add(new VoiceDefinition { Wave = wave, Freq = 330, Volume = 4, Envelope = SynthFixtures.Env(0, 0, 1, 0.2, 0) });

        // The added voice has no attack or release of its own, so the silent ends checked below
        // cannot come from its envelope.
        var s = EffectSynth.Render(definition).Samples;

        Assert.Equal(peakDb, Mixer.ToDb(Mixer.Peak(s)), 2);
        Assert.All(s, x => Assert.InRange(x, -1f, 1f));
        Assert.Equal(0f, s[0]);
        Assert.Equal(0f, s[^1]);
        // The first and last millisecond ramp rather than step.
        float target = (float)Mixer.FromDb(peakDb);
        // Eight samples last about 0.18 ms. For a target of -6 dB, about 0.5, they must stay below
        // about 0.05.
        Assert.InRange(Mixer.Peak(s.AsSpan(0, 8)), 0f, target * 0.1f);
        Assert.InRange(Mixer.Peak(s.AsSpan(s.Length - 8)), 0f, target * 0.1f);
    }

    /// <summary>
    /// Steps are in semitones from Freq: 12 doubles 440 to 880, and -7 multiplies 660 by about
    /// 0.667, giving roughly 440. With a StepTime of 0.2 the second step starts midway through the
    /// 0.4-second sound.
    /// </summary>
    public static TheoryData<string, VoiceDefinition, double, double> Pitches() => new()
    {
        { "steady", new VoiceDefinition { Freq = 440 }, 440, 440 },
        { "slide up", new VoiceDefinition { Freq = 300, EndFreq = 900 }, 300, 900 },
        { "slide down smoothly", new VoiceDefinition { Freq = 1000, EndFreq = 250, Slide = SlideCurve.Smooth }, 1000, 250 },
        { "octave step", new VoiceDefinition { Freq = 440, Steps = new() { 0, 12 }, StepTime = 0.2 }, 440, 880 },
        { "fifth down step", new VoiceDefinition { Freq = 660, Steps = new() { 0, -7 }, StepTime = 0.2 }, 660, 440.4 },
    };

    [Theory]
    [MemberData(nameof(Pitches))]
    public void Slides_and_steps_move_the_pitch(string _, VoiceDefinition voice, double startHz, double endHz)
    {
        // Every row is forced to a sine, which rises through zero once per cycle, as Frequency
        // needs.
        voice.Wave = Waveform.Sine;
        voice.Envelope = SynthFixtures.Env(0.001, 0, 1, 0.399, 0.001);
        var s = EffectSynth.Render(new EffectDefinition { Voices = { voice } }).Samples;

        // Measure over 15 ms at each end, where a slide has barely moved.
        int window = Rate * 3 / 200, margin = Rate / 1000;
        // The lowest pitch measured, 250 Hz, fits 3.75 cycles into the window, enough for the two
        // full periods Frequency insists on.
        Assert.Equal(startHz, Frequency(s, margin, window), startHz * 0.06);
        Assert.Equal(endHz, Frequency(s, s.Length - window - margin, window), endHz * 0.06);
    }

    [Fact]
    public void Lowpass_takes_the_edge_off_a_saw()
    {
        var raw = SynthFixtures.Tone(Waveform.Saw, freq: 220);
        var filtered = SynthFixtures.Tone(Waveform.Saw, freq: 220);
        filtered.Voices[0].Lowpass = 600;

        // Roughness is divided by the overall level, so a filtered sound cannot pass merely by
        // being quieter.
        Assert.True(Roughness(EffectSynth.Render(filtered).Samples) < 0.5 * Roughness(EffectSynth.Render(raw).Samples));
    }

    [Fact]
    public void Invalid_definition_built_in_code_is_refused_with_its_name()
    {
        // The definition is changed as an object and never parsed from JSON, so the check has to
        // happen on the way to rendering. Voices are counted from one in the message, so index 0
        // is "voice 1".
        var definition = SynthFixtures.Tone(Waveform.Sine);
        definition.SourceFile = "code.json";
        definition.Voices[0].Envelope.Attack = -1;

        var e = Assert.Throws<SoundDefinitionException>(() => SoundLibrary.Render(definition));
        Assert.Equal("Tone", e.SoundName);
        Assert.Contains("voice 1: envelope times", e.Message);
        Assert.Contains("code.json", e.Message);
    }

    /// <summary>From the first to the last rising zero crossing in the window, interpolated between samples.</summary>
    private static double Frequency(float[] s, int start, int length)
    {
        double first = -1, last = -1;
        // Starts at -1 because the first crossing opens a period without completing one: four
        // crossings make three periods.
        int periods = -1;
        for (int i = start + 1; i < start + length; i++)
        {
            if (!(s[i - 1] < 0 && s[i] >= 0)) continue;
            // Places the crossing on a straight line between the two samples: from -0.25 to 0.75
            // it lies a quarter of the way, at i - 0.75.
            double at = i - 1 + s[i - 1] / (double)(s[i - 1] - s[i]);
            if (first < 0) first = at;
            last = at;
            periods++;
        }
        // Two periods take three crossings, so the division below never has a zero span.
        Assert.True(periods >= 2, "too few cycles to measure");
        return periods / ((last - first) / Rate);
    }

    /// <summary>RMS of the sample-to-sample change: high-frequency content.</summary>
    private static double Roughness(float[] s)
    {
        double sum = 0;
        for (int i = 1; i < s.Length; i++) sum += (s[i] - s[i - 1]) * (double)(s[i] - s[i - 1]);
        // Dividing by the RMS cancels loudness: doubling every sample doubles both values and
        // leaves the result unchanged.
        return Math.Sqrt(sum / s.Length) / Mixer.Rms(s);
    }
}
