namespace Pebblegap.Engine.Audio;

/// <summary>A sound or a music piece: its length is known up front, the samples are made only when a device needs them.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (length < 0 || float.IsNaN(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip length is zero or more seconds.");
        Name = name;
        Length = length;
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    /// <summary>Makes the samples; called lazily by a backend that has a device.</summary>
    public Func<PcmBuffer>? Render { get; init; }

    /// <summary>
    /// Names the samples for a cache kept between launches: clips with the same key sound the same (the content sets
    /// it from a hash of the definition and the synthesiser's version). Null: not cached.
    /// </summary>
    public string? CacheKey { get; init; }

    /// <summary>Music is streamed and mixed on its own channel by backends that care.</summary>
    public bool IsMusic { get; init; }

    /// <summary>Whatever the backend keeps for this clip (a loaded sound); the engine never reads it.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => Name;
}
