/*
 * Checks what DrawList.Collect takes from a scene, in which order, and with which values. Scenes
 * are composed inside the ModelScene.Start callback, where Renderer builds one object with a
 * sprite of the same name, so draws can be recognised by name. Layered supplies the scene for the
 * ordering and allocation tests; the placement test composes its own parent and leaf.
 */
using System.Numerics;
using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Tests.Rendering;

public class ModelDrawListTests
{
    /// <summary>
    /// The z value is local, so with a parent it adds to the parent's placement.
    /// </summary>
    private static SpriteRenderer Renderer(string name, float z = 0, int sortOrder = 0, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(0, 0, z);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = ModelScene.Sprite(name);
        r.SortOrder = sortOrder;
        return r;
    }

    private static Scene Layered()
    {
        // Start returns the host, so the callback hands the scene out through this captured
        // variable.
        Scene? scene = null;
        ModelScene.Start(s =>
        {
            scene = s;
            Renderer("front-ui", sortOrder: 10);
            var parent = Renderer("parent", z: 0);
            Renderer("child", z: 0, parent: parent.SceneObject);
            Renderer("far", z: 5);
            Renderer("near", z: -5);
            Renderer("sky", z: 0, sortOrder: -1);
            Renderer("sibling", z: 0);

            Renderer("inactive").SceneObject.SetActive(false);
            var hiddenParent = new SceneObject("hidden-parent");
            Renderer("under-inactive", parent: hiddenParent);
            hiddenParent.SetActive(false);
            Renderer("invisible").Visible = false;
            Renderer("disabled").Enabled = false;
            Renderer("no-sprite").Sprite = null;
        });
        return scene!;
    }

    [Fact]
    public void Draw_order_is_sort_order_then_far_to_near_then_hierarchy_and_skips_what_is_not_shown()
    {
        var scene = Layered();
        var draws = new List<SpriteDraw>();
        DrawList.Collect(scene, draws);
        // Sort order decides first: -1 puts sky at the front and 10 puts front-ui last. Within
        // order 0, z = 5 comes before 0 and 0 before -5. The three at z = 0 fall back to
        // hierarchy, a child straight after its parent.
        Assert.Equal(
            new[] { "sky", "far", "parent", "child", "sibling", "near", "front-ui" },
            draws.Select(d => d.Sprite.Name));
    }

    [Fact]
    public void A_draw_carries_world_placement_tint_and_flip()
    {
        Scene? scene = null;
        ModelScene.Start(s =>
        {
            scene = s;
            var root = new SceneObject("root");
            root.Transform.LocalPosition = new Vector3(1, 2, 3);
            root.Transform.LocalRotation = 90;
            root.Transform.LocalScale = new Vector3(2, 3, 1);
            var r = Renderer("leaf", parent: root);
            r.Transform.LocalPosition = new Vector3(1, 0, 0);
            r.Transform.LocalRotation = 10;
            r.Transform.LocalScale = new Vector3(-1, 1, 1);
            r.Color = new Color(1, 0, 0, 0.5f);
            r.FlipX = true;
        });
        var draws = new List<SpriteDraw>();
        DrawList.Collect(scene!, draws);
        var d = Assert.Single(draws);
        Assert.Equal(1f, d.Position.X, 4);
        Assert.Equal(4f, d.Position.Y, 4); // (1,0) scaled to (2,0), turned a quarter to (0,2)
        Assert.Equal(3f, d.Position.Z, 4);
        // Rotations add, 90 + 10, and the leaf's negative X scale does not reverse the sum.
        Assert.Equal(100f, d.Rotation, 4);
        // Scales multiply per axis, (2 * -1, 3 * 1), and FlipX stays a separate flag instead of
        // being folded into the sign.
        Assert.Equal(new Vector2(-2, 3), d.Scale);
        Assert.Equal(new Color(1, 0, 0, 0.5f), d.Color);
        Assert.True(d.FlipX);
    }

    [Fact]
    public void Collecting_into_a_reused_list_allocates_nothing()
    {
        var scene = Layered();
        var draws = new List<SpriteDraw>(64);
        // This first pass runs outside the measurement, so one-time allocations are not counted.
        // Capacity 64 exceeds the seven draws, so the list need not grow.
        DrawList.Collect(scene, draws);
        long bytes = ModelScene.Allocated(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                draws.Clear();
                DrawList.Collect(scene, draws);
            }
        });
        Assert.Equal(0, bytes);
    }
}
