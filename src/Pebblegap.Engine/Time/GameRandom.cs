namespace Pebblegap.Engine.Time;

/// <summary>The one seeded random source of a run, so a seed replays it.</summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int seed) => _random = new Random(seed);

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>A uniform integer in [minInclusive, maxExclusive).</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A uniform float in [0, 1).</summary>
    public float Value() => (float)_random.NextDouble();
}

public static class Maths
{
    /// <summary>Rounds up to the next integer: 2.0 stays 2, 2.1 becomes 3, -2.5 becomes -2.</summary>
    public static int CeilToInt(float value) => (int)MathF.Ceiling(value);
}
