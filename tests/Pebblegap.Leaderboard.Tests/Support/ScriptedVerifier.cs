using System.Text;
using Pebblegap.Leaderboard.Verification;

namespace Pebblegap.Leaderboard.Tests.Support;

/// <summary>
/// A stand-in for the game's re-run, for the service's own paths: the "replay" is a line saying what to answer —
/// "verified 120", "refused why", "diverged why", "spin" (runs until its time limit), "hold 120" (waits for the gate, then verified), "sleep 200" (refused after 200 ms), "throw why" (the re-run fails). The same script is the same run.
/// </summary>
public sealed class ScriptedVerifier : IReplayVerifier
{
    public static readonly ManualResetEventSlim Gate = new(true);

    public static byte[] Replay(string script) => Encoding.UTF8.GetBytes(script);

    public static string Base64(string script) => Convert.ToBase64String(Replay(script));

    public Verdict Verify(byte[] replay, CancellationToken stop)
    {
        string script = Encoding.UTF8.GetString(replay);
        string word = script.Split(' ', 2)[0], rest = script.Length > word.Length ? script[(word.Length + 1)..] : "";
        switch (word)
        {
            case "verified": return Verdict.Verified(int.Parse(rest), Run(script));
            case "refused": return Verdict.Refused(rest);
            case "diverged": return Verdict.Diverged(rest);
            case "spin":
                while (!stop.IsCancellationRequested) Thread.SpinWait(1000);
                return Verdict.Refused("stopped");
            case "throw": throw new InvalidOperationException(rest);
            case "sleep":
                Thread.Sleep(int.Parse(rest));
                return Verdict.Refused("slept");
            case "hold":
                Gate.Wait(stop);
                return Verdict.Verified(int.Parse(rest), Run(script));
            default: return Verdict.Refused("not a replay");
        }
    }

    // The same script is the same run, whoever sends it.
    private static byte[] Run(string script) => System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(script));

    public void Dispose()
    {
    }
}
