using System.Net;
using Pebblegap.Engine.Storage;

/// <summary>
/// Where the leaderboard service lives, if anywhere. Without an accepted address the game plays offline and
/// makes no request at all.
/// </summary>
public sealed class LeaderboardSettings
{
    /// <summary>The accepted base address, without a trailing slash; null when offline.</summary>
    public string? BaseUrl { get; init; }

    /// <summary>Why a given address was not taken, for one line in the log; null when none was refused.</summary>
    public string? Refusal { get; init; }

    public bool IsOnline => BaseUrl != null;

    /// <summary>Set once the refusal has been logged, so a scene reload does not repeat it.</summary>
    internal bool RefusalLogged { get; set; }

    public static LeaderboardSettings Offline { get; } = new();
}

public static class LeaderboardConfig
{
    public const string EnvironmentVariable = "PEBBLEGAP_LEADERBOARD_URL";
    public const string SettingsKey = "LeaderboardUrl";

    /// <summary>The first address given wins: command line, then environment, then the stored settings.</summary>
    public static LeaderboardSettings Resolve(string? cliValue, Func<string, string?> env, StoredSettings settings)
    {
        string? given = FirstGiven(cliValue, env(EnvironmentVariable), settings.GetString(SettingsKey, ""));
        return given == null ? new LeaderboardSettings() : Check(given);
    }

    /// <summary>
    /// Only https is taken, and plain http for this machine alone: the user id travels in the bodies, and it
    /// is the player's credential.
    /// </summary>
    public static LeaderboardSettings Check(string address)
    {
        string trimmed = address.Trim();
        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var uri))
            return Refused("the leaderboard address is not a valid absolute address; playing offline");
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            return Refused("the leaderboard address must not carry a query or a fragment; playing offline");
        bool secure = uri.Scheme == Uri.UriSchemeHttps;
        bool local = uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri);
        if (!secure && !local)
        {
            string why = uri.Scheme == Uri.UriSchemeHttp
                ? "plain http is accepted for this machine only (localhost, 127.0.0.0/8, ::1); use https"
                : "only https addresses are accepted";
            return Refused(string.Concat("the leaderboard address (", uri.Scheme, "://", uri.IdnHost, ") was refused: ", why, "; playing offline"));
        }
        return new LeaderboardSettings { BaseUrl = uri.GetLeftPart(UriPartial.Path).TrimEnd('/') };
    }

    private static bool IsLoopback(Uri uri)
    {
        if (uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6)
            return IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip);
        return string.Equals(uri.DnsSafeHost, "localhost", StringComparison.OrdinalIgnoreCase);
    }

    private static string? FirstGiven(params string?[] values)
    {
        foreach (var v in values)
            if (!string.IsNullOrWhiteSpace(v)) return v;
        return null;
    }

    private static LeaderboardSettings Refused(string why) => new() { Refusal = "Leaderboard: " + why };
}
