using Pebblegap.Testing.Replays;

namespace Pebblegap.Leaderboard.Tests.Support;

/// <summary>Real runs of the game, headless: the autopilot plays a seed and lets go after some seconds, so the run ends and its replay is kept.</summary>
public static class RecordedRuns
{
    private static readonly Dictionary<(int, float, float), byte[]> s_made = new();

    /// <summary>The replay file of one autoplayed run at a steady frame time (made once per seed, length and frame time in this test process).</summary>
    public static byte[] Record(int seed, float giveUpAfter, float frameTime = 1f / 60)
    {
        lock (s_made)
        {
            if (s_made.TryGetValue((seed, giveUpAfter, frameTime), out var made)) return made;
            var replay = RecordedRun.Record(seed, giveUpAfter, frameTime);
            Assert.True(replay != null, "the run never ended");
            return s_made[(seed, giveUpAfter, frameTime)] = replay!;
        }
    }
}
