/*
 * Checks which objects have a body in a scene's physics world, and what becomes of their motion
 * when they leave and return. A collider without a rigid body counts as a static body of its own,
 * while a rigid body counts as long as its object is active and it is itself enabled and
 * simulated. Most changes must show in BodyCount at once, so the tests read it without stepping.
 * Destroy is the exception and takes effect at the end of the frame.
 */
using System.Numerics;
using Pebblegap.Engine.Physics;
using Pebblegap.Engine.Scenes;
using static Pebblegap.Engine.Tests.Physics.PhysicsTestKit;

namespace Pebblegap.Engine.Tests.Physics;

public class MembershipTests
{
    [Fact]
    public void Inactive_disabled_and_destroyed_objects_are_out_of_the_world()
    {
        var pool = new List<SceneObject>();
        SceneObject? wall = null;
        var host = Start(_ =>
        {
            wall = Box("wall", 0, -10, 20, 1);
            for (int i = 0; i < 10; i++) pool.Add(Box("coin" + i, i, 0, kind: BodyKind.Dynamic, trigger: true));
            // Coins 7, 8 and 9 stay active, which with the wall makes the 1 + 3 below.
            for (int i = 0; i < 7; i++) pool[i].SetActive(false);
        });
        var world = World(host);
        Assert.Equal(1 + 3, world.BodyCount);

        pool[0].SetActive(true);
        Assert.Equal(1 + 4, world.BodyCount);
        pool[7].Body().Enabled = false; // the body goes, and its collider with it
        Assert.Equal(1 + 3, world.BodyCount);
        pool[8].GetComponent<BoxCollider2D>()!.Enabled = false; // the body stays, without a fixture
        Assert.Equal(1 + 3, world.BodyCount);
        // The wall has no rigid body, so its collider is all that keeps it in the world. Coins 0,
        // 8 and 9 remain.
        wall!.GetComponent<BoxCollider2D>()!.Enabled = false;
        Assert.Equal(3, world.BodyCount);

        pool[9].Destroy();
        Assert.Equal(3, world.BodyCount); // until the end of the frame
        host.Step();
        Assert.Equal(2, world.BodyCount);

        pool[7].Body().Enabled = true;
        wall.GetComponent<BoxCollider2D>()!.Enabled = true;
        Assert.Equal(4, world.BodyCount);

        // Taking a collider off a body that is already out, and putting it back.
        pool[7].Body().Simulated = false;
        // The collider is switched while its body is out, so there is no live body to take it from
        // or return it to. The change has to be remembered until the body comes back.
        pool[7].GetComponent<BoxCollider2D>()!.Enabled = false;
        Assert.Equal(3, world.BodyCount);
        pool[7].GetComponent<BoxCollider2D>()!.Enabled = true;
        pool[7].Body().Simulated = true;
        Assert.Equal(4, world.BodyCount);
        var found = new List<Collider>();
        // BodyCount would be 4 even if the body had returned without its collider, so a query
        // looks for it. The neighbour at x = 8 has its collider off, which leaves coin 7 as the
        // one possible hit.
        Assert.Equal(1, world.OverlapBox(pool[7].Pos(), new Vector2(0.5f, 0.5f), 0, LayerMask.All, found));
        AssertNoErrors(host);
    }

    [Fact]
    public void Unsimulated_body_stands_still_out_of_contacts_and_resumes_its_motion()
    {
        SceneObject? crate = null, zone = null;
        var host = Start(_ =>
        {
            zone = Box("zone", 0, -3, 4, 1, tag: "Zone", trigger: true);
            zone.AddComponent<ContactLog>();
            crate = Box("crate", 0, 0, kind: BodyKind.Dynamic);
        });
        var world = World(host);
        host.Run(20);
        var rb = crate!.Body();
        float fallSpeed = rb.Velocity.Y;
        Assert.True(fallSpeed < -2);

        rb.Simulated = false;
        var heldAt = crate.Pos();
        Assert.Equal(1, world.BodyCount);
        // Code carries it through the zone while it is out: no contact, and it does not fall.
        crate!.Transform.Position = new Vector3(0, -3, 0);
        host.Run(20);
        // Exact equality is fair here: an unsimulated body is not integrated, so the position set
        // by code comes back unchanged.
        Assert.Equal(-3, crate.Pos().Y);
        Assert.Empty(zone!.GetComponent<ContactLog>()!.Heard);
        Assert.Equal(fallSpeed, rb.Velocity.Y);

        // The crate goes back to its old height before simulation resumes. Were it still at the
        // zone, it would touch at once and the fall could not be measured.
        crate.Transform.Position = new Vector3(heldAt, 0);
        rb.Simulated = true;
        host.Step();
        Assert.Equal(2, world.BodyCount);
        // Fall speed was built up over 21 steps, so one step from rest would cover about a
        // twenty-first of the distance that the old speed gives. Half of that distance therefore
        // separates the two cases clearly.
        Assert.True(crate.Pos().Y < heldAt.Y + fallSpeed * PhysicsStepper.Dt * 0.5f, "it carries on at its old speed");
        host.Run(20);
        Assert.Single(zone.GetComponent<ContactLog>()!.Heard);
    }

    [Fact]
    public void A_pooled_body_comes_back_where_it_is_put_with_no_leftover_motion()
    {
        SceneObject? coin = null;
        var host = Start(_ => coin = Box("coin", 0, 0, kind: BodyKind.Dynamic));
        host.Run(30);
        coin!.SetActive(false);
        coin.Transform.Position = new Vector3(5, 5, 0);
        host.Run(5);
        coin.SetActive(true);
        // Gravity goes off before the next step, so any movement seen afterwards could come from
        // nothing but speed left over from the earlier fall.
        coin.Body().GravityScale = 0;
        host.Run(5);
        Assert.Equal(new Vector2(5, 5), coin.Pos());
        Assert.Equal(Vector2.Zero, coin.Body().Velocity);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(0)]
    public void A_pooled_body_handed_out_and_pushed_in_one_frame_keeps_the_push(int framesPutAway)
    {
        SceneObject? bottle = null;
        var host = Start(_ => bottle = Box("bottle", 0, 0, kind: BodyKind.Dynamic));
        host.Run(30);
        bottle!.SetActive(false);
        // With 0 no frame passes between putting away and handing out, so the old fall speed must
        // be cleared without the help of a step.
        host.Run(framesPutAway);
        bottle.SetActive(true);
        bottle.Body().GravityScale = 0;
        // The push comes before the first step after activation. Clearing the motion as late as
        // that step would wipe out the push too; X = 2 and Y = 0 together rule out both mistakes.
        bottle.Body().AddImpulse(new Vector2(2, 0));
        host.Step();
        Assert.Equal(2f, bottle.Body().Velocity.X, 3);
        Assert.Equal(0f, bottle.Body().Velocity.Y, 3);
    }

    [Fact]
    public void Adding_a_body_to_an_object_with_colliders_takes_them_over()
    {
        SceneObject? crate = null;
        var host = Start(_ => crate = Box("crate", 0, 0));
        var world = World(host);
        Assert.Equal(1, world.BodyCount);
        Assert.Null(crate!.GetComponent<BoxCollider2D>()!.AttachedBody);

        var rb = crate.AddComponent<RigidBody2D>();
        host.Run(30);
        // The count stays at 1 because the collider moves to the new body and its former static
        // body goes.
        Assert.Equal(1, world.BodyCount);
        Assert.Same(rb, crate.GetComponent<BoxCollider2D>()!.AttachedBody);
        Assert.True(crate.Pos().Y < -0.5f);

        rb.Destroy();
        host.Step();
        // The position is read after the step that completes the destruction, so the ten frames
        // that follow test a collider that should no longer fall.
        var at = crate.Pos();
        host.Run(10);
        Assert.Equal(1, world.BodyCount); // a static collider again
        Assert.Equal(at, crate.Pos());
    }

    [Fact]
    public void Each_scene_has_its_own_world_and_an_unload_discards_it()
    {
        var host = new Engine.Hosting.HeadlessHost();
        host.Runtime.Scenes.Register(0, "one", _ =>
        {
            // Scenes are registered by hand because the kit's Start sets up a single scene.
            new SceneObject("stepper").AddComponent<PhysicsStepper>();
            Box("a", 0, 0, kind: BodyKind.Dynamic);
            Box("b", 3, 0);
        });
        host.Runtime.Scenes.Register(1, "two", _ => Box("c", 0, 0));
        host.LoadScene(0);
        host.Step();
        var first = host.Runtime.Scenes.Active!.Physics;
        Assert.Equal(2, first.BodyCount);

        host.LoadScene(1);
        host.Step();
        var second = host.Runtime.Scenes.Active!.Physics;
        Assert.NotSame(first, second);
        Assert.Equal(1, second.BodyCount);
        // The old world is still referenced here, so this checks that unloading empties it rather
        // than just replacing it.
        Assert.Equal(0, first.BodyCount);
    }
}
