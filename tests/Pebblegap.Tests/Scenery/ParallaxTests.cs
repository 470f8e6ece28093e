/*
 * Checks background layers that follow the camera at a share of its speed and jump ahead when left
 * behind. The first tests place a camera and one layer by hand and compare exact positions and the
 * event raised on a wrap or reset. The last test builds the layers from the real scenery settings,
 * two copies of each, and moves the camera past them to look for gaps and visible jumps. A layer
 * must be enabled before it moves, and a camera move shows in its position after the next step.
 */
using System.Numerics;
using Managers;
using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Scenes;
using Pebblegap.Scenes;
using Pebblegap.Tests.World;
using Tools;

namespace Pebblegap.Tests.Scenery
{
    public class ParallaxTests
    {
        private static (Stage Stage, SceneObject Camera) WithCamera(Action<Scene> more)
        {
            SceneObject? camera = null;
            var stage = Stage.Open(scene =>
            {
                // The camera is created before the layers that more adds, so it exists when they
                // are set up.
                camera = new SceneObject("camera", scene);
                camera.AddComponent<Camera>();
                camera.AddComponent<CameraManager>().IsRunning = new BooleanVariable();
                Stage.AddSoundManager(scene);
                more(scene);
            });
            return (stage, camera!);
        }

        private static Parallax Layer(Scene scene, float effect, float length, Vector3 at)
        {
            var o = new SceneObject("layer", scene);
            o.Transform.Position = at;
            var p = o.AddComponent<Parallax>();
            p.ParallaxEffect = effect;
            p.Length = length;
            return p;
        }

        private static void CameraAt(SceneObject camera, float x) =>
            camera.Transform.Position = new Vector3(x, camera.Transform.Position.Y, camera.Transform.Position.Z);

        [Fact]
        public void A_half_speed_layer_follows_and_wraps_two_lengths_once_left_behind()
        {
            Parallax? layer = null;
            var (stage, camera) = WithCamera(scene => layer = Layer(scene, 0.5f, 20, new Vector3(0, 2, 3)));
            int raised = 0;
            layer!.OnStartPositionChange.AddListener(() => raised++);
            layer.Enable();

            // At half speed the layer stands at 40 * 0.5 = 20, exactly one length behind the
            // camera, which is not yet enough to wrap.
            CameraAt(camera, 40);
            stage.Step();
            Assert.Equal(20f, layer.Transform.Position.X, 3);
            Assert.Equal(0, raised);

            // Now the layer lags 20.5, more than its length of 20, so the event is raised and the
            // start moves on by 40.
            CameraAt(camera, 41);
            stage.Step();
            // The wrap takes effect from the next frame on.
            Assert.Equal(20.5f, layer.Transform.Position.X, 3);
            Assert.Equal(1, raised);

            CameraAt(camera, 41.1f);
            stage.Step();
            // The moved start shows now: 40 + 41.1 * 0.5 = 60.55. The event count stays at 1, so
            // the wrap happened once.
            Assert.Equal(60.55f, layer.Transform.Position.X, 3);
            Assert.Equal(1, raised);
            Assert.Equal(new Vector3(60.55f, 2, 3), layer.Transform.Position, new Approx(1e-3f));
        }

        [Theory]
        [InlineData(0f)]
        [InlineData(7.5f)]
        [InlineData(1234.5f)]
        public void A_full_speed_layer_keeps_its_offset_from_the_camera(float cameraX)
        {
            Parallax? layer = null;
            var (stage, camera) = WithCamera(scene => layer = Layer(scene, 1, 20, new Vector3(-10, 0, 0)));
            layer!.Enable();
            CameraAt(camera, cameraX);
            stage.Step();
            // At effect 1 the layer moves as far as the camera, so the gap stays 10 and no wrap
            // comes, even at 1234.5.
            Assert.Equal(cameraX - 10, layer.Transform.Position.X, 3);
        }

        [Fact]
        public void A_layer_stands_still_until_enabled_and_reset_puts_it_back_and_always_announces_it()
        {
            Parallax? layer = null;
            var (stage, camera) = WithCamera(scene => layer = Layer(scene, 0.5f, 20, new Vector3(3, 0, 0)));
            int raised = 0;
            layer!.OnStartPositionChange.AddListener(() => raised++);

            CameraAt(camera, 10);
            stage.Step();
            Assert.Equal(3f, layer.Transform.Position.X);

            // The layer has not moved yet, but Reset must still raise the event.
            layer.Reset();
            Assert.Equal(1, raised);

            layer.Enable();
            stage.Step();
            Assert.NotEqual(3f, layer.Transform.Position.X);
            layer.Reset();
            Assert.Equal(2, raised);
            Assert.Equal(3f, layer.Transform.Position.X);
            // The camera is still at 10, so staying at 3 shows that Reset also switched the layer
            // off.
            stage.Step();
            Assert.Equal(3f, layer.Transform.Position.X);
        }

        public static IEnumerable<object[]> ContentLayers()
        {
            // The empty stage serves to reach the asset store, so the rows follow the content and
            // a newly listed layer is tested without a change here.
            var stage = Stage.Open(_ => { });
            var settings = stage.Runtime.Assets.ReadJson<ScenerySettings>(SceneryComposer.SettingsFile);
            foreach (var layer in settings.Background.Layers) yield return new object[] { layer.Name, layer.Effect, layer.Length };
            // The houses are not in the layer list, so their row is added by hand, with effect 0:
            // they stand still between wraps.
            yield return new object[] { "Houses", 0f, settings.Background.Houses.Length };
        }

        /// <summary>The composer's two copies of every layer cover the view all the way, and only jump while out of sight.</summary>
        [Theory]
        [MemberData(nameof(ContentLayers))]
        public void Every_layer_of_the_world_covers_the_view_and_wraps_out_of_sight(string name, float effect, float length)
        {
            const float offsetX = 7, halfView = 8.9f;
            var copies = new List<Parallax>();
            var (stage, camera) = WithCamera(scene =>
            {
                var group = new SceneObject(name, scene);
                for (int i = 0; i < 2; i++) copies.Add(SceneryComposer.LayerCopy(group, name, i, effect, length, 0, 0, offsetX));
            });
            foreach (var copy in copies) copy.Enable();

            var last = new float[2];
            // NaN marks a copy without an earlier position, so the first frame is not taken for a
            // jump.
            for (int i = 0; i < 2; i++) last[i] = float.NaN;
            for (float c = offsetX; c < 4000; c += 0.31f)
            {
                CameraAt(camera, c);
                stage.Step();
                float a = copies[0].Transform.Position.X, b = copies[1].Transform.Position.X;
                // A position is the middle of a copy, so its edges lie half a length to either
                // side.
                float from = MathF.Min(a, b) - length / 2, to = MathF.Max(a, b) + length / 2;
                // The next check looks at the outer edges alone; copies at most one length apart
                // leave no hole between them.
                Assert.True(MathF.Abs(a - b) <= length + 1e-2f, $"{name}: the copies drifted apart at camera {c}");
                Assert.True(from <= c - halfView && to >= c + halfView, $"{name}: the view is not covered at camera {c}");
                for (int i = 0; i < 2; i++)
                {
                    float x = copies[i].Transform.Position.X;
                    // The camera moves 0.31 a frame, so a change of more than a length is a wrap.
                    // The old place must lie wholly left of the view and the new one wholly right
                    // of it.
                    if (!float.IsNaN(last[i]) && MathF.Abs(x - last[i]) > length)
                    {
                        Assert.True(last[i] + length / 2 < c - halfView, $"{name}: a copy jumped away in sight at camera {c}");
                        Assert.True(x - length / 2 > c + halfView, $"{name}: a copy landed in sight at camera {c}");
                    }
                    last[i] = x;
                }
            }
        }
    }

    internal sealed class Approx : IEqualityComparer<Vector3>
    {
        private readonly float _tolerance;

        public Approx(float tolerance) => _tolerance = tolerance;

        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= _tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code, which a constant
        /// ensures.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
