using Managers;
using Pebblegap.Engine.Assets;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Replays;
using Pebblegap.Engine.Storage;
using Pebblegap.Replays;
using Pebblegap.Scenes;

namespace Pebblegap.Leaderboard.Verification;

/// <summary>
/// Re-runs a replay with the game's own rules: the game scene in a headless runtime of its own (no window, no sound,
/// memory settings, never online), kept warm between jobs, on the one thread that made it. A replay is verified when
/// it was made against the rules this service plays by, its frame times could come from a real display, and the
/// re-run ends bit for bit as the file says (frames, distance, score, lives, cause, where the runner stood, and the
/// runner's track on the way).
/// </summary>
public sealed class GameReplayVerifier : IReplayVerifier
{
    // How often (in frames) a re-run looks at its time limit.
    private const int CheckEvery = 256;

    /// <summary>
    /// Longest run re-run (over two hours at 500 Hz, eight at 144): a few bytes of collapsed frame times can claim
    /// millions of frames, and each is decoded and played.
    /// </summary>
    public const int MaxFrames = 1 << 22;

    private readonly HeadlessHost _host;
    private readonly byte[] _rules;

    public GameReplayVerifier(string? contentRoot = null)
    {
        contentRoot ??= AssetStore.DefaultContentRoot;
        _rules = GameRules.Hash(contentRoot);
        _host = new HeadlessHost(new HeadlessOptions { Settings = new MemorySettingsBackend(), ContentRoot = contentRoot });
        // Whatever the machine's environment says, a re-run never talks to a leaderboard.
        _host.Runtime.Slots.Set(LeaderboardSettings.Offline);
        GameScenes.Register(_host.Runtime);
        // Warm before the first job: content read, the scene composed once, its code compiled.
        _host.LoadScene(GameScenes.Game);
        _host.Step();
        _host.Log.Clear();
    }

    /// <summary>The rules this verifier plays by (the hash a replay's header must carry).</summary>
    public ReadOnlySpan<byte> Rules => _rules;

    public Verdict Verify(byte[] bytes, CancellationToken stop)
    {
        Replay replay;
        try
        {
            replay = ReplayFile.Read(bytes);
        }
        catch (ReplayFormatException e)
        {
            return Verdict.Refused(e.Message);
        }
        var header = replay.Header;
        if (!header.SameRules(GameRules.RulesVersion, _rules))
            return Verdict.Refused("the replay was made against other rules (game " + header.GameVersion + ", rules " +
                header.RulesName + "); this service plays by rules " + ReplayHeader.RulesNameOf(GameRules.RulesVersion, _rules));
        if (replay.FrameCount == 0) return Verdict.Refused("the replay holds no frames");
        if (replay.FrameCount > MaxFrames) return Verdict.Refused("the replay claims " + replay.FrameCount + " frames, more than a run lasts (" + MaxFrames + ")");
        if (FrameTimeCheck.Problem(replay.FrameTimes()) is { } implausible) return Verdict.Refused(implausible);
        if (header.ScreenWidth < 1 || header.ScreenHeight < 1) return Verdict.Refused("the replay's screen has no size");
        if (stop.IsCancellationRequested) return Verdict.Refused("stopped");
        try
        {
            // Against the warm scene's spawners: a header no run could have left is refused before a scene is loaded.
            _host.Runtime.MakeCurrent();
            ReplayRunner.CheckHeader(header);
        }
        catch (ReplayFormatException e)
        {
            return Verdict.Refused(e.Message);
        }

        // A fresh game scene on the warm runtime: the run starts from the replay's header alone.
        var runtime = _host.Runtime;
        runtime.Display.ScreenWidth = header.ScreenWidth;
        runtime.Display.ScreenHeight = header.ScreenHeight;
        _host.LoadScene(GameScenes.Game);
        _host.Step();
        var game = GameManager.Instance;
        Replay? replayed = null;
        game.Replays!.RunFinished = r => replayed = r;
        ReplayRunner.Start(runtime, game, replay);
        try
        {
            int played = 0;
            while (!runtime.Playback!.Finished && replayed == null)
            {
                if (played % CheckEvery == 0 && stop.IsCancellationRequested)
                    return Verdict.Refused("stopped after " + played + " of " + replay.FrameCount + " frames");
                _host.Step();
                played++;
            }
        }
        finally
        {
            runtime.Playback = null;
            game.Replays!.RunFinished = null;
            // The captured log would otherwise grow with every job this runtime plays.
            _host.Log.Clear();
        }

        var want = replay.Outcome;
        if (replayed == null) return Verdict.Diverged("the recorded frames ran out (" + want.Frames + ") and the run had not ended");
        var got = replayed.Outcome;
        if (want.FirstDifference(got) is { } differs) return Verdict.Diverged(differs);
        int sample = replay.Ghost.FirstDifference(replayed.Ghost);
        if (sample >= 0)
            return Verdict.Diverged("the runner's track differs from frame " +
                (sample < replay.Ghost.Count ? replay.Ghost.FrameAt(sample) : replayed.Ghost.FrameAt(sample)));
        // The re-run's outcome, not the file's: equal here, but this is what was proved.
        return Verdict.Verified(got.Score, RunFingerprint.Of(header, got), "game over (" + got.Cause + ") after " + got.Frames + " frames, score " + got.Score);
    }

    public void Dispose() => _host.Log.Clear();
}
