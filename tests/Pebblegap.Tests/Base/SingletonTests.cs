/*
 * Checks how MonoSingleton finds, creates and replaces its instance as scenes change, and that a
 * variable asset is shared between its holders. Each test composes a small scene through a common
 * helper that loads it and steps one frame, then reads Instance or the runtime's assets and, where
 * it matters, the log.
 */
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Scenes;

namespace Fixtures
{
    public sealed class LonelyManager : MonoSingleton<LonelyManager>
    {
    }
}

namespace Pebblegap.Tests.Base
{
    using Fixtures;

    public class SingletonTests
    {
        /// <summary>
        /// Objects made in the compose callback exist once this returns, since scene 0 has been
        /// loaded and stepped by then. The asset JSON is set before the scene loads.
        /// </summary>
        private static HeadlessHost Host(Action<Scene> compose)
        {
            var host = new HeadlessHost();
            host.Runtime.Assets.Json = Pebblegap.Scenes.GameContentJson.Rules;
            host.Runtime.Scenes.Register(0, "a", compose);
            host.LoadScene(0);
            host.Step();
            return host;
        }

        [Fact]
        public void Instance_returns_the_one_active_instance_and_logs_nothing()
        {
            LonelyManager? placed = null;
            var host = Host(_ => placed = new SceneObject("manager").AddComponent<LonelyManager>());
            Assert.Same(placed, LonelyManager.Instance);
            Assert.Empty(host.Log.Entries);
        }

        /// <summary>
        /// With false the scene is empty; with true it holds a manager on an inactive object, which
        /// must be passed over just the same.
        /// </summary>
        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void Without_an_active_instance_a_temporary_one_is_made_once(bool inactiveCandidate)
        {
            var host = Host(_ =>
            {
                if (!inactiveCandidate) return;
                var o = new SceneObject("asleep");
                o.AddComponent<LonelyManager>();
                o.SetActive(false);
            });
            var made = LonelyManager.Instance;
            // The name carries the type's full name, so it depends on the fixture's namespace.
            Assert.Equal("Temp Instance of Fixtures.LonelyManager", made.SceneObject.Name);
            Assert.True(made.SceneObject.ActiveInHierarchy);
            Assert.Same(made, LonelyManager.Instance);
            Assert.Equal(1, host.Log.Count("Created new Singleton!"));
            // Instance has been read twice by now, yet the creation warning is the only entry.
            Assert.Single(host.Log.Entries);
            Assert.Equal(LogLevel.Warning, host.Log.Entries[0].Level);
        }

        [Fact]
        public void After_the_scene_is_replaced_Instance_finds_the_new_scene_s_manager()
        {
            var host = Host(_ => new SceneObject("first").AddComponent<LonelyManager>());
            var first = LonelyManager.Instance;
            LonelyManager? second = null;
            host.Runtime.Scenes.Register(1, "b", _ => second = new SceneObject("second").AddComponent<LonelyManager>());
            host.LoadScene(1);
            host.Step();
            // The first manager was already handed out by Instance, so this shows that a dead one
            // is not returned again after the scene change.
            Assert.False(first.IsAlive);
            Assert.Same(second, LonelyManager.Instance);
        }

        [Fact]
        public void A_variable_asset_is_one_object_for_every_holder()
        {
            var host = Host(_ => { });
            var writer = host.Runtime.Assets.Get<FloatVariable>("Speed");
            var reader = host.Runtime.Assets.Get<FloatVariable>("Speed");
            writer.Value = 9.5f;
            // The value is written through one reference and read through the other, so separate
            // copies would fail here.
            Assert.Equal(9.5f, reader.Value);
        }
    }
}
