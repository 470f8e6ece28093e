/*
 * Turns the words after the command into named options and holds the arithmetic for timing
 * samples. The constructor stores raw strings, with a repeated name keeping its last value.
 * Numbers are parsed when asked for, so a malformed one throws there.
 */
using System.Globalization;

namespace Pebblegap.Bench;

/// <summary>"--name value" pairs after the command word.</summary>
internal sealed class Args
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public Args(string[] args, int start)
    {
        for (int i = start; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unexpected '{a}'");
            // Just a double dash marks a name, so "--seed -5" stores "-5", while a name followed
            // by another name, or by nothing, stores "true".
            bool hasValue = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
            _values[a[2..]] = hasValue ? args[++i] : "true";
        }
    }

    public int Int(string name, int fallback) =>
        _values.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

    public double Double(string name, double fallback) =>
        _values.TryGetValue(name, out var v) ? double.Parse(v, CultureInfo.InvariantCulture) : fallback;

    public string? String(string name) => _values.TryGetValue(name, out var v) ? v : null;

    public bool Has(string name) => _values.ContainsKey(name);
}

internal static class Stats
{
    /// <summary>The value below which the given share of the sorted values lies (nearest rank).</summary>
    public static double Percentile(double[] sorted, int count, double share)
    {
        if (count == 0) return 0;
        // Samples must be in ascending order. Share 0.5 of 5 samples gives rank 3, index 2; the
        // clamp turns share 0 into index 0.
        int rank = (int)Math.Ceiling(share * count) - 1;
        return sorted[Math.Clamp(rank, 0, count - 1)];
    }

    public static double TicksToMicroseconds(long ticks) => ticks * 1_000_000.0 / System.Diagnostics.Stopwatch.Frequency;
}
