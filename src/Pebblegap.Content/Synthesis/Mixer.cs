namespace Pebblegap.Content.Synthesis;

/// <summary>Level tools applied to every rendered buffer: fades, peak and RMS normalisation, a look-ahead limiter.</summary>
public static class Mixer
{
    public static double ToDb(double linear) => linear <= 0 ? double.NegativeInfinity : 20 * Math.Log10(linear);

    public static double FromDb(double db) => Math.Pow(10, db / 20);

    public static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0;
        foreach (var s in samples) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    public static double Rms(ReadOnlySpan<float> samples)
    {
        if (samples.Length == 0) return 0;
        double sum = 0;
        foreach (var s in samples) sum += (double)s * s;
        return Math.Sqrt(sum / samples.Length);
    }

    /// <summary>Raised-cosine fades at both ends, so the first and last samples are zero.</summary>
    public static void Fade(Span<float> samples, int fadeIn, int fadeOut)
    {
        int n = samples.Length;
        fadeIn = Math.Min(fadeIn, n / 2);
        fadeOut = Math.Min(fadeOut, n / 2);
        for (int i = 0; i < fadeIn; i++)
            samples[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fadeIn));
        for (int i = 0; i < fadeOut; i++)
            samples[n - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fadeOut));
        if (n > 0)
        {
            samples[0] = 0;
            samples[n - 1] = 0;
        }
    }

    /// <summary>Scales so the loudest sample sits at <paramref name="peakDb"/> dBFS (silence stays silent).</summary>
    public static void NormalizePeak(Span<float> samples, double peakDb)
    {
        float peak = Peak(samples);
        if (peak <= 1e-9f) return;
        Scale(samples, (float)(FromDb(Math.Min(peakDb, 0)) / peak));
        ClampToCeiling(samples, (float)FromDb(Math.Min(peakDb, 0)));
    }

    /// <summary>Scales so the RMS level sits at <paramref name="rmsDb"/> dBFS.</summary>
    public static void NormalizeRms(Span<float> samples, double rmsDb)
    {
        double rms = Rms(samples);
        if (rms <= 1e-12) return;
        Scale(samples, (float)(FromDb(rmsDb) / rms));
    }

    /// <summary>
    /// Keeps every sample within <paramref name="ceiling"/> by riding the gain down ahead of each peak and
    /// letting it recover smoothly. With <paramref name="circular"/> the buffer is treated as a loop, so the
    /// gain is continuous across the seam.
    /// </summary>
    public static void Limit(float[] samples, float ceiling, int sampleRate, bool circular)
    {
        int n = samples.Length;
        if (n == 0 || Peak(samples) <= ceiling) return;
        int look = Math.Max(1, sampleRate / 500); // 2 ms
        double release = 1 - Math.Exp(-1.0 / (0.08 * sampleRate));

        // The gain each sample needs, spread over the look-ahead window either side.
        var gain = new double[n];
        Array.Fill(gain, 1.0);
        for (int i = 0; i < n; i++)
        {
            float a = Math.Abs(samples[i]);
            if (a <= ceiling) continue;
            double need = ceiling / a;
            for (int j = -look; j <= look; j++)
            {
                int k = i + j;
                if (circular) k = ((k % n) + n) % n;
                else if (k < 0 || k >= n) continue;
                if (need < gain[k]) gain[k] = need;
            }
        }

        // Recover slowly after a reduction; a loop runs twice so the seam starts from the settled state.
        double g = 1;
        if (circular)
            for (int i = 0; i < n; i++) g = Math.Min(gain[i], g + (1 - g) * release);
        for (int i = 0; i < n; i++)
        {
            g = Math.Min(gain[i], g + (1 - g) * release);
            gain[i] = g;
        }

        // Box-smooth within the window; each peak's window holds only gains at or below its own need.
        var smooth = new double[n];
        double sum = 0;
        int width = 2 * look + 1;
        for (int j = -look; j <= look; j++) sum += At(gain, j, circular);
        for (int i = 0; i < n; i++)
        {
            smooth[i] = sum / width;
            sum += At(gain, i + look + 1, circular) - At(gain, i - look, circular);
        }
        for (int i = 0; i < n; i++) samples[i] = (float)(samples[i] * smooth[i]);
        ClampToCeiling(samples, ceiling);
    }

    private static double At(double[] gain, int i, bool circular)
    {
        int n = gain.Length;
        if (circular) return gain[((i % n) + n) % n];
        return i < 0 || i >= n ? 1.0 : gain[i];
    }

    /// <summary>One-pole DC blocker; on a loop it runs a warm-up pass so the seam stays continuous.</summary>
    public static void RemoveDc(float[] samples, int sampleRate, bool circular)
    {
        int n = samples.Length;
        if (n < 2) return;
        double r = 1 - 2 * Math.PI * 20 / sampleRate;
        double x1 = circular ? samples[n - 1] : samples[0], y1 = 0;
        if (circular)
        {
            for (int i = 0; i < n; i++)
            {
                double x = samples[i];
                y1 = x - x1 + r * y1;
                x1 = x;
            }
        }
        for (int i = 0; i < n; i++)
        {
            double x = samples[i];
            y1 = x - x1 + r * y1;
            x1 = x;
            samples[i] = (float)y1;
        }
    }

    private static void Scale(Span<float> samples, float gain)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
    }

    private static void ClampToCeiling(Span<float> samples, float ceiling)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(samples[i], -ceiling, ceiling);
    }
}
