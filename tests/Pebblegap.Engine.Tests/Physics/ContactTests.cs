/*
 * Checks who is told of a contact, how often, and what a callback may do while contacts are being
 * delivered. Each test composes a scene through Start, which also runs the first frame, so
 * contacts present from the outset are already logged when it returns. ContactLog components
 * record the kind of contact and the other collider's tag, and host.Run then advances further
 * frames of one physics step each. The asserts mostly compare whole lists, so a repeated report
 * fails a test just as a missing one does.
 */
using System.Numerics;
using Pebblegap.Engine.Physics;
using Pebblegap.Engine.Scenes;
using static Pebblegap.Engine.Tests.Physics.PhysicsTestKit;

namespace Pebblegap.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void Trigger_reports_a_body_once_on_entry_and_again_only_after_it_left()
    {
        // These locals are filled inside the compose callback, which runs during Start. The
        // compiler cannot follow that, hence the null start and the ! at later uses.
        SceneObject? coin = null, runner = null;
        var host = Start(_ =>
        {
            coin = Box("coin", 5, 0, 2, 2, tag: "Coin", trigger: true);
            coin.AddComponent<ContactLog>();
            runner = Box("runner", 0, 0, kind: BodyKind.Dynamic, tag: "Player");
            runner.Body().GravityScale = 0;
            // At 3 units a second the runner gains 0.05 a frame. Its front edge meets the coin's
            // left side (x = 4) near x = 3.5, after about 70 frames, and its back edge clears the
            // right side (x = 6) near x = 6.5, after about 130, so 180 frames cover the whole
            // passage.
            runner.Body().Velocity = new Vector2(3, 0);
            runner.AddComponent<ContactLog>();
        });
        // Three seconds: the runner enters the coin, stays inside it for many frames, and leaves.
        host.Run(180);
        Assert.Equal(new[] { "trigger:Player" }, coin!.GetComponent<ContactLog>()!.Heard);
        Assert.Equal(new[] { "trigger:Coin" }, runner!.GetComponent<ContactLog>()!.Heard);

        // Back at the coin's centre, the runner counts as entering anew. Ten more frames carry it
        // at most about 0.5 further, so it cannot leave and enter a third time.
        runner.Transform.Position = new Vector3(5, 0, 0);
        host.Run(10);
        Assert.Equal(2, coin.GetComponent<ContactLog>()!.Heard.Count);
    }

    [Fact]
    public void Trigger_moved_by_code_onto_a_sleeping_body_reports_it()
    {
        SceneObject? zone = null;
        var host = Start(_ =>
        {
            Box("ground", 0, 0, 10, 1);
            // 1.015 is the resting height: ground top 0.5, half the crate 0.5, and the 0.015 gap
            // the solver keeps. Starting there spares the crate a fall before it sleeps.
            Box("crate", 0, 1.015f, kind: BodyKind.Dynamic, tag: "Crate");
            zone = Box("zone", 20, 1, 2, 2, trigger: true);
            zone.AddComponent<ContactLog>();
        });
        host.Run(120); // the crate is asleep by now
        // Neither side moves by simulation here, so the new overlap has to be found from the
        // changed transform alone. The zone now overlaps the ground too, but two static colliders
        // report nothing, which leaves the crate as the one entry.
        zone!.Transform.Position = new Vector3(0, 1, 0);
        host.Run(2);
        Assert.Equal(new[] { "trigger:Crate" }, zone.GetComponent<ContactLog>()!.Heard);
    }

    [Fact]
    public void Collision_reaches_every_enabled_component_of_both_objects_naming_the_other()
    {
        SceneObject? ground = null, crate = null;
        ContactLog? mutedLog = null;
        var host = Start(_ =>
        {
            ground = Box("ground", 0, 0, 10, 1, tag: "Ground");
            ground.AddComponent<ContactLog>();
            crate = Box("crate", 0, 2, kind: BodyKind.Dynamic, tag: "Crate");
            crate.AddComponent<ContactLog>();
            // A second log on the same object shows that delivery does not stop at the first
            // matching component.
            crate.AddComponent<ContactLog>();
            mutedLog = crate.AddComponent<ContactLog>();
            mutedLog.Enabled = false;
        });
        // The crate needs to drop just 0.985 units, so many of these frames are spent resting,
        // where a contact reported per frame would lengthen the lists.
        host.Run(90); // falls, lands, rests

        Assert.Equal(new[] { "collision:Crate" }, ground!.GetComponent<ContactLog>()!.Heard);
        var logs = new List<ContactLog>();
        crate!.GetComponents(logs);
        Assert.Equal(new[] { "collision:Ground" }, logs[0].Heard);
        Assert.Equal(new[] { "collision:Ground" }, logs[1].Heard);
        Assert.Empty(mutedLog!.Heard);
    }

    [Fact]
    public void Child_collider_contacts_go_to_the_child_object()
    {
        SceneObject? sensor = null, root = null;
        var host = Start(_ =>
        {
            root = Box("runner", 0, 0, kind: BodyKind.Dynamic, tag: "Player");
            root.Body().GravityScale = 0;
            root.AddComponent<ContactLog>();
            sensor = Box("feet", 0, 0, 0.5f, 0.5f, tag: "Feet", trigger: true);
            // The feet have no rigid body of their own, so under this parent their collider
            // becomes part of the runner's body.
            sensor.Transform.SetParent(root.Transform);
            sensor.AddComponent<ContactLog>();
            var pickup = Box("gem", 0, 0, tag: "Gem", trigger: true);
            pickup.Transform.Position = new Vector3(0, 0, 0);
        });
        host.Run(2);
        // Root and feet are one body; the root's own collider is solid, the gem a trigger: both pairs are triggers.
        Assert.Equal(new[] { "trigger:Gem" }, sensor!.GetComponent<ContactLog>()!.Heard);
        // The exact list also shows that colliders sharing a body do not report each other: the
        // root overlaps the feet, yet "trigger:Feet" is absent.
        Assert.Equal(new[] { "trigger:Gem" }, root!.GetComponent<ContactLog>()!.Heard);
    }

    [Fact]
    public void Callbacks_may_deactivate_move_and_disable_and_later_contacts_of_gone_objects_are_skipped()
    {
        SceneObject? zone = null, a = null, b = null;
        var host = Start(_ =>
        {
            // Both bodies overlap the zone from the start: reported on the first step.
            zone = Box("zone", 0, 0, 4, 4, tag: "Zone", trigger: true);
            a = Box("a", -1, 0, kind: BodyKind.Dynamic, tag: "A");
            b = Box("b", 1, 0, kind: BodyKind.Dynamic, tag: "B");
            a.AddComponent<ContactLog>();
            b.AddComponent<ContactLog>();
            var log = zone.AddComponent<ContactLog>();
            // This is set during compose, so it fires inside the first step, while the contact
            // with the other body is still waiting to be delivered.
            log.React = other =>
            {
                // Whoever is heard first takes both bodies away.
                a.SetActive(false);
                b.Transform.Position = new Vector3(100, 0, 0);
                b.GetComponent<BoxCollider2D>()!.Enabled = false;
                zone.Transform.Position = new Vector3(0, 50, 0);
            };
        });
        AssertNoErrors(host);
        // Both pairs were found in the same step, but the second must be dropped because its body
        // is gone by the time its turn comes.
        Assert.Single(zone!.GetComponent<ContactLog>()!.Heard);
        // Whether a body's own log hears a contact before or after the zone's is left open, so one
        // entry is allowed. Two would mean a dropped pair was still delivered.
        int heardByBodies = a!.GetComponent<ContactLog>()!.Heard.Count + b!.GetComponent<ContactLog>()!.Heard.Count;
        Assert.True(heardByBodies <= 1);

        host.Run(5);
        AssertNoErrors(host);
        // Without a collider b still falls under gravity, which changes Y alone, so X must keep
        // the value set in the callback.
        Assert.Equal(100, b.Pos().X, 3);
        Assert.Equal(2, World(host).BodyCount); // b's body (without its collider) and the zone; a is out
    }

    [Fact]
    public void Contact_callback_that_throws_is_logged_and_the_others_still_hear()
    {
        SceneObject? ground = null, crate = null;
        var host = Start(_ =>
        {
            ground = Box("ground", 0, 0, 10, 1, tag: "Ground");
            // ContactLog writes its entry before invoking React, so the exception leaves the
            // handler midway through delivery of this pair, with the crate's side still required
            // to hear.
            ground.AddComponent<ContactLog>().React = _ => throw new InvalidOperationException("boom");
            crate = Box("crate", 0, 1.2f, kind: BodyKind.Dynamic, tag: "Crate");
            crate.AddComponent<ContactLog>();
        });
        host.Run(30);
        Assert.Contains(host.Log.Entries, e => e.Level == Logging.LogLevel.Error && e.Message.Contains("boom"));
        Assert.Equal(new[] { "collision:Ground" }, crate!.GetComponent<ContactLog>()!.Heard);
    }

    [Fact]
    public void Kinematic_and_static_sensors_detect_dynamic_bodies_only()
    {
        SceneObject? staticSensor = null, kinematicSensor = null;
        var host = Start(_ =>
        {
            staticSensor = Box("static-sensor", 0, 0, 2, 2, tag: "S", trigger: true);
            staticSensor.AddComponent<ContactLog>();
            kinematicSensor = Box("kinematic-sensor", 0, 0, 2, 2, kind: BodyKind.Kinematic, tag: "K", trigger: true);
            kinematicSensor.AddComponent<ContactLog>();
            var runner = Box("runner", 0, 0, kind: BodyKind.Dynamic, tag: "D");
            runner.Body().GravityScale = 0;
        });
        host.Run(3);
        // All three boxes share one centre, so a report between the two sensors would show up here
        // as "trigger:K".
        Assert.Equal(new[] { "trigger:D" }, staticSensor!.GetComponent<ContactLog>()!.Heard);
        // The kinematic sensor hears the dynamic body, never the static sensor.
        Assert.Equal(new[] { "trigger:D" }, kinematicSensor!.GetComponent<ContactLog>()!.Heard);
    }

    [Fact]
    public void Layer_matrix_decides_which_layers_touch_for_solids_and_triggers()
    {
        SceneObject? ghost = null, solid = null, sensor = null;
        var host = Start(_ =>
        {
            Box("ground", 0, 0, 20, 1, layer: 10);
            // The sensor spans y 2.5 to 3.5, between the bodies' start at 5 and the ground, so
            // both must fall through it.
            sensor = Box("sensor", 0, 3, 20, 1, layer: 10, trigger: true);
            sensor.AddComponent<ContactLog>();
            ghost = Box("ghost", -3, 5, kind: BodyKind.Dynamic, tag: "Ghost", layer: 8);
            solid = Box("solid", 3, 5, kind: BodyKind.Dynamic, tag: "Solid", layer: 9);
        });
        var world = World(host);
        Assert.True(world.GetLayerCollision(8, 10));
        // One frame has run and the bodies are still well above the sensor, so no pair of layers 8
        // and 10 has touched yet.
        world.SetLayerCollision(8, 10, false);
        // Asking with the layers swapped checks that one call sets both directions.
        Assert.False(world.GetLayerCollision(10, 8));
        Assert.True(world.GetLayerCollision(9, 10));

        host.Run(120);
        Assert.True(ghost!.Pos().Y < -3, "layer 8 fell through layer 10");
        Assert.Equal(1.015f, solid!.Pos().Y, 2);
        Assert.Equal(new[] { "trigger:Solid" }, sensor!.GetComponent<ContactLog>()!.Heard);
    }

    [Fact]
    public void Changing_an_objects_layer_or_the_matrix_at_run_time_takes_effect()
    {
        SceneObject? crate = null;
        var host = Start(_ =>
        {
            Box("ground", 0, 0, 20, 1, layer: 10);
            crate = Box("crate", 0, 1.015f, kind: BodyKind.Dynamic, layer: 9);
        });
        var world = World(host);
        world.SetLayerCollision(8, 10, false);
        host.Run(30);
        Assert.Equal(1.015f, crate!.Pos().Y, 2);

        // The crate is resting on the ground at this point, so the existing contact has to be
        // given up as well as new ones refused.
        crate!.Layer = 8;
        host.Run(30);
        Assert.True(crate.Pos().Y < 0);

        world.SetLayerCollision(8, 10, true);
        // The crate is below the ground's top by now. It is lifted clear so that it lands from
        // above, still on layer 8.
        crate.Transform.Position = new Vector3(0, 2, 0);
        host.Run(60);
        Assert.Equal(1.015f, crate.Pos().Y, 2);
    }
}
