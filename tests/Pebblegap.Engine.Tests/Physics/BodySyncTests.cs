/*
 * Checks that scene transforms and physics bodies stay in step in both directions: code that moves
 * a transform teleports the body, and simulation moves the transform. Each test builds boxes in a
 * Start callback, runs the host for a number of frames and reads positions, velocities or overlap
 * queries. Results are worked out at 60 frames to the second, so Run(30) stands for half a second
 * of motion. Other cases cover sleep, child colliders, gravity scale, mass, impulses and
 * simulation modes.
 */
using System.Numerics;
using Pebblegap.Engine.Physics;
using Pebblegap.Engine.Scenes;
using static Pebblegap.Engine.Tests.Physics.PhysicsTestKit;

namespace Pebblegap.Engine.Tests.Physics;

public class BodySyncTests
{
    // Ground pieces 10 wide, top at y = 0.5; a unit box rests with its centre a skin's width above 1.0.
    private const float RestY = 1.015f;

    /// <summary>
    /// Two ground pieces take turns being the floor, so the box keeps crossing the seam between
    /// them while they are moved by code.
    /// </summary>
    [Theory]
    [InlineData(6f, 0f)]   // the ground slides under a still box, leapfrogging as it goes
    [InlineData(0f, 6f)]   // the box runs across still ground
    [InlineData(4f, 3f)]
    public void Box_stays_on_leapfrogging_ground_across_the_seams(float groundSpeed, float runSpeed)
    {
        SceneObject? box = null, left = null, right = null;
        var host = Start(_ =>
        {
            left = Box("ground-a", 0, 0, 10, 1);
            right = Box("ground-b", 10, 0, 10, 1);
            box = Box("runner", 2, RestY, kind: BodyKind.Dynamic);
            box.AddComponent<FrameAction>().Run = () =>
            {
                // Only the x part is replaced; keeping y leaves the fall and the contact with the
                // ground to the simulation. At speed 0 the velocity is not touched, so any drag
                // from the sliding ground would show in the X check below.
                if (runSpeed != 0) box.Body().Velocity = new Vector2(runSpeed, box.Body().Velocity.Y);
                foreach (var piece in new[] { left!, right! })
                {
                    var p = piece.Transform.Position;
                    // Turns units per second into the distance for one physics step.
                    p.X -= groundSpeed * PhysicsStepper.Dt;
                    // A piece left behind jumps ahead of the other one.
                    if (p.X + 5 < box.Transform.Position.X - 6) p.X += 20;
                    // A piece jumps once its right edge is more than 6 behind the box. With the
                    // box at 2 that is a centre below -9, while the other piece is near 1; adding
                    // 20, two widths, lands it near 11, flush against the other with no gap.
                    piece.Transform.Position = p;
                }
            };
        });

        // Keeps the extremes and not an average, so a bump or dip of a single frame at a seam is
        // enough to fail.
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int frame = 0; frame < 900; frame++)
        {
            host.Step();
            if (frame < 30) continue; // settling
            lowest = MathF.Min(lowest, box!.Pos().Y);
            highest = MathF.Max(highest, box.Pos().Y);
        }
        Assert.InRange(lowest, RestY - 0.02f, RestY + 0.02f);
        Assert.InRange(highest, RestY - 0.02f, RestY + 0.02f);
        // A still box must not be carried along by ground that is teleported beneath it, so it has
        // to end within 0.1 of where it started.
        if (runSpeed == 0) Assert.InRange(box!.Pos().X, 1.9f, 2.1f);
        AssertNoErrors(host);
    }

    [Fact]
    public void Ground_moved_out_from_under_a_sleeping_box_lets_it_fall()
    {
        SceneObject? box = null, ground = null;
        var host = Start(_ =>
        {
            ground = Box("ground", 0, 0, 4, 1);
            box = Box("crate", 0, RestY, kind: BodyKind.Dynamic);
        });
        host.Run(120); // long enough to fall asleep
        // Confirms that the box came to rest on the ground, so that the later drop can only come
        // from the ground leaving.
        Assert.InRange(box!.Pos().Y, RestY - 0.01f, RestY + 0.01f);

        ground!.Transform.Position = new Vector3(50, 0, 0);
        host.Run(30);
        // Below 0 is under the old ground top of 0.5, so the box has fallen through the place
        // where the ground stood.
        Assert.True(box.Pos().Y < 0, $"box stayed at {box.Pos().Y}");
    }

    [Fact]
    public void A_sleeping_body_moved_by_code_wakes_up()
    {
        SceneObject? box = null;
        var host = Start(_ =>
        {
            Box("ground", 0, 0, 4, 1);
            box = Box("crate", 0, RestY, kind: BodyKind.Dynamic);
        });
        host.Run(120);
        box!.Transform.Position = new Vector3(0, 5, 0);
        host.Run(10);
        // A body that stayed asleep would hang at exactly 5; a small drop within ten frames is
        // proof enough that it woke.
        Assert.True(box.Pos().Y < 4.9f, $"box hung at {box.Pos().Y}");
    }

    [Fact]
    public void Code_moves_teleport_the_body_and_steps_move_the_transform()
    {
        SceneObject? box = null;
        var host = Start(s =>
        {
            // With gravity off, the velocity set below is the only thing that moves the box.
            NoGravity(s);
            box = Box("crate", 0, 0, kind: BodyKind.Dynamic);
        });

        box!.Transform.Position = new Vector3(10, 5, 3);
        box.Transform.Rotation = 30;
        box.Body().Velocity = new Vector2(6, 0);
        host.Run(30);

        // Half a second at 6 units per second from where code put it; z and rotation are kept.
        Assert.Equal(13, box.Transform.Position.X, 2);
        Assert.Equal(5, box.Transform.Position.Y, 3);
        Assert.Equal(3, box.Transform.Position.Z);
        Assert.Equal(30, box.Transform.Rotation, 2);
        var hits = new List<Collider>();
        // Asks the physics world itself, since a right transform alone would not prove that the
        // collider moved along with it.
        Assert.Equal(1, World(host).OverlapBox(new Vector2(13, 5), new Vector2(0.5f, 0.5f), 0, LayerMask.All, hits));
        Assert.Same(box.GetComponent<BoxCollider2D>(), hits[0]);
    }

    [Fact]
    public void Angular_velocity_is_degrees_per_second_and_freeze_rotation_holds_it()
    {
        SceneObject? spinner = null, frozen = null;
        var host = Start(s =>
        {
            NoGravity(s);
            spinner = Box("spinner", 0, 0, kind: BodyKind.Dynamic);
            frozen = Box("frozen", 5, 0, kind: BodyKind.Dynamic);
            // Rotation is frozen before the spin is set, so the frozen box must stay at exactly 0
            // although it is given the same 90.
            frozen.Body().FreezeRotation = true;
        });
        spinner!.Body().AngularVelocity = 90;
        frozen!.Body().AngularVelocity = 90;
        host.Run(60);
        // Sixty frames are one second, so 90 degrees per second gives 90 degrees, compared to the
        // nearest whole degree.
        Assert.Equal(90, spinner!.Transform.Rotation, 0);
        Assert.Equal(90, spinner.Body().AngularVelocity, 2);
        Assert.Equal(0, frozen!.Transform.Rotation);
    }

    [Fact]
    public void Child_colliders_join_the_nearest_body_and_follow_code_moves_relative_to_it()
    {
        SceneObject? root = null, arm = null;
        var host = Start(_ =>
        {
            root = Box("root", 0, 0, kind: BodyKind.Kinematic);
            // The arm has a collider but no body of its own, so it attaches to the body on its
            // parent.
            arm = new SceneObject("arm", root);
            arm.Transform.LocalPosition = new Vector3(3, 0, 0);
            arm.AddComponent<BoxCollider2D>();
        });
        var world = World(host);
        Assert.Equal(1, world.BodyCount); // the arm is a fixture of the root's body
        Assert.Same(root!.Body(), arm!.GetComponent<BoxCollider2D>()!.AttachedBody);

        root.Body().Velocity = new Vector2(0, 2);
        host.Run(30);
        var hits = new List<Collider>();
        // The root rises 2 * 0.5 = 1, so the arm, 3 to its right, is found at (3, 1).
        Assert.Equal(1, world.OverlapBox(new Vector2(3, 1), new Vector2(0.2f, 0.2f), 0, LayerMask.All, hits));
        Assert.Same(arm.GetComponent<BoxCollider2D>(), hits[0]);

        arm.Transform.LocalPosition = new Vector3(-3, 0, 0);
        // No frame runs between the move and these queries, so a query must already see the new
        // place; the second one makes sure that nothing was left at the old place.
        Assert.Equal(1, world.OverlapBox(new Vector2(-3, 1), new Vector2(0.2f, 0.2f), 0, LayerMask.All, hits));
        Assert.Equal(0, world.OverlapBox(new Vector2(3, 1), new Vector2(0.2f, 0.2f), 0, LayerMask.All, hits));
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void Gravity_scale_multiplies_the_fall(float scale)
    {
        SceneObject? plain = null, scaled = null;
        var host = Start(_ =>
        {
            plain = Box("plain", 0, 0, kind: BodyKind.Dynamic);
            scaled = Box("scaled", 5, 0, kind: BodyKind.Dynamic);
            scaled.Body().GravityScale = scale;
            // The masses differ on purpose, so a fall that depended on mass would spoil the ratio.
            scaled.Body().Mass = 3; // mass does not change the fall
        });
        host.Run(44);
        float plainDrop = -plain!.Pos().Y, scaledDrop = -scaled!.Pos().Y;
        // Makes sure there was a real fall before dividing, as a ratio of two tiny drops would
        // mean little. Dividing the drops also frees the test from the strength of gravity.
        Assert.True(plainDrop > 1);
        Assert.Equal(scale, scaledDrop / plainDrop, 3);
    }

    [Fact]
    public void Zero_gravity_scale_floats_and_static_kind_stays_put()
    {
        SceneObject? floating = null, fixedBox = null;
        var host = Start(_ =>
        {
            floating = Box("floating", 0, 0, kind: BodyKind.Dynamic);
            floating.Body().GravityScale = 0;
            fixedBox = Box("fixed", 5, 0, kind: BodyKind.Static);
        });
        host.Run(60);
        // Compared with no tolerance: a body with zero gravity scale must not drift at all.
        Assert.Equal(0, floating!.Pos().Y);
        Assert.Equal(0, fixedBox!.Pos().Y);
    }

    [Theory]
    [InlineData(1f, 2f, 2f)]
    [InlineData(4f, 2f, 0.5f)]
    [InlineData(0.5f, -1f, -2f)]
    public void Impulse_changes_velocity_by_impulse_over_mass(float mass, float impulse, float expected)
    {
        SceneObject? box = null;
        var host = Start(s =>
        {
            NoGravity(s);
            box = Box("crate", 0, 0, 2, 0.5f, kind: BodyKind.Dynamic);
        });
        var rb = box!.Body();
        rb.Mass = mass;
        rb.AddImpulse(new Vector2(impulse, 0));
        // Read before any step, so the impulse must act on the velocity at once: 2 / 4 = 0.5, and
        // -1 / 0.5 = -2.
        Assert.Equal(expected, rb.Velocity.X, 4);
        host.Run(60);
        Assert.Equal(expected, rb.Velocity.X, 4);
        Assert.Equal(expected, box.Pos().X, 2); // one second later
    }

    [Fact]
    public void Impulse_before_the_body_enters_the_world_is_kept()
    {
        SceneObject? box = null;
        var host = Start(_ =>
        {
            box = Box("crate", 0, 0, kind: BodyKind.Dynamic);
            box.Body().Mass = 2;
            // Applied while the scene is still being built. The mass of 2 is already set, so the
            // velocity to keep is 4 / 2 = 2, and the zero gravity scale below stops a fall from
            // mixing into it.
            box.Body().AddImpulse(new Vector2(0, 4));
            box.Body().GravityScale = 0;
        });
        Assert.Equal(2, box!.Body().Velocity.Y, 4);
    }

    [Fact]
    public void Mode_off_does_not_advance()
    {
        SceneObject? box = null;
        var host = Start(s =>
        {
            s.Physics.Mode = SimulationMode.Off;
            box = Box("crate", 0, 0, kind: BodyKind.Dynamic);
        });
        host.Run(30);
        Assert.Equal(Vector2.Zero, box!.Pos());
        // The mode is changed on a world that is already running, and the same box must then start
        // to fall with the host's frames.
        World(host).Mode = SimulationMode.Script;
        host.Run(30);
        Assert.True(box.Pos().Y < -0.5f);
    }

    [Fact]
    public void A_body_that_may_not_sleep_follows_code_moved_ground_at_once()
    {
        SceneObject? runner = null, ground = null;
        var host = Start(_ =>
        {
            ground = Box("ground", 0, 0, 10, 1);
            runner = Box("runner", 0, RestY, kind: BodyKind.Dynamic);
            // This body never sleeps, so waking it cannot be what makes it follow the ground; the
            // contact itself has to be refreshed after the move.
            runner.Body().SleepingAllowed = false;
        });
        host.Run(180);
        // Code lowers the ground a little; the runner settles on it instead of hovering.
        ground!.Transform.Position = new Vector3(0, -0.5f, 0);
        host.Run(40);
        // The ground drops by 0.5, so the box must rest at 1.015 - 0.5 = 0.515.
        Assert.Equal(RestY - 0.5f, runner!.Pos().Y, 2);
    }
}
