namespace Pebblegap.Content.Synthesis;

/// <summary>Seeded xorshift noise: the same seed always gives the same hiss.</summary>
internal struct NoiseSource
{
    private uint _state;

    public NoiseSource(int seed)
    {
        // Scramble so neighbouring seeds do not start out correlated.
        uint s = (uint)seed * 0x9E3779B1u + 0x7F4A7C15u;
        s ^= s >> 16; s *= 0x85EBCA6Bu; s ^= s >> 13;
        _state = s == 0 ? 0x6D2B79F5u : s;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public float Next()
    {
        uint x = _state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }
}

/// <summary>Trapezoidal state-variable filter: stays stable while its cutoff moves.</summary>
internal struct Svf
{
    private double _ic1, _ic2, _a1, _a2, _a3, _k;

    public void Set(double cutoff, double q, double sampleRate)
    {
        double fc = Math.Clamp(cutoff, 10, sampleRate * 0.45);
        double g = Math.Tan(Math.PI * fc / sampleRate);
        _k = 1.0 / q;
        _a1 = 1.0 / (1.0 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    private void Tick(double v0, out double band, out double low)
    {
        double v3 = v0 - _ic2;
        band = _a1 * _ic1 + _a2 * v3;
        low = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * band - _ic1;
        _ic2 = 2 * low - _ic2;
    }

    public float Low(float x) { Tick(x, out _, out var low); return (float)low; }

    public float High(float x) { Tick(x, out var band, out var low); return (float)(x - _k * band - low); }

    /// <summary>Band-pass with a gain of 1 at the centre.</summary>
    public float Band(float x) { Tick(x, out var band, out _); return (float)(_k * band); }
}

/// <summary>Attack-decay-sustain-hold-release with minimum ramps so no voice starts or stops with a click.</summary>
internal readonly struct Envelope
{
    public readonly double Attack, Decay, Sustain, Hold, Release;

    public Envelope(EnvelopeDefinition d)
    {
        Attack = Math.Max(d.Attack, 0.001);
        Decay = d.Decay;
        Sustain = d.Sustain;
        Hold = d.Hold;
        Release = Math.Max(d.Release, 0.003);
    }

    public double Length => Attack + Decay + Hold + Release;

    /// <summary>Level while the note is held (attack, decay, then sustain).</summary>
    public double Held(double t)
    {
        if (t < Attack) return t / Attack;
        t -= Attack;
        if (t < Decay)
        {
            double x = 1 - t / Decay;
            return Sustain + (1 - Sustain) * x * x;
        }
        return Sustain;
    }

    /// <summary>Release from <paramref name="from"/> over the release time; squared so it tails off softly.</summary>
    public double Released(double from, double t)
    {
        if (t >= Release) return 0;
        double x = 1 - t / Release;
        return from * x * x;
    }

    /// <summary>Effect level: held through attack, decay and hold, then released.</summary>
    public double At(double t)
    {
        double gate = Attack + Decay + Hold;
        return t < gate ? Held(t) : Released(Held(gate), t - gate);
    }
}

/// <summary>A band-limited oscillator (polyBLEP for the hard edges) whose frequency may change every sample.</summary>
internal struct Oscillator
{
    private readonly Waveform _wave;
    private readonly double _duty;
    private readonly double _q;
    private double _phase;
    private float _held;
    private NoiseSource _noise;
    private Svf _band;
    private double _bandFreq;

    public Oscillator(Waveform wave, double duty, double q, int seed, double startPhase = 0)
    {
        _wave = wave;
        _duty = duty;
        _q = q;
        _phase = startPhase;
        _noise = new NoiseSource(seed);
        _held = _noise.Next();
        _band = default;
        _bandFreq = -1;
    }

    public double Phase => _phase;

    public float Next(double freq, double sampleRate, double phaseOffset = 0)
    {
        double dt = Math.Min(freq / sampleRate, 0.5);
        double t = _phase;
        float v;
        switch (_wave)
        {
            case Waveform.Sine:
                v = (float)Math.Sin(2 * Math.PI * (t + phaseOffset));
                break;
            case Waveform.Square:
            {
                double s = t < _duty ? 1 : -1;
                s += Blep(t, dt);
                double tf = t - _duty;
                if (tf < 0) tf += 1;
                s -= Blep(tf, dt);
                v = (float)(s - (2 * _duty - 1)); // keep it centred
                break;
            }
            case Waveform.Triangle:
                v = (float)(4 * Math.Abs(t - 0.5) - 1);
                break;
            case Waveform.Saw:
                v = (float)(2 * t - 1 - Blep(t, dt));
                break;
            case Waveform.Noise:
                v = _held;
                break;
            default:
                // Retune the band only when the centre moves noticeably; tan() per sample is wasteful.
                if (Math.Abs(freq - _bandFreq) > _bandFreq * 0.002)
                {
                    _band.Set(freq, _q, sampleRate);
                    _bandFreq = freq;
                }
                v = _band.Band(_noise.Next()) * 1.7f;
                break;
        }
        _phase += dt;
        if (_phase >= 1)
        {
            _phase -= Math.Floor(_phase);
            if (_wave == Waveform.Noise) _held = _noise.Next();
        }
        return v;
    }

    private static double Blep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }
}

internal static class Dsp
{
    public static double SemitonesToRatio(double semitones) => Math.Pow(2, semitones / 12.0);

    public static double Shape(SlideCurve curve, double x)
    {
        x = Math.Clamp(x, 0, 1);
        return curve switch
        {
            SlideCurve.EaseIn => x * x,
            SlideCurve.EaseOut => 1 - (1 - x) * (1 - x),
            SlideCurve.Smooth => x * x * (3 - 2 * x),
            _ => x,
        };
    }

    /// <summary>Adds <paramref name="repeats"/> fading copies, each <paramref name="delaySamples"/> later, in place.</summary>
    public static void Echo(float[] buffer, int length, int delaySamples, double feedback, int repeats)
    {
        if (delaySamples <= 0) return;
        var dry = new float[length];
        Array.Copy(buffer, dry, Math.Min(length, buffer.Length));
        double gain = 1;
        for (int k = 1; k <= repeats; k++)
        {
            gain *= feedback;
            int offset = k * delaySamples;
            for (int i = 0; i < length && i + offset < buffer.Length; i++)
                buffer[i + offset] += (float)(gain * dry[i]);
        }
    }
}
