namespace Pebblegap.Leaderboard.Verification;

public enum VerdictKind
{
    /// <summary>Re-run with the rules this service serves, it ended exactly as recorded.</summary>
    Verified,
    /// <summary>Not played to a verdict: not a replay, truncated, corrupt, another version or other rules, implausible frame times, or over its time limit.</summary>
    Refused,
    /// <summary>Played, and it went another way than its file says.</summary>
    Diverged,
}

/// <summary>
/// What re-running a replay came to; Score is the re-run's and Run its fingerprint (both meaningful when verified):
/// what the same run hashes to whoever sends it, so one run verifies one player's best only.
/// </summary>
public sealed record Verdict(VerdictKind Kind, string Reason, int Score = 0, byte[]? Run = null)
{
    public static Verdict Verified(int score, byte[] run, string reason = "") => new(VerdictKind.Verified, reason, score, run);
    public static Verdict Refused(string reason) => new(VerdictKind.Refused, reason);
    public static Verdict Diverged(string reason) => new(VerdictKind.Diverged, reason);
}

/// <summary>
/// Replay bytes in, a verdict out. One verifier per worker thread, made on that thread and used only there (the
/// real one keeps a warm game runtime, which belongs to the thread that made it). Verify stops soon after the
/// token is cancelled (the job's time limit) and answers Refused.
/// </summary>
public interface IReplayVerifier : IDisposable
{
    Verdict Verify(byte[] replay, CancellationToken stop);
}
