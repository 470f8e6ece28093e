using System.Numerics;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Rendering;

/// <summary>
/// An orthographic view centred on its object's position (rotation is not used).
/// Screen coordinates are pixels from the left and the top, like the input.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5;

    public Color Background { get; set; } = Color.Black;

    public Vector2 ScreenSize => new(Runtime.Display.ScreenWidth, Runtime.Display.ScreenHeight);

    /// <summary>The world-unit width and height the camera shows.</summary>
    public Vector2 VisibleSize
    {
        get
        {
            var screen = ScreenSize;
            float height = OrthographicSize * 2f;
            float aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
            return new Vector2(height * aspect, height);
        }
    }

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => OrthographicSize > 0 ? ScreenSize.Y / (OrthographicSize * 2f) : 0f;

    public Vector2 WorldToScreen(Vector3 world)
    {
        var screen = ScreenSize;
        var centre = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector2(
            screen.X * 0.5f + (world.X - centre.X) * ppu,
            screen.Y * 0.5f - (world.Y - centre.Y) * ppu);
    }

    /// <summary>The world point under a screen pixel, on the plane z = 0.</summary>
    public Vector3 ScreenToWorld(Vector2 screenPoint)
    {
        var screen = ScreenSize;
        var centre = Transform.Position;
        float ppu = PixelsPerUnit;
        if (ppu == 0) return new Vector3(centre.X, centre.Y, 0);
        return new Vector3(
            centre.X + (screenPoint.X - screen.X * 0.5f) / ppu,
            centre.Y - (screenPoint.Y - screen.Y * 0.5f) / ppu,
            0);
    }

    // The scene keeps its main camera until a camera goes on or off.
    protected internal override void OnEnabled() => SceneObject.Scene.CamerasChanged();
    protected internal override void OnDisabled() => SceneObject.Scene.CamerasChanged();
    protected internal override void OnDestroyed() => SceneObject.Scene.CamerasChanged();

    internal static Camera? FindActive(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindActive(roots[i]);
            if (found != null) return found;
        }
        return null;
    }

    private static Camera? FindActive(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return null;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Camera { IsActiveAndEnabled: true } c) return c;
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindActive(children[i].SceneObject);
            if (found != null) return found;
        }
        return null;
    }
}
