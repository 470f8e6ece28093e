/*
 * Synthesizes drum hits and mixes them into a caller's sample buffer. Hit gets its duration from
 * Length, tunes the filters the chosen drum uses, then builds each sample from a decaying sine,
 * filtered noise or both. TryParse and Letter convert between drums and one-letter codes. Nothing
 * is kept between calls, so a repeated call with the same arguments adds the same samples again.
 */
namespace Pebblegap.Content.Synthesis;

/// <summary>
/// Letter indexes its string by these values, so the order must stay in step with k, s, h, o, c, t.
/// </summary>
internal enum Drum
{
    Kick,
    Snare,
    Hat,
    OpenHat,
    Crash,
    Tom,
}

/// <summary>Drums made from pitch drops and shaped noise; every hit dies to silence within its length.</summary>
internal static class DrumKit
{
    public const double LongestHitSeconds = 1.6;

    public static bool TryParse(char letter, out Drum drum)
    {
        switch (letter)
        {
            case 'k': drum = Drum.Kick; return true;
            case 's': drum = Drum.Snare; return true;
            case 'h': drum = Drum.Hat; return true;
            case 'o': drum = Drum.OpenHat; return true;
            case 'c': drum = Drum.Crash; return true;
            case 't': drum = Drum.Tom; return true;
            // An unknown letter also yields Kick, the zero value, so callers must check the result
            // before using the drum.
            default: drum = default; return false;
        }
    }

    public static char Letter(Drum drum) => "kshoct"[(int)drum];

    public static double Length(Drum drum) => drum switch
    {
        Drum.Kick => 0.34,
        Drum.Snare => 0.26,
        Drum.Hat => 0.07,
        Drum.OpenHat => 0.36,
        Drum.Crash => LongestHitSeconds,
        _ => 0.42,
    };

    /// <summary>Adds one hit at <paramref name="start"/>, scaled by <paramref name="gain"/>.</summary>
    public static void Hit(Drum drum, float[] bus, int start, double gain, int seed, int sampleRate)
    {
        double sr = sampleRate;
        // Cuts the hit at the end of the bus; a start at or past the end gives zero or less, and
        // the loop adds nothing.
        int length = Math.Min((int)(Length(drum) * sr), bus.Length - start);
        var noise = new NoiseSource(seed);
        // An untuned filter has zero coefficients: Low then returns silence and High passes its
        // input through, so a drum that uses Low needs a Set below.
        Svf hp = default, lp = default;
        double phase = 0;
        switch (drum)
        {
            case Drum.Snare: hp.Set(1400, 0.8, sr); lp.Set(9000, 0.707, sr); break;
            case Drum.Hat: hp.Set(7500, 0.9, sr); break;
            case Drum.OpenHat: hp.Set(6500, 0.9, sr); break;
            case Drum.Crash: hp.Set(3800, 0.7, sr); lp.Set(12000, 0.707, sr); break;
            case Drum.Kick: lp.Set(1800, 0.707, sr); break;
        }
        // Taken from the clipped length, so a hit cut short by the bus still fades out fully.
        double lengthSeconds = length / sr;
        for (int i = 0; i < length; i++)
        {
            double t = i / sr;
            double v;
            switch (drum)
            {
                case Drum.Kick:
                {
                    double f = 46 + 120 * Math.Exp(-t / 0.032);
                    // Phase is accumulated because the pitch moves: it starts at 166 Hz and is
                    // near 90 Hz after 32 ms.
                    phase += f / sr;
                    double body = Math.Sin(2 * Math.PI * phase) * Math.Exp(-t / 0.17);
                    double click = lp.Low(noise.Next()) * Math.Exp(-t / 0.004) * 0.5;
                    // Soft saturation, divided so that an input of 1 still comes out as 1.
                    v = Math.Tanh(1.6 * (body + click)) / Math.Tanh(1.6);
                    break;
                }
                case Drum.Snare:
                {
                    double f = 170 + 50 * Math.Exp(-t / 0.02);
                    phase += f / sr;
                    double tone = Math.Sin(2 * Math.PI * phase) * Math.Exp(-t / 0.045) * 0.55;
                    double rattle = lp.Low(hp.High(noise.Next())) * Math.Exp(-t / 0.085) * 1.3;
                    v = tone + rattle;
                    break;
                }
                case Drum.Hat:
                    v = hp.High(noise.Next()) * Math.Exp(-t / 0.018) * 1.2;
                    break;
                case Drum.OpenHat:
                    v = hp.High(noise.Next()) * Math.Exp(-t / 0.11) * 1.0;
                    break;
                case Drum.Crash:
                    v = lp.Low(hp.High(noise.Next())) * Math.Exp(-t / 0.45) * 1.1;
                    break;
                default:
                {
                    double f = 92 + 55 * Math.Exp(-t / 0.06);
                    phase += f / sr;
                    v = Math.Sin(2 * Math.PI * phase) * Math.Exp(-t / 0.16);
                    break;
                }
            }
            // A 1 ms rise and a linear run-out so each hit starts and ends at zero.
            double edge = Math.Min(1, t / 0.001) * (1 - t / lengthSeconds);
            bus[start + i] += (float)(v * edge * gain);
        }
    }
}
