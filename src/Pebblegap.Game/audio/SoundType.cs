/// <summary>
/// Names the effects and music that callers can ask SoundManager for; the effect None maps to no
/// clip.
/// </summary>
public enum SoundType
{
    None = 0,
    PlayerJump = 1,
    PlayerDoubleJump = 2,
    Menu = 3,
    Heart = 4,
    PlayerDie = 5,
    PlayerCollision = 6,
    PlayerSlide = 7,
    Start = 8,
    Reward = 9,
    TakeBottle = 10,
    ThrowBottle = 11,
    BreakBottle = 12,
    MonkAppear = 13,
    StormAppear = 14,
    AngelAppear = 15,
}

public enum MusicType
{
    Game = 0,
    Menu = 1,
}
