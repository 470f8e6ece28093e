using System.Numerics;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Tests.Interface;

/// <summary>A headless scene with one canvas (and the scene's InterfaceEvents on it), built by the test.</summary>
internal sealed class InterfaceFixture
{
    public HeadlessHost Host { get; }
    public Canvas Canvas { get; private set; } = null!;
    public InterfaceEvents Events { get; private set; } = null!;

    public InterfaceFixture(Action<InterfaceFixture> build, int screenWidth = 1280, int screenHeight = 720)
    {
        Host = new HeadlessHost(new HeadlessOptions { ScreenWidth = screenWidth, ScreenHeight = screenHeight });
        Host.Runtime.Scenes.Register(0, "interface", _ =>
        {
            var canvasObject = new SceneObject("Canvas");
            Canvas = canvasObject.AddComponent<Canvas>();
            Events = canvasObject.AddComponent<InterfaceEvents>();
            build(this);
        });
        Host.LoadScene(0);
        Host.Step();
    }

    /// <summary>A widget object with a rect of the given size centred at a canvas point (the canvas is its parent rect).</summary>
    public static UIRect Place(string name, SceneObject parent, float x, float y, float width, float height)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<UIRect>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.Size = new Vector2(width, height);
        return rect;
    }

    public UIRect Place(string name, float x, float y, float width, float height) =>
        Place(name, Canvas.SceneObject, x, y, width, height);

    public Button AddButton(string name, float x, float y, float width = 200, float height = 80, SceneObject? parent = null)
    {
        var rect = Place(name, parent ?? Canvas.SceneObject, x, y, width, height);
        rect.SceneObject.AddComponent<UIImage>();
        return rect.SceneObject.AddComponent<Button>();
    }

    /// <summary>Screen pixels (from the top-left) of a canvas point.</summary>
    public Vector2 Screen(float canvasX, float canvasY) => Canvas.CanvasToScreen(new Vector2(canvasX, canvasY));

    public void ClickCanvas(float canvasX, float canvasY)
    {
        var p = Screen(canvasX, canvasY);
        Host.Click(p.X, p.Y);
    }
}
