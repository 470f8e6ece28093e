using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Animation;

/// <summary>Calls a clip event's named operation on the components of the animated object.</summary>
internal static class AnimationEvents
{
    private const BindingFlags Declared =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only used where reflection is allowed.")]
    private static MethodInfo BindMethod => typeof(AnimationEvents).GetMethod(nameof(Bind), BindingFlags.Static | BindingFlags.NonPublic)!;

    // One lookup per (type, name); null means the type has no such operation.
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> s_calls = new();

    public static void Send(SceneObject target, string method, string clipName)
    {
        var components = target.Components;
        bool handled = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            var call = s_calls.GetOrAdd((c.GetType(), method), static key => ComponentTable.Operation(key.Item1, key.Item2));
            if (call == null) continue;
            handled = true;
            try
            {
                call(c);
            }
            catch (Exception e)
            {
                Log.Error($"Animation event '{method}' of clip '{clipName}' failed on '{target.Name}': {e}");
            }
        }
        if (!handled && Warned.Of(target.Scene.Runtime).Add((clipName, method)))
            Log.Warning($"Animation event '{method}' of clip '{clipName}': no component on '{target.Name}' has such an operation.");
    }

    /// <summary>The (clip, event) pairs a runtime has warned about: once per run's log, not once per process.</summary>
    private sealed class Warned : HashSet<(string, string)>
    {
        public static Warned Of(Runtime runtime)
        {
            var warned = runtime.Slots.Get<Warned>();
            if (warned == null) runtime.Slots.Set(warned = new Warned());
            return warned;
        }
    }

    /// <summary>The operation found by reflection, for a type the build-time table does not have.</summary>
    [RequiresUnreferencedCode("Finds operations by reflection.")]
    [RequiresDynamicCode("Binds operations to generic delegates.")]
    internal static Action<Component>? Resolve(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Declared))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.ReturnType != typeof(void) || m.GetParameters().Length != 0) continue;
                return (Action<Component>)BindMethod.MakeGenericMethod(type).Invoke(null, new object[] { m })!;
            }
        }
        return null;
    }

    // An open delegate: one per type and name, called with any instance of the type.
    private static Action<Component> Bind<T>(MethodInfo method) where T : Component
    {
        var open = method.CreateDelegate<Action<T>>();
        return c => open((T)c);
    }
}
