/// <summary>
/// Holds the game's current phase or screen, which GameManager.SetState changes and acts on.
/// </summary>
public enum GameState
{
    MainMenu = 0,
    Game = 1,
    GameOver = 2,
    WorldTop = 3,
    UserName = 4,
    Pause = 5,
    Store = 6,
}
