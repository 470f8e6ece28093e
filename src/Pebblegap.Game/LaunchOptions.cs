using Pebblegap.Engine.Logging;

namespace Pebblegap;

/// <summary>What the command line asked for; the runtime keeps it as a service for the parts that need it.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    public string DataDir { get; init; } = "";
    public string? LeaderboardUrl { get; init; }
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool Mute { get; init; }
    public string? Screenshot { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Info;

    /// <summary>Record no replays in this session (--no-replays).</summary>
    public bool NoReplays { get; init; }

    /// <summary>--use-proxy: the leaderboard through the system's proxy (never for loopback).</summary>
    public bool UseProxy { get; init; }

    /// <summary>With autoplay: seconds of play after which the autopilot lets go (--give-up).</summary>
    public double? GiveUp { get; init; }

    /// <summary>A replay file to play instead of the player (--replay).</summary>
    public string? Replay { get; init; }
}
