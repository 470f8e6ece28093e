using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Pebblegap.Engine.Scenes;

/// <summary>
/// Which frame callbacks a component type overrides, found by reflection once per type, for a type the build-time
/// table (<see cref="ComponentTable"/>) does not have.
/// </summary>
internal sealed class CallbackHooks
{
    private static readonly ConcurrentDictionary<Type, CallbackHooks> s_cache = new();

    public bool EveryFrame { get; private init; }
    public bool AfterFrame { get; private init; }

    [RequiresUnreferencedCode("Finds overrides by reflection.")]
    public static CallbackHooks Of(Type type) => s_cache.GetOrAdd(type, static t => new CallbackHooks
    {
        EveryFrame = Overrides(t, nameof(Component.EveryFrame)),
        AfterFrame = Overrides(t, nameof(Component.AfterFrame)),
    });

    [RequiresUnreferencedCode("Finds overrides by reflection.")]
    private static bool Overrides(Type t, string name)
    {
        // The callbacks are protected internal, so without NonPublic none would be found.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // An override's base definition is declared in Component, so the types differ; an
        // inherited or merely hiding method is its own base, giving false.
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
