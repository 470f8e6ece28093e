/*
 * Builds the template from which the runner is copied. Create reads the settings file, looks up
 * sprites, animator controller and shared variables once, and returns a Template whose callback
 * captures them and assembles the runner on the root object it is given. Copies therefore share
 * one set of variable assets, while components belong to each root. A missing sprite or unusable
 * animation data is logged and leaves a null, so the runner is still assembled without it.
 */
using System.Numerics;
using System.Text.Json;
using Pebblegap.Engine;
using Pebblegap.Engine.Animation;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Physics;
using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Scenes;
using Tools;

namespace Pebblegap.Scenes
{
    /// <summary>The runner as copied at every run start: body, collider, sprites, shadow, animator and controller.</summary>
    public static class PlayerTemplate
    {
        /// <summary>
        /// GameRules.IsRuleFile accepts this name, so in a hashed content folder a changed value
        /// here changes the rules hash that replays are held to.
        /// </summary>
        public const string SettingsFile = "player.json";

        public static Template Create(Runtime runtime)
        {
            var settings = runtime.Assets.ReadJson<PlayerSettings>(SettingsFile);
            var sprites = GameContent.Sprites(runtime);
            var controller = Controller(settings, sprites);
            var sprite = Sprite(sprites, settings.Sprite);
            var shadowSprite = Sprite(sprites, settings.Shadow.Sprite);
            var assets = runtime.Assets;
            // Shared assets, not per-runner values: a write through one runner is seen by every
            // holder. Speed thus outlives a runner, and PlayerController.OnCreated sets it back to
            // StartingSpeed.
            var currentPosition = assets.Get<VectorVariable>(AssetNames.PlayerPosition);
            var jumpPower = assets.Get<FloatVariable>(AssetNames.JumpPower);
            var doubleJumpPower = assets.Get<FloatVariable>(AssetNames.DoubleJumpPower);
            var startingSpeed = assets.Get<FloatVariable>(AssetNames.StartingSpeed);
            var speedIncrement = assets.Get<FloatVariable>(AssetNames.SpeedIncrement);
            var maxSpeed = assets.Get<FloatVariable>(AssetNames.MAXSpeed);
            var maxJumpCount = assets.Get<IntVariable>(AssetNames.MAXJumpCount);
            var speed = assets.Get<FloatVariable>(AssetNames.Speed);
            var slideTime = assets.Get<FloatVariable>(AssetNames.SlideTime);
            var isSliding = assets.Get<BooleanVariable>(AssetNames.IsSliding);
            var hasBottle = assets.Get<BooleanVariable>(AssetNames.HasBottle);

            return new Template("Player", root =>
            {
                root.Tag = Tags.Player;
                root.Layer = Layers.Player;

                // Character.Initialize looks for the body, the box collider and the animator on
                // the object that carries the controller, so all three belong on the root and not
                // on a child.
                var body = root.AddComponent<RigidBody2D>();
                body.Kind = BodyKind.Dynamic;
                // Character.CheckGround casts the collider's bounds at angle 0, which fits only a
                // body that stays upright.
                body.FreezeRotation = true;
                // A resting body would fall asleep and miss the ground moving under it.
                body.SleepingAllowed = false;
                // Jump writes the vertical velocity directly, so gravity scale shapes the height
                // of a jump while mass does not alter its launch speed.
                body.GravityScale = settings.GravityScale;
                body.Mass = settings.Mass;

                var collider = root.AddComponent<BoxCollider2D>();
                collider.Size = settings.Collider.Size;
                collider.Offset = settings.Collider.Offset;

                var renderer = root.AddComponent<SpriteRenderer>();
                renderer.Sprite = sprite;
                renderer.SortOrder = settings.SortOrder;

                var shadow = new SceneObject("Shadow", root);
                shadow.Transform.LocalPosition = new Vector3(settings.Shadow.Offset, 0);
                var shadowRenderer = shadow.AddComponent<SpriteRenderer>();
                shadowRenderer.Sprite = shadowSprite;
                shadowRenderer.SortOrder = settings.Shadow.SortOrder;
                // Reads IsGrounded from the Character found through the parent, which is the
                // PlayerController added to the root below.
                shadow.AddComponent<ShadowVisibility>();

                var animator = root.AddComponent<Animator>();
                animator.Target = renderer;
                animator.Controller = controller;

                var player = root.AddComponent<PlayerController>();
                player.CurrentPosition = currentPosition;
                player.JumpPower = jumpPower;
                player.DoubleJumpPower = doubleJumpPower;
                player.StartingSpeed = startingSpeed;
                player.SpeedIncrement = speedIncrement;
                player.MAXSpeed = maxSpeed;
                player.MAXJumpCount = maxJumpCount;
                player.Speed = speed;
                player.SlideTime = slideTime;
                player.IsSliding = isSliding;
                // The ground check casts against this mask alone; a platform on a layer outside it
                // never makes the runner grounded.
                player.WhatIsGround = Layers.GroundMask;
                player.HasBottle = hasBottle;
            });
        }

        private static AnimatorController? Controller(PlayerSettings settings, SpriteLibrary sprites)
        {
            try
            {
                // Without an Animation entry the element stays undefined and GetRawText throws
                // InvalidOperationException, which the catch below turns into a null controller.
                // Exception types not listed there leave Create.
                return AnimationLibrary.FromJson(settings.Animation.GetRawText(), sprites).GetController(settings.Controller);
            }
            catch (Exception e) when (e is FormatException or KeyNotFoundException or JsonException or InvalidOperationException)
            {
                Log.Error("The runner's animations could not be built, it will not animate: " + e.Message);
                return null;
            }
        }

        private static Sprite? Sprite(SpriteLibrary sprites, string name)
        {
            if (sprites.TryGet(name, out var sprite)) return sprite;
            Log.Error("No sprite named '" + name + "' for the runner");
            return null;
        }
    }

    public sealed class PlayerSettings
    {
        /// <summary>
        /// Initial values here and in the nested settings stand when the JSON leaves a field out.
        /// </summary>
        public string Sprite = "runner_run_0";
        public int SortOrder = 20;
        public float GravityScale = 1;
        public float Mass = 1;
        public BoxSettings Collider = new();
        public ShadowSettings Shadow = new();
        public string Controller = "runner";
        public JsonElement Animation;
    }

    public sealed class BoxSettings
    {
        public Vector2 Size = Vector2.One;
        /// <summary>
        /// Zero when omitted, which leaves the box centred on the runner's origin.
        /// </summary>
        public Vector2 Offset;
    }

    public sealed class ShadowSettings
    {
        public string Sprite = "runner_shadow";
        public Vector2 Offset;
        /// <summary>
        /// Zero when omitted, against the runner's own default of 20.
        /// </summary>
        public int SortOrder;
    }
}
