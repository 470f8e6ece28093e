using System.Numerics;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Physics;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Tests.Physics;

/// <summary>Steps the scene's world once per frame, the way the game does.</summary>
internal sealed class PhysicsStepper : Component
{
    public const float Dt = 1f / 60f;
    protected internal override void EveryFrame() => SceneObject.Scene.Physics.Step(Dt);
}

/// <summary>Writes down every contact its object hears, and can act on it.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Heard = new();
    public Action<Collider>? React;

    protected internal override void OnTriggerContact(Collider other)
    {
        Heard.Add("trigger:" + other.Tag);
        React?.Invoke(other);
    }

    protected internal override void OnCollisionContact(Collider other)
    {
        Heard.Add("collision:" + other.Tag);
        React?.Invoke(other);
    }
}

/// <summary>Runs code every frame after the physics step (moves ground, sets velocities).</summary>
internal sealed class FrameAction : Component
{
    public Action? Run;
    protected internal override void EveryFrame() => Run?.Invoke();
}

internal static class PhysicsTestKit
{
    /// <summary>A host whose scene has a physics stepper first, then what the test composes; its first frame (one step) has run.</summary>
    public static HeadlessHost Start(Action<Scene> compose)
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register(0, "physics-test", scene =>
        {
            new SceneObject("stepper").AddComponent<PhysicsStepper>();
            compose(scene);
        });
        host.LoadScene(0);
        host.Step();
        return host;
    }

    public static PhysicsWorld World(HeadlessHost host) => host.Runtime.Scenes.Active!.Physics;

    /// <summary>For compose steps: a world without gravity from the first step on.</summary>
    public static void NoGravity(Scene scene) => scene.Physics.Gravity = Vector2.Zero;

    /// <summary>An object with a box collider and, unless <paramref name="kind"/> is null, a rigid body.</summary>
    public static SceneObject Box(string name, float x, float y, float width = 1, float height = 1, BodyKind? kind = null,
        string tag = "Untagged", int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(name) { Tag = tag, Layer = layer };
        o.Transform.Position = new Vector3(x, y, 0);
        if (kind is { } k) o.AddComponent<RigidBody2D>().Kind = k;
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(width, height);
        box.IsTrigger = trigger;
        return o;
    }

    public static RigidBody2D Body(this SceneObject? o) => o!.GetComponent<RigidBody2D>()!;
    public static Vector2 Pos(this SceneObject? o) => new(o!.Transform.Position.X, o.Transform.Position.Y);

    public static void AssertNoErrors(HeadlessHost host) =>
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
}
