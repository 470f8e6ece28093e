using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Pebblegap.Engine.Replays;

namespace Pebblegap.Leaderboard.Verification;

/// <summary>
/// A run's identity as the re-run proved it: the rules and seed it was played with and the outcome the re-run
/// reached. A replay proves a run is reachable, not who played it, so the same run may verify one player only.
/// Nothing here comes from bytes the re-run ignores (the game version, the recording time, the ghost), so a copy
/// with those edited and its checksum made good is still the same run; changing any of it changes the run.
/// </summary>
public static class RunFingerprint
{
    public const int Length = 32;

    /// <summary>
    /// The run of a replay this service verified earlier, from its file alone (its recorded outcome is the one the
    /// re-run reached, or it would not have been kept); null for bytes that are no replay.
    /// </summary>
    public static byte[]? OfKept(byte[] file)
    {
        try
        {
            var replay = ReplayFile.Read(file);
            return Of(replay.Header, replay.Outcome);
        }
        catch (ReplayFormatException)
        {
            return null;
        }
    }

    public static byte[] Of(ReplayHeader header, in ReplayOutcome outcome)
    {
        byte[] cause = Encoding.UTF8.GetBytes(outcome.Cause);
        var bytes = new byte[16 + header.RulesHash.Length + 4 * 7 + cause.Length];
        var at = bytes.AsSpan();
        "pebblegap-run-v1"u8.CopyTo(at);
        at = at[16..];
        header.RulesHash.CopyTo(at);
        at = at[header.RulesHash.Length..];
        foreach (int value in new[]
                 {
                     header.Seed, outcome.Frames, BitConverter.SingleToInt32Bits(outcome.Distance), outcome.Score,
                     outcome.LivesUsed, BitConverter.SingleToInt32Bits(outcome.FinalX), BitConverter.SingleToInt32Bits(outcome.FinalY),
                 })
        {
            BinaryPrimitives.WriteInt32LittleEndian(at, value);
            at = at[4..];
        }
        cause.CopyTo(at);
        return SHA256.HashData(bytes);
    }
}
