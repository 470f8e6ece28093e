using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Interface;

/// <summary>Walks shared by drawing, hit tests and input.</summary>
internal static class Widgets
{
    /// <summary>False when a group on the object or above it shuts the pointer out.</summary>
    public static bool GroupsAllowPointer(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var components = p.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is CanvasGroup { Interactable: false } g && g.IsActiveAndEnabled) return false;
        }
        return true;
    }

    public static bool IsWidget(Component c) =>
        c is UIImage or TextLabel or Button or TextInputField && c.IsActiveAndEnabled;

    public static T? Enabled<T>(SceneObject o) where T : Component
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && t.IsActiveAndEnabled) return t;
        return null;
    }

    public static T? Any<T>(SceneObject o) where T : Component
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !t.IsDestroyed) return t;
        return null;
    }

    /// <summary>Active, enabled canvases of the scene, stably sorted by sort order (lowest first).</summary>
    public static void SortedCanvases(Scene scene, List<Canvas> into)
    {
        into.Clear();
        scene.FindAll(into);
        for (int i = into.Count - 1; i >= 0; i--)
            if (!into[i].IsActiveAndEnabled) into.RemoveAt(i);
        // Insertion sort: stable, and there are only a handful of canvases.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].SortOrder > c.SortOrder)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }

    /// <summary>True for an object that starts a canvas of its own inside another canvas.</summary>
    public static bool StartsOtherCanvas(SceneObject o, Canvas current) =>
        o != current.SceneObject && Enabled<Canvas>(o) != null;
}
