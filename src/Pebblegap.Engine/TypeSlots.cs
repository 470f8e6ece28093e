using System.Runtime.CompilerServices;

namespace Pebblegap.Engine;

/// <summary>
/// One object per type, kept by a runtime: what the game has once per runtime (a manager's instance, its loaded
/// content) lives here rather than in statics, so runtimes on other threads keep theirs apart. A read is an
/// array index; each type gets its index on first use.
/// </summary>
public sealed class TypeSlots
{
    private static int s_types;
    private object?[] _values = new object?[32];

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_types) - 1;
    }

    public T? Get<T>() where T : class
    {
        int index = Slot<T>.Index;
        var values = _values;
        return (uint)index < (uint)values.Length ? Unsafe.As<T?>(values[index]) : null;
    }

    public void Set<T>(T? value) where T : class
    {
        int index = Slot<T>.Index;
        if (index >= _values.Length) Array.Resize(ref _values, Math.Max(index + 1, _values.Length * 2));
        _values[index] = value;
    }
}
