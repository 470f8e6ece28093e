// The names that join the game's parts: one side sets a tag, a layer or an animator flag and another tests it; content
// defines a shared asset and code asks for it by name. Content files keep writing these strings; code uses the constants.
namespace Pebblegap.Scenes
{
    /// <summary>The game's three scenes by index (their setup is in scenes/).</summary>
    public static partial class GameScenes
    {
        public const int Entry = 0;
        public const int Tutorial = 1;
        public const int Game = 2;
    }

    /// <summary>Physics layers of the game's objects.</summary>
    public static class Layers
    {
        public const int Default = 0;
        public const int Ground = 8;
        public const int Player = 9;
        public const int Obstacle = 10;
        public const int Pickup = 11;
        public const int Bottle = 12;
        public const int House = 13;
        public const int Cloud = 14;

        public const int GroundMask = 1 << Ground;
    }

    /// <summary>Tags: set by the templates and the scenery, tested by contact handlers.</summary>
    public static class Tags
    {
        public const string Player = "Player";
        public const string Obstacle = "Obstacle";
        public const string Pickup = "Pickup";
        public const string Bottle = "Bottle";
        public const string Ground = "Ground";
        public const string House = "House";
    }

    /// <summary>Shared assets, as named in the <c>assets</c> member of the content files (content/README.md).</summary>
    public static class AssetNames
    {
        public const string IsRunning = "IsRunning";
        public const string ScoreContainer = "ScoreContainer";
        public const string HasBottle = "HasBottle";
        public const string IsSliding = "IsSliding";
        public const string PlayerPosition = "PlayerPosition";
        public const string Speed = "Speed";
        public const string StartingSpeed = "StartingSpeed";
        public const string MAXSpeed = "MAXSpeed";
        public const string SpeedIncrement = "SpeedIncrement";
        public const string JumpPower = "JumpPower";
        public const string DoubleJumpPower = "DoubleJumpPower";
        public const string MAXJumpCount = "MAXJumpCount";
        public const string SlideTime = "SlideTime";
        public const string StartSpawnDistance = "StartSpawnDistance";
        public const string MinSpawnDistance = "MinSpawnDistance";
        public const string DecreaseAmount = "DecreaseAmount";
        public const string ThrowBottleForce = "ThrowBottleForce";
        public const string ThrowBottleAngle = "ThrowBottleAngle";
    }

    /// <summary>Animator parameters and states, as named in the runner's animations (content/player.json).</summary>
    public static class AnimatorNames
    {
        /// <summary>The flag the pooled world objects' animators freeze on while the game is paused.</summary>
        public const string GamePause = "game_pause";
        public const string Run = "run";
        public const string Jump = "jump";
        public const string DoubleJump = "double_jump";
        public const string Die = "die";
        public const string Slide = "slide";
        public const string ThrowBottle = "throw_bottle";

        public const string SlideState = "slide";
        public const string ThrowState = "throw";
    }

    /// <summary>Buttons that the autopilot presses by name.</summary>
    public static class ButtonNames
    {
        public const string Play = "Play";
        public const string Resume = "Resume";
        public const string Retry = "Retry";
        public const string Restart = "Restart";
        public const string BackToCard = "Back To Card";
        public const string Next = "Next";
        public const string ToMenu = "To Menu";
        public const string Skip = "Skip";
        public const string Options = "Options";
        public const string Stats = "Stats";
        public const string Board = "Board";
        public const string Daily = "Daily";
    }
}
