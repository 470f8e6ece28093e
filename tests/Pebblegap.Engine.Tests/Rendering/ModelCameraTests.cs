/*
 * Checks how a camera relates the world to the screen and which camera a scene treats as its main
 * one. CameraAt builds a scene with one camera on a display of known size, and the tests compare
 * the camera's figures with values worked out by hand. Changes to the camera, the display or an
 * object's active state must show on the next read, without a frame in between.
 */
using System.Numerics;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Tests.Rendering;

public class ModelCameraTests
{
    private static (HeadlessHost Host, Camera Camera) CameraAt(Vector3 position, int width = 1280, int height = 720)
    {
        Camera? camera = null;
        var host = ModelScene.Start(_ =>
        {
            var o = new SceneObject("camera");
            o.Position = position;
            camera = o.AddComponent<Camera>();
        }, options: new HeadlessOptions { ScreenWidth = width, ScreenHeight = height });
        return (host, camera!);
    }

    [Fact]
    public void Visible_size_follows_the_orthographic_size_and_the_screen_aspect()
    {
        var (host, camera) = CameraAt(Vector3.Zero);
        Assert.Equal(10f, camera.VisibleSize.Y, 4);
        Assert.Equal(10f * 1280 / 720, camera.VisibleSize.X, 4);
        // 720 pixels over 10 visible units give 72 pixels per unit.
        Assert.Equal(72f, camera.PixelsPerUnit, 4);

        // The orthographic size is half the visible height, so 2 gives 4 units. The new screen is
        // half as wide as it is high, which makes the width 2.
        camera.OrthographicSize = 2;
        host.Runtime.Display.ScreenWidth = 400;
        host.Runtime.Display.ScreenHeight = 800;
        Assert.Equal(new Vector2(2, 4), camera.VisibleSize);
    }

    /// <summary>
    /// In the last row the point is one unit right of and one above the camera at (10, 2). At 72
    /// pixels per unit that is 640 + 72 = 712 and 360 - 72 = 288.
    /// </summary>
    [Theory]
    [InlineData(10f, 2f, 640f, 360f)]       // the camera's own position is the screen centre
    [InlineData(18.888889f, 7f, 1280f, 0f)] // top-right corner of the view: screen y counts from the top
    [InlineData(1.111111f, -3f, 0f, 720f)]  // bottom-left corner
    [InlineData(11f, 3f, 712f, 288f)]
    public void World_and_screen_points_map_both_ways(float wx, float wy, float sx, float sy)
    {
        var (_, camera) = CameraAt(new Vector3(10, 2, -10));
        var screen = camera.WorldToScreen(new Vector3(wx, wy, 4));
        Assert.Equal(sx, screen.X, 2);
        Assert.Equal(sy, screen.Y, 2);
        // The depth of 4 passed in above does not affect the screen point and cannot be recovered
        // from it, so the way back yields Z = 0.
        var world = camera.ScreenToWorld(new Vector2(sx, sy));
        Assert.Equal(wx, world.X, 3);
        Assert.Equal(wy, world.Y, 3);
        Assert.Equal(0f, world.Z);
    }

    [Fact]
    public void Main_is_the_first_active_enabled_camera_in_hierarchy_order()
    {
        Camera? first = null, second = null;
        var host = ModelScene.Start(_ =>
        {
            first = new SceneObject("first").AddComponent<Camera>();
            second = new SceneObject("second").AddComponent<Camera>();
        });
        var scene = host.Runtime.Scenes.Active!;
        Assert.Same(first, scene.MainCamera);

        first!.SceneObject.SetActive(false);
        Assert.Same(second, scene.MainCamera);

        first.SceneObject.SetActive(true);
        second!.Enabled = false;
        Assert.Same(first, scene.MainCamera);

        // The second camera is still disabled, so once the step has completed the destruction no
        // candidate is left.
        first.SceneObject.Destroy();
        host.Step();
        Assert.Null(scene.MainCamera);
    }
}
