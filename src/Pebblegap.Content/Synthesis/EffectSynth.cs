/*
 * Renders a layered sound effect to a PCM buffer. Render validates the definition, sizes one
 * output array from its duration, and has RenderVoice add each voice to it at that voice's start
 * time. Within a voice, pitch is worked out per sample and fed to the oscillator, whose output
 * passes through the filters and then the envelope; echo is applied to the finished voice. Fades
 * and peak normalisation act on the sum.
 */
using Pebblegap.Engine.Audio;

namespace Pebblegap.Content.Synthesis;

/// <summary>Renders an <see cref="EffectDefinition"/>: each voice is generated, filtered, enveloped and summed.</summary>
public static class EffectSynth
{
    private const double FadeInSeconds = 0.0015;
    private const double FadeOutSeconds = 0.005;

    public static PcmBuffer Render(EffectDefinition definition, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(definition);
        if (sampleRate < 8000 || sampleRate > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        ValidateOrThrow(definition);

        // At least one sample, even when the duration rounds to none.
        int total = Math.Max(1, (int)Math.Round(definition.DurationSeconds * sampleRate));
        var output = new float[total];
        // The seed depends on the voice's index, so layered noise voices differ, and reordering
        // voices changes their noise.
        for (int i = 0; i < definition.Voices.Count; i++)
            RenderVoice(definition.Voices[i], definition.Seed * 7919 + i * 104729, sampleRate, output);

        // Fades come first because they can lower the peak that normalisation measures.
        Mixer.Fade(output, (int)(FadeInSeconds * sampleRate), (int)(FadeOutSeconds * sampleRate));
        Mixer.NormalizePeak(output, definition.PeakDb);
        return new PcmBuffer(sampleRate, output);
    }

    /// <summary>
    /// Rethrows a validation failure with the definition's source file and name attached; other
    /// exception types pass through unchanged.
    /// </summary>
    internal static void ValidateOrThrow(SoundDefinition definition)
    {
        try
        {
            definition.Validate();
        }
        catch (InvalidDataException e)
        {
            throw new SoundDefinitionException(definition.SourceFile, definition.Name, e.Message, e);
        }
    }

    private static void RenderVoice(VoiceDefinition v, int seed, int sampleRate, float[] output)
    {
        var env = new Envelope(v.Envelope);
        double sr = sampleRate;
        int start = (int)Math.Round(v.Start * sr);
        int length = (int)Math.Round(env.Length * sr);
        // Start and length are rounded separately and can overshoot the output: 1.5 + 1.5 samples
        // gives 3, but each rounds to 2.
        int total = Math.Min((int)Math.Round(v.LengthSeconds * sr), output.Length - start);
        if (total <= 0) return;
        var voice = new float[total];

        var osc = new Oscillator(v.Wave, v.Duty, v.Q, seed);
        double f0 = v.Freq, f1 = v.EndFreq ?? v.Freq;
        // The slide runs in octaves, so it sounds even: halfway from 440 to 880 Hz on a linear
        // curve is about 622 Hz.
        double pitchSpan = Math.Log2(f1 / f0);
        double slideTime = v.SlideTime ?? env.Length;
        var steps = v.Steps;
        int stepCount = steps?.Count ?? 0;

        bool lowpass = v.Lowpass > 0, highpass = v.Highpass > 0;
        double lp0 = v.Lowpass, lpSpan = lowpass && v.LowpassEnd is { } le ? Math.Log2(le / v.Lowpass) : 0;
        Svf lp = default, hp = default;
        if (lowpass) lp.Set(lp0, v.Resonance, sr);
        if (highpass) hp.Set(v.Highpass, v.Resonance, sr);

        var fm = v.Fm;
        double modPhase = 0;
        double fmStart = fm?.Index ?? 0, fmEnd = fm?.EndIndex ?? fmStart;

        // Only the envelope part is generated; the rest of the array stays zero to receive the
        // echo tail.
        int n = Math.Min(length, total);
        for (int i = 0; i < n; i++)
        {
            double t = i / sr;
            double f = f0 * Math.Pow(2, pitchSpan * Dsp.Shape(v.Slide, t / slideTime));
            if (stepCount > 0)
            {
                // With two steps of 0.06 s, t = 0.13 gives 2, which loops to step 0 or holds at
                // step 1.
                int idx = (int)(t / v.StepTime);
                idx = v.StepLoop ? idx % stepCount : Math.Min(idx, stepCount - 1);
                f *= Dsp.SemitonesToRatio(steps![idx]);
            }
            if (v.Vibrato is { } vib)
            {
                double fadeIn = vib.Delay > 0 ? Math.Clamp((t - vib.Delay) / 0.08, 0, 1) : 1;
                f *= Dsp.SemitonesToRatio(vib.Depth * fadeIn * Math.Sin(2 * Math.PI * vib.Rate * t));
            }

            double offset = 0;
            if (fm is not null)
            {
                double index = fmStart + (fmEnd - fmStart) * (t / env.Length);
                // Divided by 2π because the oscillator takes its offset in cycles, not radians.
                offset = index * Math.Sin(2 * Math.PI * modPhase) / (2 * Math.PI);
                modPhase += f * fm.Ratio / sr;
                modPhase -= Math.Floor(modPhase);
            }

            float s = osc.Next(f, sr, offset);
            if (lowpass)
            {
                // Retunes every 16th sample to save work; Set replaces the coefficients but keeps
                // the filter's state, so the sound carries on unbroken.
                if (lpSpan != 0 && (i & 15) == 0) lp.Set(lp0 * Math.Pow(2, lpSpan * (t / env.Length)), v.Resonance, sr);
                s = lp.Low(s);
            }
            if (highpass) s = hp.High(s);

            double amp = env.At(t) * v.Volume;
            // Tremolo only lowers the level, starting from full: a depth of 0.4 swings between 1
            // and 0.6.
            if (v.Tremolo is { } trem)
                amp *= 1 - trem.Depth * (0.5 - 0.5 * Math.Cos(2 * Math.PI * trem.Rate * t));
            voice[i] = (float)(s * amp);
        }

        if (v.Echo is { } echo)
            Dsp.Echo(voice, n, (int)Math.Round(echo.Delay * sr), echo.Feedback, echo.Repeats);

        for (int i = 0; i < total; i++) output[start + i] += voice[i];
    }
}
