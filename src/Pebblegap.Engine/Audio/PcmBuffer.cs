namespace Pebblegap.Engine.Audio;

/// <summary>Rendered mono audio: samples in -1..1 at a fixed rate.</summary>
public sealed class PcmBuffer
{
    public PcmBuffer(int sampleRate, float[] samples)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be positive.");
        SampleRate = sampleRate;
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
    }

    public int SampleRate { get; }

    /// <summary>Mono samples, -1..1.</summary>
    public float[] Samples { get; }

    public float DurationSeconds => Samples.Length / (float)SampleRate;
}
