/*
 * Turns the settings of an obstacle, the extra life and the bottle into templates, each with a
 * callback that puts the components on a root object. WorldComposer gives every template to a
 * SpawnFactory, which copies it to fill its pool. That sets the main rule here: the root must
 * carry a FactoryItem, because the pool fetches it from each copy and keeps track of the copy
 * through it. The callbacks capture the shared game variables, so the components built from them
 * watch the same running flag and player position as the rest of the game.
 */
using System.Numerics;
using Entity;
using Pebblegap.Engine;
using Pebblegap.Engine.Animation;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Physics;
using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Scenes;
using Tools;

namespace Pebblegap.Scenes
{
    /// <summary>The templates the world's pools copy: obstacles, the extra life and the bottle.</summary>
    public static class WorldTemplates
    {
        public static Template Obstacle(Runtime runtime, ObstacleSettings settings, SpawningSettings spawning)
        {
            var assets = runtime.Assets;
            var isRunning = assets.Get<BooleanVariable>(AssetNames.IsRunning);
            var playerPosition = assets.Get<VectorVariable>(AssetNames.PlayerPosition);
            // Holds only the sprites that were found, so the tests on its length below count
            // loaded frames, not names in the settings.
            var frames = Sprites(runtime, settings.Frames);
            var ariseSound = ParseSound(settings.AriseSound, settings.Name);
            // A single frame needs no animation: three names of which two are missing give one
            // frame, and the obstacle is a still picture without an Animator.
            var controller = frames.Length > 1 ? Looping(settings.Name, frames, settings.FramesPerSecond) : null;

            return new Template(settings.Name, root =>
            {
                root.Layer = Layers.Obstacle;
                root.Tag = Tags.Obstacle;
                // The pool later replaces x and keeps y, so this is the height at which the
                // obstacle appears in the world.
                root.Transform.LocalPosition = new Vector3(0, settings.Y, 0);

                // SpawnFactory.Generate takes this component from the copy without a null check,
                // so a template without it would fail on the pool's first fill.
                root.AddComponent<FactoryItem>().PutBackDistance = settings.PutBackDistance;
                var obstacle = root.AddComponent<Obstacle>();
                obstacle.AriseSound = ariseSound;
                obstacle.PlayerPosition = playerPosition;

                var renderer = root.AddComponent<SpriteRenderer>();
                renderer.Sprite = frames.Length > 0 ? frames[0] : null;
                renderer.SortOrder = settings.SortOrder;

                var collider = root.AddComponent<BoxCollider2D>();
                // Obstacle reacts in its trigger callback, so the runner passes through and loses
                // a life instead of being stopped by a solid box.
                collider.IsTrigger = true;
                collider.Size = settings.ColliderSize;
                collider.Offset = settings.ColliderOffset;

                if (controller != null) root.AddComponent<Animator>().Controller = controller;

                if (settings.MovingDistance > 0)
                {
                    // Must sit on the root beside the FactoryItem: PutBackAll looks for it there
                    // to stop the walker between runs.
                    var movable = root.AddComponent<Movable>();
                    movable.MovingDistance = settings.MovingDistance;
                    movable.MovingSpeed = settings.MovingSpeed;
                    movable.GameIsRunning = isRunning;
                }

                if (settings.RotationSpeed != 0)
                {
                    var rotator = root.AddComponent<Rotator>();
                    rotator.RotationSpeed = settings.RotationSpeed;
                    rotator.IsRunning = isRunning;
                }

                if (settings.StormCloud)
                {
                    // Added before StormCloudDrop and on the same object, because the drop looks
                    // up its cloud with GetComponent when it is created and then calls it every
                    // frame without a null check.
                    var cloud = root.AddComponent<StormCloud>();
                    cloud.PlayerPosition = playerPosition;
                    cloud.SpawnBottleDistance = spawning.SpawnBottleDistance;
                    cloud.BottleDropY = spawning.BottleDropY;
                    root.AddComponent<StormCloudDrop>();
                }
            });
        }

        public static Template ExtraLife(Runtime runtime, LifeSettings settings)
        {
            var assets = runtime.Assets;
            var isRunning = assets.Get<BooleanVariable>(AssetNames.IsRunning);
            var scores = assets.Get<ScoreContainer>(AssetNames.ScoreContainer);
            var sprite = GameContent.Sprite(runtime, settings.Sprite);

            return new Template(settings.Name, root =>
            {
                root.Layer = Layers.Pickup;
                root.Tag = Tags.Pickup;

                root.AddComponent<FactoryItem>().PutBackDistance = settings.PutBackDistance;
                // SpawnManager looks up its ScoreContainer under the same asset name and reads
                // there whether a life is held or already out before it rolls for a new one.
                root.AddComponent<ExtraLife>().ScoreContainer = scores;

                var renderer = root.AddComponent<SpriteRenderer>();
                renderer.Sprite = sprite;
                renderer.SortOrder = settings.SortOrder;

                var collider = root.AddComponent<BoxCollider2D>();
                collider.IsTrigger = true;
                collider.Size = settings.ColliderSize;

                // Added whatever the speed, unlike on obstacles; a speed of 0 simply leaves the
                // life unturned.
                var rotator = root.AddComponent<Rotator>();
                rotator.RotationSpeed = settings.RotationSpeed;
                rotator.IsRunning = isRunning;
            });
        }

        public static Template Bottle(Runtime runtime, BottleSettings settings)
        {
            var assets = runtime.Assets;
            var isRunning = assets.Get<BooleanVariable>(AssetNames.IsRunning);
            var whole = GameContent.Sprite(runtime, settings.Sprite);
            var broken = GameContent.Sprite(runtime, settings.BrokenSprite);

            return new Template(settings.Name, root =>
            {
                root.Layer = Layers.Bottle;
                root.Tag = Tags.Bottle;

                root.AddComponent<FactoryItem>().PutBackDistance = settings.PutBackDistance;
                var bottle = root.AddComponent<Bottle>();

                var rotator = root.AddComponent<Rotator>();
                rotator.RotationSpeed = settings.RotationSpeed;
                rotator.IsRunning = isRunning;
                // Only a thrown bottle spins.
                rotator.Enabled = false;

                var body = root.AddComponent<RigidBody2D>();
                body.Kind = BodyKind.Dynamic;
                body.Mass = settings.Mass;
                body.GravityScale = settings.GravityScale;
                // Keeps the physics from turning the bottle, so its angle is left to code: the
                // random turn StormCloud gives it on the drop, and the Rotator while that is
                // enabled.
                body.FreezeRotation = true;

                // Not made a trigger here, in contrast to the boxes of obstacles and lives.
                root.AddComponent<BoxCollider2D>().Size = settings.ColliderSize;

                // The two looks are separate child objects, so changing from whole to broken is a
                // matter of visibility and needs no sprite swap. The broken one starts hidden, and
                // Bottle receives both renderers below.
                var wholeRenderer = new SceneObject("Whole", root).AddComponent<SpriteRenderer>();
                wholeRenderer.Sprite = whole;
                wholeRenderer.SortOrder = settings.SortOrder;
                var brokenRenderer = new SceneObject("Broken", root).AddComponent<SpriteRenderer>();
                brokenRenderer.Sprite = broken;
                brokenRenderer.SortOrder = settings.SortOrder;
                brokenRenderer.Visible = false;

                bottle.Speed = assets.Get<FloatVariable>(AssetNames.Speed);
                bottle.StartingSpeed = assets.Get<FloatVariable>(AssetNames.StartingSpeed);
                bottle.MAXSpeed = assets.Get<FloatVariable>(AssetNames.MAXSpeed);
                bottle.ThrowBottleForce = assets.Get<FloatVariable>(AssetNames.ThrowBottleForce);
                bottle.ThrowBottleAngle = assets.Get<FloatVariable>(AssetNames.ThrowBottleAngle);
                bottle.MaxAccelerationCoeffcient = settings.MaxAccelerationCoeffcient;
                bottle.HasBottle = assets.Get<BooleanVariable>(AssetNames.HasBottle);
                bottle.SpriteUnbroken = wholeRenderer;
                bottle.SpriteBroken = brokenRenderer;
            });
        }

        /// <summary>A one-state controller that loops the frames and stands still while the world is paused.</summary>
        public static AnimatorController Looping(string name, Sprite[] frames, float framesPerSecond)
        {
            // The loop lasts frames divided by rate: 6 frames at 4 per second take 1.5 seconds.
            var clip = new AnimationClip(name, frames) { FramesPerSecond = framesPerSecond, Loop = true };
            // The pause reaches the animation through this parameter name. SpawnFactory registers
            // the Animator of each copy with the PauseManager, so pooled copies are covered
            // without further wiring.
            var controller = new AnimatorController(name) { FreezeParameter = AnimatorNames.GamePause };
            controller.AddState("loop", clip);
            return controller;
        }

        private static Sprite[] Sprites(Runtime runtime, string[] names)
        {
            var list = new List<Sprite>(names.Length);
            for (int i = 0; i < names.Length; i++)
            {
                var sprite = GameContent.Sprite(runtime, names[i]);
                // A sprite that was not found is left out and the others keep their order, so the
                // result can be shorter than the list of names, or empty.
                if (sprite != null) list.Add(sprite);
            }
            return list.ToArray();
        }

        private static SoundType ParseSound(string name, string owner)
        {
            // Case matters: "none" does not match None and ends in the warning below, though the
            // result is the same silence.
            if (Enum.TryParse<SoundType>(name, ignoreCase: false, out var sound)) return sound;
            Log.Warning(string.Format("Obstacle '{0}' names an unknown arise sound '{1}'; it stays silent.", owner, name));
            // Obstacle queues no sound mark for None, so a wrong name in the settings costs the
            // sound but not the obstacle.
            return SoundType.None;
        }
    }
}
