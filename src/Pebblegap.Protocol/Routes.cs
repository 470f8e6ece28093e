namespace Pebblegap.Protocol;

/// <summary>Where the game's calls go: the service's base address, this path, then the call's name. Every call is a POST.</summary>
public static class Routes
{
    public const string Path = "/game/pebblegap/";

    public const string GetWorldTop = "getworldtop";
    public const string SendHiScore = "sendhiscore";
    public const string Registration = "registration";
    public const string ChangeUserName = "changeusername";
    public const string SendReplay = "sendreplay";
    public const string ReplayStatus = "replaystatus";
    public const string GetBoard = "getboard";
    public const string StartRun = "startrun";

    /// <summary>A verified best's replay file: GET this, then the player's public id (not under <see cref="Path"/>).</summary>
    public const string Replay = "/replay/";
}
