using System.Numerics;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Rendering;

/// <summary>One sprite to draw: world placement of its object, tint and flip.</summary>
public readonly record struct SpriteDraw(Sprite Sprite, Vector3 Position, float Rotation, Vector2 Scale, Color Color, bool FlipX, int SortOrder);

/// <summary>What the backend draws each frame, back to front.</summary>
public static class DrawList
{
    private struct Entry
    {
        public SpriteDraw Draw;
        public int HierarchyIndex;
    }

    // A cached delegate: sorting with a comparer object would make a new delegate each call.
    private static readonly Comparison<Entry> s_backToFront = static (x, y) =>
    {
        int c = x.Draw.SortOrder.CompareTo(y.Draw.SortOrder);
        if (c != 0) return c;
        // Larger z is further from the viewer, so it goes first.
        c = y.Draw.Position.Z.CompareTo(x.Draw.Position.Z);
        if (c != 0) return c;
        return x.HierarchyIndex.CompareTo(y.HierarchyIndex);
    };

    // Reused every frame; one per thread, as runtimes on other threads draw too.
    [ThreadStatic] private static List<Entry>? t_buffer;

    /// <summary>
    /// Appends every visible, enabled renderer with a sprite on an active object, in draw order:
    /// sort order ascending, then larger z first, then hierarchy order.
    /// </summary>
    public static void Collect(Scene scene, List<SpriteDraw> into)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(into);
        var buffer = t_buffer ??= new List<Entry>(256);
        buffer.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Gather(roots[i], buffer);
        buffer.Sort(s_backToFront);
        for (int i = 0; i < buffer.Count; i++) into.Add(buffer[i].Draw);
        buffer.Clear();
    }

    private static void Gather(SceneObject o, List<Entry> buffer)
    {
        if (!o.ActiveInHierarchy || o.Destroyed) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not SpriteRenderer { Visible: true, Sprite: { } sprite } r || !r.IsActiveAndEnabled) continue;
            var t = o.Transform;
            var scale = t.LossyScale;
            buffer.Add(new Entry
            {
                Draw = new SpriteDraw(sprite, t.Position, t.Rotation, new Vector2(scale.X, scale.Y), r.Color, r.FlipX, r.SortOrder),
                HierarchyIndex = buffer.Count,
            });
        }
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Gather(children[i].SceneObject, buffer);
    }
}
