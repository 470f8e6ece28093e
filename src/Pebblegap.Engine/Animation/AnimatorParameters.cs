using System.Collections.Concurrent;

namespace Pebblegap.Engine.Animation;

/// <summary>
/// Parameter names turned into numbers once; callers keep them in static readonly fields.
/// The number is a hash of the name, the same in every run.
/// </summary>
public static class AnimatorParameters
{
    private static readonly ConcurrentDictionary<int, string> s_names = new();

    public static int Id(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        int id = Hash(name);
        var known = s_names.GetOrAdd(id, name);
        if (!string.Equals(known, name, StringComparison.Ordinal))
            throw new InvalidOperationException($"Animator parameters '{known}' and '{name}' hash to the same number; rename one.");
        return id;
    }

    /// <summary>The name an identifier was made from, or null when none was made here.</summary>
    public static string? NameOf(int id) => s_names.TryGetValue(id, out var name) ? name : null;

    // FNV-1a over the UTF-16 code units: stable across processes, unlike string.GetHashCode.
    private static int Hash(string name)
    {
        uint h = 2166136261;
        foreach (char c in name)
        {
            h = (h ^ (byte)c) * 16777619;
            h = (h ^ (byte)(c >> 8)) * 16777619;
        }
        return unchecked((int)h);
    }
}
