using Pebblegap.Leaderboard.Storage;

namespace Pebblegap.Leaderboard;

/// <summary>The players an operator has banned, by their secret's hash: their calls are refused with 403. Re-read when an admin command says so.</summary>
public sealed class BannedPlayers
{
    private volatile HashSet<string> _hashes = new(StringComparer.Ordinal);

    public bool Contains(byte[] secretHash) => _hashes.Count > 0 && _hashes.Contains(Convert.ToHexString(secretHash));

    public async Task ReloadAsync(ILeaderboardStore store, CancellationToken cancel)
    {
        if (store is not IAdminStore admin) return;
        var hashes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var hash in await admin.BannedAsync(cancel)) hashes.Add(Convert.ToHexString(hash));
        _hashes = hashes;
    }

    public const string Refusal = "this player is banned from the leaderboard";
}
