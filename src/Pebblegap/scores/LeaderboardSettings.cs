using Pebblegap.Engine.Storage;

/// <summary>Where the leaderboard service lives, if anywhere; without an address the game plays offline.</summary>
public sealed class LeaderboardSettings
{
    public string? BaseUrl { get; init; }
}

public static class LeaderboardConfig
{
    public const string EnvironmentVariable = "PEBBLEGAP_LEADERBOARD_URL";
    public const string SettingsKey = "LeaderboardUrl";

    public static LeaderboardSettings Resolve(string? cliValue, Func<string, string?> env, StoredSettings settings) => new();
}
