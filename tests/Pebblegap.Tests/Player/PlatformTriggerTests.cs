/*
 * Checks a platform whose collider is off after activation and turns solid once a body enters the
 * trigger zone above it. The scene callback builds platform, zone and faller and hands them to the
 * test through captured variables, so these may be read only after the scene has loaded. The
 * host's frame hook advances the physics.
 */
using System.Numerics;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Physics;
using Pebblegap.Engine.Scenes;
using Tools;

namespace Pebblegap.Tests.Player
{
    public class PlatformTriggerTests
    {
        [Fact]
        public void The_platform_is_off_after_each_activation_and_on_from_the_first_entry_into_its_zone()
        {
            var host = new HeadlessHost();
            SceneObject platform = null!, faller = null!;
            BoxCollider2D solid = null!;
            host.Runtime.Scenes.Register(0, "platform", _ =>
            {
                platform = new SceneObject("Platform");
                solid = platform.AddComponent<BoxCollider2D>();
                solid.Size = new Vector2(4, 0.5f);
                var zone = new SceneObject("Zone", platform);
                // The zone is 2 high and centred at 2, so it spans heights 1 to 3. The faller
                // starts at 6, clear of it.
                zone.Transform.LocalPosition = new Vector3(0, 2, 0);
                var trigger = zone.AddComponent<BoxCollider2D>();
                trigger.IsTrigger = true;
                trigger.Size = new Vector2(4, 2);
                zone.AddComponent<PlatformTrigger>().PlatformCollider = solid;

                faller = new SceneObject("Faller");
                faller.Transform.Position = new Vector3(0, 6, 0);
                faller.AddComponent<RigidBody2D>();
                faller.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
                // The faller waits inactive, so the first check sees the effect of activation
                // alone.
                faller.SetActive(false);
            });
            host.LoadScene(0);
            host.BeforeFrame = r =>
            {
                if (r.Scenes.Active is { } scene) scene.Physics.Step(1 / 60f);
            };
            host.Step();
            Assert.False(solid.Enabled);

            faller.SetActive(true);
            Assert.True(host.RunUntil(() => solid.Enabled, 120));
            // Solid from here on: the faller comes to rest on it.
            host.Run(120);
            Assert.True(solid.Enabled);
            // At rest the faller's centre is near 0.5: the platform's top at 0.25 plus half the
            // faller's height. Falling through would take it below the range.
            Assert.InRange(faller.Transform.Position.Y, 0.2f, 0.6f);

            // The collider was on until here, so the last check shows that a new activation turns
            // it off again.
            platform.SetActive(false);
            platform.SetActive(true);
            Assert.False(solid.Enabled);
        }
    }
}
