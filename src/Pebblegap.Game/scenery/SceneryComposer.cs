/*
 * Reads scenery.json into settings objects and turns each section into scene objects, with the
 * components' public fields filled in from the settings. The background step makes two copies of
 * each layer through LayerCopy and adds the houses as one more layer in the same way. The camera's
 * OffsetX goes to both the camera and the layers, so that the layers are centred on the camera's
 * place at the start. Piece and copy counts have to agree with Ground and Parallax, which jump by
 * fixed multiples of their size.
 */
using System.Numerics;
using Entity;
using Managers;
using Pebblegap.Engine;
using Pebblegap.Engine.Physics;
using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Scenes;
using Tools;

namespace Pebblegap.Scenes
{
    /// <summary>Builds the scenery of the game scene: camera, ground, the background layers and the houses that ride them.</summary>
    public static class SceneryComposer
    {
        public const string SettingsFile = "scenery.json";

        public static void Compose(Scene scene)
        {
            var runtime = scene.Runtime;
            var settings = runtime.Assets.ReadJson<ScenerySettings>(SettingsFile);
            var assets = runtime.Assets;
            var isRunning = assets.Get<BooleanVariable>(AssetNames.IsRunning);

            // Parallax reads CameraManager.Instance on creation, and creation follows the order of
            // adding, so the camera goes in before the layers.
            ComposeCamera(scene, settings.Camera, isRunning);
            ComposeGround(scene, runtime, settings.Ground);
            // Layers are laid out around where the camera stands when a run starts: the start point (x 0) plus the offset.
            ComposeBackground(scene, runtime, settings.Background, settings.Camera.OffsetX);
            new SceneObject("Parallax Manager", scene).AddComponent<ParallaxManager>();
        }

        private static void ComposeCamera(Scene scene, CameraSettings settings, BooleanVariable isRunning)
        {
            var cameraObject = new SceneObject("Main Camera", scene);
            // CameraManager changes only x, so the y and z given here hold for the whole run.
            cameraObject.Transform.Position = settings.Position;
            var camera = cameraObject.AddComponent<Camera>();
            camera.OrthographicSize = settings.OrthographicSize;
            camera.Background = Color.FromHex(settings.Background);
            var manager = cameraObject.AddComponent<CameraManager>();
            manager.OffsetX = settings.OffsetX;
            manager.IsRunning = isRunning;
        }

        private static void ComposeGround(Scene scene, Runtime runtime, GroundSettings settings)
        {
            var holder = new SceneObject("Ground", scene);
            holder.AddComponent<GroundManager>();
            var sprite = GameContent.Sprite(runtime, settings.Sprite);
            // Ground jumps four widths ahead, so the row closes up only with four pieces: with
            // three there is a gap, and with five a piece lands on another.
            for (int i = 0; i < settings.Pieces; i++)
            {
                var piece = new SceneObject("Ground " + i, holder);
                piece.Layer = Layers.Ground;
                piece.Tag = Tags.Ground;
                // X is the piece's left edge. The defaults give -12, 0, 12 and 24, which covers
                // -12 to 36.
                piece.Transform.Position = new Vector3(settings.StartX + i * settings.Width, 0, 0);
                var renderer = piece.AddComponent<SpriteRenderer>();
                renderer.Sprite = sprite;
                renderer.SortOrder = settings.SortOrder;
                // The sprite hangs from its top-left corner at the ground line; the box matches it.
                var collider = piece.AddComponent<BoxCollider2D>();
                // Ground takes its width from this box on creation, so the box is added first and
                // must be as wide as the spacing between pieces.
                collider.Size = new Vector2(settings.Width, settings.Height);
                // Size 12 by 3 gives the offset 6, -1.5: the box spans 0 to 12 in x and -3 to 0 in
                // y, with its top at the piece's y.
                collider.Offset = new Vector2(settings.Width / 2, -settings.Height / 2);
                piece.AddComponent<Ground>();
            }
        }

        private static void ComposeBackground(Scene scene, Runtime runtime, BackgroundSettings settings, float cameraX)
        {
            var background = new SceneObject("Background", scene);
            background.AddComponent<BackgroundManager>();

            for (int i = 0; i < settings.Layers.Length; i++)
            {
                var layer = settings.Layers[i];
                var group = new SceneObject(layer.Name, background);
                var sprite = GameContent.Sprite(runtime, layer.Sprite);
                // Two copies, because Parallax jumps two lengths; another count would leave gaps
                // or overlaps.
                for (int copy = 0; copy < 2; copy++)
                {
                    var parallax = LayerCopy(group, layer.Name, copy, layer.Effect, layer.Length, layer.Y, layer.Z, cameraX);
                    // The art is a child so that its shift stays put while Parallax writes the
                    // position of the copy above it.
                    var art = new SceneObject("Art", parallax.SceneObject);
                    // Scenery art is drawn from its bottom-left corner; centre it on the copy.
                    art.Transform.LocalPosition = new Vector3(-layer.Length / 2, 0, 0);
                    var renderer = art.AddComponent<SpriteRenderer>();
                    renderer.Sprite = sprite;
                    renderer.SortOrder = layer.SortOrder;
                    // Without a night colour the layer gets no DayNight and keeps the renderer's
                    // own colour; with one, a missing day colour counts as white.
                    if (layer.Night != null)
                    {
                        var dayNight = art.AddComponent<DayNight>();
                        dayNight.Day = Color.FromHex(layer.Day ?? "#ffffff");
                        dayNight.Night = Color.FromHex(layer.Night);
                    }
                }
            }

            ComposeHouses(background, runtime, settings.Houses, cameraX);
        }

        // Houses stand still in the world (effect 0) so a thrown bottle can reach them; a copy that jumps ahead comes back clean.
        private static void ComposeHouses(SceneObject background, Runtime runtime, HouseSettings settings, float cameraX)
        {
            var scores = runtime.Assets.Get<ScoreContainer>(AssetNames.ScoreContainer);
            var group = new SceneObject("Houses", background);
            var houseSprite = GameContent.Sprite(runtime, settings.Sprite);
            var stainSprite = GameContent.Sprite(runtime, settings.StainSprite);
            for (int copy = 0; copy < 2; copy++)
            {
                // With effect 0, length 40 and a camera at 7 the copies stand at -13 and 27; the
                // first jumps to 67 once the camera passes 27.
                var parallax = LayerCopy(group, "Houses", copy, 0, settings.Length, settings.Y, settings.Z, cameraX);
                for (int i = 0; i < settings.Offsets.Length; i++)
                {
                    var houseObject = new SceneObject("House " + i, parallax.SceneObject);
                    houseObject.Layer = Layers.House;
                    houseObject.Tag = Tags.House;
                    // Offsets count from the middle of the copy, so with length 40 houses between
                    // -20 and 20 stay within its stretch.
                    houseObject.Transform.LocalPosition = new Vector3(settings.Offsets[i], 0, 0);

                    var stain = new SceneObject("Stain", houseObject);
                    stain.Transform.LocalPosition = new Vector3(settings.StainOffset, 0);
                    var stainRenderer = stain.AddComponent<SpriteRenderer>();
                    stainRenderer.Sprite = stainSprite;
                    stainRenderer.SortOrder = settings.SortOrder + 1;
                    stainRenderer.Visible = false;

                    var renderer = houseObject.AddComponent<SpriteRenderer>();
                    renderer.Sprite = houseSprite;
                    renderer.SortOrder = settings.SortOrder;
                    var collider = houseObject.AddComponent<BoxCollider2D>();
                    collider.IsTrigger = true;
                    collider.Size = settings.ColliderSize;
                    collider.Offset = settings.ColliderOffset;

                    var house = houseObject.AddComponent<House>();
                    house.ScoreContainer = scores;
                    // Parallax raises this event on Reset as well as on a jump, so Clean is called
                    // on the copy's houses at both.
                    parallax.OnStartPositionChange.AddListener(house.Clean);
                }
            }
        }

        /// <summary>
        /// One of a layer's two copies. The back copy starts half a length behind the camera's start and the front
        /// copy a length further on, so the pair covers the view and each copy jumps ahead while out of sight.
        /// </summary>
        internal static Parallax LayerCopy(SceneObject group, string name, int copy, float effect, float length, float y, float z, float cameraX)
        {
            var holder = new SceneObject(name + (copy == 0 ? " A" : " B"), group);
            // Parallax later adds the camera's x times effect, so that share is taken off here.
            // With camera 7, effect 0.5 and length 20 the starts are -6.5 and 13.5, which show at
            // -3 and 17, ten to each side of the camera.
            float start = cameraX * (1 - effect) - length / 2 + copy * length;
            // Set before the Parallax is added, which takes this position on creation as its start
            // and its reset point.
            holder.Transform.Position = new Vector3(start, y, z);
            var parallax = holder.AddComponent<Parallax>();
            parallax.ParallaxEffect = effect;
            parallax.Length = length;
            return parallax;
        }
    }

    public sealed class ScenerySettings
    {
        public CameraSettings Camera = new();
        public GroundSettings Ground = new();
        public BackgroundSettings Background = new();
    }

    public sealed class CameraSettings
    {
        public float OffsetX = 7;
        public float OrthographicSize = 5;
        public Vector3 Position = new(7, 3.5f, -10);
        public string Background = "#a9d8f5";
    }

    public sealed class GroundSettings
    {
        public string Sprite = "ground";
        public int Pieces = 4;
        public float Width = 12;
        public float Height = 3;
        public float StartX = -12;
        public int SortOrder;
    }

    public sealed class BackgroundSettings
    {
        public LayerSettings[] Layers = Array.Empty<LayerSettings>();
        public HouseSettings Houses = new();
    }

    public sealed class LayerSettings
    {
        public string Name = "";
        public string Sprite = "";
        /// <summary>
        /// At 0 the layer stands still in the world; at 1 it keeps pace with the camera and has no
        /// need to jump.
        /// </summary>
        public float Effect;
        /// <summary>
        /// Also the distance between the two copies; a view wider than this would show a copy
        /// jumping.
        /// </summary>
        public float Length = 20;
        public float Y;
        public float Z;
        public int SortOrder;
        public string? Day;
        public string? Night;
    }

    public sealed class HouseSettings
    {
        public float Length = 40;
        public string Sprite = "house";
        public string StainSprite = "house_stain";
        public float[] Offsets = Array.Empty<float>();
        public float Y;
        public float Z;
        public int SortOrder;
        public Vector2 ColliderSize = new(2.2f, 2.4f);
        public Vector2 ColliderOffset;
        public Vector2 StainOffset;
    }
}
