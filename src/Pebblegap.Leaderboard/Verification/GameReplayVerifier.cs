using Pebblegap.Engine.Replays;
using Pebblegap.Replays;

namespace Pebblegap.Leaderboard.Verification;

/// <summary>
/// Re-runs a replay with the rules its header names, out of the rule sets this service holds: the game scene in a
/// headless runtime of its own per rule set (no window, no sound, memory settings, never online), made on first use
/// and kept warm between jobs, on the one thread that made this verifier. A replay is verified when this service
/// holds its rules, its frame times could come from a real display, and the re-run ends bit for bit as the file says
/// (frames, distance, score, lives, cause, where the runner stood, and the runner's track on the way).
/// </summary>
public sealed class GameReplayVerifier : IReplayVerifier
{
    /// <summary>
    /// Longest run re-run (over two hours at 500 Hz, eight at 144): a few bytes of collapsed frame times can claim
    /// millions of frames, and each is decoded and played.
    /// </summary>
    public const int MaxFrames = 1 << 22;

    private readonly RuleSets _sets;
    private readonly Dictionary<RuleSet, Func<byte[], CancellationToken, (int Kind, string Reason)>> _rerunners = new();
    private readonly ReplayRerunner _builtIn;

    /// <summary>The built-in rules only, over the given content (by default the service's own).</summary>
    public GameReplayVerifier(string? contentRoot = null) : this(RuleSets.Load(Array.Empty<string>(), contentRoot)) { }

    public GameReplayVerifier(RuleSets sets)
    {
        _sets = sets;
        // Warm before the first job: the built-in rules' content read, the scene composed once, its code compiled.
        _builtIn = new ReplayRerunner(sets.All[0].BuiltInContent!);
    }

    private Func<byte[], CancellationToken, (int Kind, string Reason)> Rerunner(RuleSet set)
    {
        if (!_rerunners.TryGetValue(set, out var rerun)) _rerunners[set] = rerun = set.MakeRerunner();
        return rerun;
    }

    public Verdict Verify(byte[] bytes, CancellationToken stop)
    {
        Replay replay;
        try
        {
            replay = ReplayFile.Read(bytes);
        }
        catch (ReplayFormatException e)
        {
            // A file of an older format comes from a release whose rules no service verifies any more.
            if (e.Problem == ReplayProblem.OtherVersion && ReplayFile.FormatOf(bytes) < ReplayFile.FormatVersion) return Verdict.Refused(RuleSets.UpdateTheGame);
            return Verdict.Refused(e.Message);
        }
        var header = replay.Header;
        if (_sets.Find(header.RulesVersion, header.RulesHash) is not { } rules) return Verdict.Refused(_sets.Unknown(header));
        if (replay.FrameCount == 0) return Verdict.Refused("the replay holds no frames");
        if (replay.FrameCount > MaxFrames) return Verdict.Refused("the replay claims " + replay.FrameCount + " frames, more than a run lasts (" + MaxFrames + ")");
        if (FrameTimeCheck.Problem(replay.FrameTimes()) is { } implausible) return Verdict.Refused(implausible);
        if (header.ScreenWidth < 1 || header.ScreenHeight < 1) return Verdict.Refused("the replay's screen has no size");
        if (stop.IsCancellationRequested) return Verdict.Refused("stopped");

        var (kind, reason) = rules.BuiltInContent != null ? _builtIn.Play(replay, stop) : Rerunner(rules)(bytes, stop);
        if (kind == RerunKind.Refused) return Verdict.Refused(reason);
        if (kind != RerunKind.Matches) return Verdict.Diverged(reason);
        // The re-run ended bit for bit as the file's outcome says, so the file's outcome is what was proved.
        var got = replay.Outcome;
        return Verdict.Verified(got.Score, RunFingerprint.Of(header, got), reason);
    }

    public void Dispose() => _rerunners.Clear();
}
