/*
 * Checks the ComponentTable against reflection over the assemblies that hold Component and
 * GameManager. Components() supplies the types to both tests: one compares registration and frame
 * hooks, the other looks up each method an animation event could call. A minimum count in each
 * test keeps an empty scan from passing.
 */
using System.Reflection;
using Managers;
using Pebblegap.Engine.Animation;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Tests.Core
{
    /// <summary>The build-time component table says what reflection would find, for every component of the engine and the game.</summary>
    public class ComponentTableTests
    {
        /// <summary>
        /// Abstract and open generic types are left out.
        /// </summary>
        private static IEnumerable<Type> Components() =>
            new[] { typeof(Component).Assembly, typeof(GameManager).Assembly }
                .SelectMany(a => a.GetTypes())
                .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters);

        [Fact]
        public void Every_component_type_is_in_the_table_with_the_callbacks_it_overrides()
        {
            var types = Components().ToList();
            Assert.Contains(typeof(PlayerController), types);
            Assert.True(types.Count > 40, "found only " + types.Count + " component types");
            foreach (var type in types)
            {
                Assert.True(ComponentTable.IsRegistered(type), type + " is not in the table");
                var reflected = CallbackHooks.Of(type);
                Assert.Equal((reflected.EveryFrame, reflected.AfterFrame), ComponentTable.Hooks(type));
            }
        }

        [Fact]
        public void Every_operation_an_animation_event_may_name_is_in_the_table()
        {
            int operations = 0;
            foreach (var type in Components())
            {
                // Climbs from the type to just below Component, so a method inherited from an
                // intermediate base must also be found under the derived type's own entry.
                for (var t = type; t != typeof(Component); t = t.BaseType!)
                {
                    foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                    {
                        // Only public, parameterless, non-generic void methods count as
                        // operations; property and event accessors are skipped as special names.
                        if (m.ReturnType != typeof(void) || m.GetParameters().Length != 0 || m.IsGenericMethodDefinition || m.IsSpecialName) continue;
                        Assert.True(ComponentTable.Operation(type, m.Name) != null, type + "." + m.Name + " is not in the table");
                        Assert.NotNull(AnimationEvents.Resolve(type, m.Name));
                        operations++;
                    }
                }
                // An unknown name must give null, or the non-null checks above would prove
                // nothing.
                Assert.Null(ComponentTable.Operation(type, "NoSuchOperation"));
            }
            Assert.True(operations > 50, "found only " + operations + " operations");
        }
    }
}
