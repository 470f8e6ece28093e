/*
 * Checks the physics world's box casts and overlap queries: what they hit, at what distance and
 * normal, in which order, and that they allocate nothing once warmed up. Most tests share the
 * scene built by the local Start, with the ground and the pickup on separate layers so that a mask
 * can single out either. A hit's distance is how far the box travels before it touches. Queries
 * take a layer mask, include triggers, and must see transforms as they stand, even when no step
 * has run since a move.
 */
using System.Numerics;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Physics;
using Pebblegap.Engine.Scenes;
using static Pebblegap.Engine.Tests.Physics.PhysicsTestKit;

namespace Pebblegap.Engine.Tests.Physics;

public class QueryTests
{
    private const int GroundLayer = 10;
    private const int PickupLayer = 12;
    /// <summary>
    /// Box takes a layer's index, while queries take a mask with one bit per layer: index 10
    /// becomes 1 &lt;&lt; 10 = 1024. Being constants, the masks can be used in the InlineData rows.
    /// </summary>
    private const int Ground = 1 << GroundLayer;
    private const int Pickup = 1 << PickupLayer;

    /// <summary>Ground 10 wide, top at y = 0.5, on the ground layer; a trigger pickup 1 wide centred at (0, 3).</summary>
    private static HeadlessHost Start(out SceneObject ground)
    {
        // A lambda cannot capture an out parameter, so the ground goes through this local first.
        SceneObject? g = null;
        // The class name is needed because this class's own Start hides the one imported by using
        // static.
        var host = PhysicsTestKit.Start(_ =>
        {
            g = Box("ground", 0, 0, 10, 1, layer: GroundLayer, tag: "Ground");
            Box("pickup", 0, 3, 1, 1, layer: PickupLayer, tag: "Pickup", trigger: true);
        });
        ground = g!;
        return host;
    }

    /// <summary>
    /// The cast box is 1 by 1, so an upright one centred at y = 1.05 has its bottom at 0.55, which
    /// is 0.05 above the ground. Turned by 45 degrees it reaches down by half its diagonal, 0.7071,
    /// so from 1.3 the gap is 1.3 - 0.7071 - 0.5 = 0.0929. From y = 5 the bottom is at 4.5: 1 above
    /// the pickup's top at 3.5, and 4 above the ground.
    /// </summary>
    [Theory]
    // centre, angle, direction, distance, mask => hit, distance, normal
    [InlineData(0f, 1.05f, 0f, 0f, -1f, 0.1f, Ground, true, 0.05f, 0f, 1f)]      // a ground check just above the ground
    [InlineData(0f, 1.2f, 0f, 0f, -1f, 0.1f, Ground, false, 0f, 0f, 0f)]         // too high
    [InlineData(0f, 0.8f, 0f, 0f, -1f, 0.1f, Ground, true, 0f, 0f, 1f)]          // starts inside the ground
    [InlineData(0f, 1.05f, 0f, 0f, -1f, 0.1f, Pickup, false, 0f, 0f, 0f)]        // ground not in the mask
    [InlineData(5.55f, 1.05f, 0f, 0f, -1f, 0.1f, Ground, false, 0f, 0f, 0f)]     // past the edge, inside its padded broad-phase box
    [InlineData(0f, 1.3f, 45f, 0f, -1f, 0.1f, Ground, true, 0.0929f, 0f, 1f)]    // a turned box leads with its corner
    [InlineData(-6f, 0f, 0f, 1f, 0f, 2f, Ground, true, 0.5f, -1f, 0f)]           // sideways into the ground's face
    [InlineData(0f, 1.9f, 0f, 0f, 1f, 0.2f, Pickup, true, 0.1f, 0f, -1f)]        // triggers are hit too
    [InlineData(0f, 5f, 0f, 0f, -1f, 10f, LayerMask.All, true, 1f, 0f, 1f)]      // the nearest of two wins
    [InlineData(0f, 5f, 0f, 0f, -1f, 10f, Ground, true, 4f, 0f, 1f)]             // the mask lets the cast pass the pickup
    public void Box_cast_finds_the_closest_hit_in_the_mask(float x, float y, float angle, float dx, float dy, float distance, int mask,
        bool expectHit, float expectDistance, float nx, float ny)
    {
        var host = Start(out _);
        bool hit = World(host).BoxCast(new Vector2(x, y), Vector2.One, angle, new Vector2(dx, dy), distance, mask, out var result);
        Assert.Equal(expectHit, hit);
        // The distance and normal in the rows that expect a miss are fillers and are not compared.
        if (!expectHit) return;
        Assert.Equal(expectDistance, result.Distance, 3);
        Assert.Equal(nx, result.Normal.X, 4);
        Assert.Equal(ny, result.Normal.Y, 4);
    }

    [Fact]
    public void Box_cast_reports_where_it_touches()
    {
        var host = Start(out _);
        var world = World(host);
        // The cast starts with the box's bottom at y = 1, half a unit above the ground and partly
        // over its right end.
        Assert.True(world.BoxCast(new Vector2(4.8f, 1.5f), Vector2.One, 0, -Vector2.UnitY, 2, Ground, out var hit));
        Assert.Equal("Ground", hit.Collider.Tag);
        // The box spans 4.3..5.3 and the ground ends at 5: the shared stretch is 4.3..5.
        Assert.Equal(4.65f, hit.Point.X, 3);
        // The point lies on the touched face, the ground's top, with X in the middle of the shared
        // stretch: (4.3 + 5) / 2 = 4.65.
        Assert.Equal(0.5f, hit.Point.Y, 3);
    }

    [Fact]
    public void Box_cast_all_lists_every_hit_nearest_first()
    {
        var host = Start(out _);
        // The list starts with a stale entry, which the call has to clear: had it appended
        // instead, the comparison with two tags would fail.
        var hits = new List<RaycastHit2D> { default };
        int count = World(host).BoxCastAll(new Vector2(0, 5), Vector2.One, 0, -Vector2.UnitY, 10, LayerMask.All, hits);
        Assert.Equal(2, count);
        Assert.Equal(new[] { "Pickup", "Ground" }, hits.Select(h => h.Collider.Tag));
        Assert.Equal(new[] { 1f, 4f }, hits.Select(h => MathF.Round(h.Distance, 3)));
    }

    [Fact]
    public void Overlap_box_lists_the_colliders_it_overlaps_in_the_mask()
    {
        var host = Start(out _);
        var world = World(host);
        var found = new List<Collider>();
        // The box spans y 0.25 to 3.25, reaching below the ground's top at 0.5 and above the
        // pickup's bottom at 2.5.
        Assert.Equal(2, world.OverlapBox(new Vector2(0, 1.75f), new Vector2(1, 3), 0, LayerMask.All, found));
        Assert.Equal(1, world.OverlapBox(new Vector2(0, 1.75f), new Vector2(1, 3), 0, Pickup, found));
        // The same list was passed to both calls, so the pickup in first place shows that the
        // earlier results were cleared.
        Assert.Equal("Pickup", found[0].Tag);
        // Resting a skin's width above is not an overlap.
        Assert.Equal(0, world.OverlapBox(new Vector2(0, 1.2f), new Vector2(1, 1), 0, LayerMask.All, found));
    }

    [Fact]
    public void Box_cast_sees_ground_moved_by_code_before_any_step()
    {
        var host = Start(out var ground);
        ground.Transform.Position = new Vector3(20, 0, 0);
        var world = World(host);
        // The miss at the old place matters as much as the hit at the new one: a stale broad-phase
        // entry would fail one or the other.
        Assert.False(world.BoxCast(new Vector2(0, 1.05f), Vector2.One, 0, -Vector2.UnitY, 0.1f, Ground, out _));
        Assert.True(world.BoxCast(new Vector2(20, 1.05f), Vector2.One, 0, -Vector2.UnitY, 0.1f, Ground, out _));
    }

    [Fact]
    public void Ground_check_from_a_resting_runner_finds_the_ground_a_skin_below()
    {
        SceneObject? runner = null;
        var host = PhysicsTestKit.Start(_ =>
        {
            Box("ground", 0, 0, 10, 1, layer: GroundLayer);
            runner = Box("runner", 0, 1.5f, kind: BodyKind.Dynamic, layer: 3);
        });
        // One second lets the runner drop from 1.5 and settle.
        host.Run(60);
        var world = World(host);
        var bounds = runner!.GetComponent<BoxCollider2D>()!.WorldBounds;
        Assert.True(world.BoxCast(bounds.Center, bounds.Size, 0, -Vector2.UnitY, 0.1f, Ground, out var hit));
        // The range brackets the 0.015 gap at which a resting body hovers. It has to be well under
        // the 0.1 cast length, or a ground check would miss.
        Assert.InRange(hit.Distance, 0.005f, 0.02f);
        // Its own layer is not in the mask, so the runner never finds itself.
        Assert.False(world.BoxCast(bounds.Center, bounds.Size, 0, -Vector2.UnitY, 0.001f, Ground, out _));
    }

    [Fact]
    public void Step_and_casts_allocate_nothing_in_steady_state()
    {
        SceneObject? runner = null, a = null, b = null;
        var host = PhysicsTestKit.Start(_ =>
        {
            a = Box("ground-a", 0, 0, 10, 1, layer: GroundLayer);
            b = Box("ground-b", 10, 0, 10, 1, layer: GroundLayer);
            Box("coin", 3, 1.5f, 1, 1, trigger: true, layer: PickupLayer);
            runner = Box("runner", 0, 1.015f, kind: BodyKind.Dynamic, layer: 3);
            // A sleeping runner could let the step skip work, and the test would then measure less
            // than it means to.
            runner.Body().SleepingAllowed = false;
            Box("crate", 4, 1.015f, kind: BodyKind.Dynamic); // sleeps after a while
        });
        var world = World(host);
        // Room for eight entries is reserved up front, since a list that grows during the measured
        // frames would count as an allocation.
        var hits = new List<RaycastHit2D>(8);
        var found = new List<Collider>(8);
        void Frame(int i)
        {
            // The ground pieces swap places now and then, the runner checks the ground every frame.
            if (i % 60 == 0)
            {
                var (back, front) = a!.Pos().X < b!.Pos().X ? (a!, b!) : (b!, a!);
                back.Transform.Position = new Vector3(front.Pos().X + 10, 0, 0);
                front.Transform.Position = new Vector3(front.Pos().X - 10, 0, 0);
            }
            // X alone is replaced, changing sign every 60 frames. Y is carried over so that the
            // solver's vertical motion is not disturbed.
            runner!.Body().Velocity = new Vector2(i % 120 < 60 ? 2 : -2, runner.Body().Velocity.Y);
            // The world is stepped directly rather than through the host, which keeps allocations
            // of the host's frame loop out of the count.
            world.Step(PhysicsStepper.Dt);
            var p = runner.Pos();
            world.BoxCast(p, Vector2.One, 0, -Vector2.UnitY, 0.1f, Ground, out _);
            world.BoxCastAll(p, new Vector2(3, 3), 0, Vector2.UnitX, 2, LayerMask.All, hits);
            world.OverlapBox(p, new Vector2(8, 3), 0, LayerMask.All, found);
        }
        // The first round lets internal buffers reach their working size and gets the code
        // compiled.
        for (int i = 0; i < 600; i++) Frame(i);
        // The counter covers the current thread alone, so tests running in parallel on other
        // threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
