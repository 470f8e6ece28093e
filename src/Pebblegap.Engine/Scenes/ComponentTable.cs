using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Pebblegap.Engine.Scenes;

/// <summary>
/// What each component type can be called for: the frame callbacks it overrides and the operations an animation
/// event may name. Every assembly built with the engine's generator registers its component types here as it loads,
/// so a build compiled ahead to native code (no reflection on methods there) calls the same things. A type nobody
/// registered (a private nested one, say) is looked at by reflection where the runtime has it.
/// </summary>
public static class ComponentTable
{
    private sealed record Entry(bool EveryFrame, bool AfterFrame, Func<string, Action<Component>?> Operation);

    private static readonly ConcurrentDictionary<Type, Entry> s_registered = new();

    /// <summary>Called by generated code once per component type of an assembly.</summary>
    public static void Register(Type type, bool everyFrame, bool afterFrame, Func<string, Action<Component>?> operation)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(operation);
        s_registered[type] = new Entry(everyFrame, afterFrame, operation);
    }

    /// <summary>Whether the type's table was made at build time.</summary>
    public static bool IsRegistered(Type type) => s_registered.ContainsKey(type);

    /// <summary>
    /// Whether types nobody registered may be looked at by reflection: not in a native build (the switch is fixed off
    /// there, so the lookup is left out of it), nor where the switch is turned off (the game's tests, to play as the
    /// native build does).
    /// </summary>
    [FeatureSwitchDefinition(ReflectionSwitch)]
    internal static bool ReflectionAllowed =>
        RuntimeFeature.IsDynamicCodeSupported && (!AppContext.TryGetSwitch(ReflectionSwitch, out bool on) || on);

    internal const string ReflectionSwitch = "Pebblegap.Engine.ComponentReflection";

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Reflection only where it is allowed; a native build fixes the switch off.")]
    internal static (bool EveryFrame, bool AfterFrame) Hooks(Type type)
    {
        if (s_registered.TryGetValue(type, out var entry)) return (entry.EveryFrame, entry.AfterFrame);
        if (ReflectionAllowed) return ReflectedHooks(type);
        return (false, false);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Reflection only where it is allowed; a native build fixes the switch off.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Reflection only where dynamic code is supported.")]
    internal static Action<Component>? Operation(Type type, string name)
    {
        if (s_registered.TryGetValue(type, out var entry)) return entry.Operation(name);
        if (ReflectionAllowed) return ReflectedOperation(type, name);
        return null;
    }

    [RequiresUnreferencedCode("Finds overrides by reflection.")]
    private static (bool, bool) ReflectedHooks(Type type)
    {
        var hooks = CallbackHooks.Of(type);
        return (hooks.EveryFrame, hooks.AfterFrame);
    }

    [RequiresUnreferencedCode("Finds operations by reflection.")]
    [RequiresDynamicCode("Binds operations to generic delegates.")]
    private static Action<Component>? ReflectedOperation(Type type, string name) => Animation.AnimationEvents.Resolve(type, name);
}
