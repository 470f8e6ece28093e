using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Managers;
using Pebblegap.Engine;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Replays;
using Pebblegap.Engine.Storage;
using Pebblegap.Scenes;

namespace Pebblegap.Replays
{
    public enum ReplayVerdictKind
    {
        /// <summary>The re-run ended exactly as recorded.</summary>
        Match,
        /// <summary>The re-run went another way.</summary>
        Diverged,
        /// <summary>The file is no replay, truncated, corrupt, of another version or made against other rules.</summary>
        Invalid,
        /// <summary>The re-run was stopped by its time limit or its cancellation before it ended.</summary>
        Stopped,
    }

    /// <summary>What playing a replay again came to.</summary>
    public sealed class ReplayVerdict
    {
        public ReplayVerdictKind Kind { get; init; }

        /// <summary>One line: the outcome, or what is wrong.</summary>
        public string Message { get; init; } = "";

        /// <summary>For <see cref="ReplayVerdictKind.Invalid"/>: what is wrong with the file.</summary>
        public ReplayProblem? Problem { get; init; }

        /// <summary>The replay as read (null when it could not be read).</summary>
        public Replay? Replay { get; init; }

        /// <summary>How the re-run ended (null when it was not played to its end).</summary>
        public ReplayOutcome? Replayed { get; init; }

        /// <summary>For a divergence: the first frame at which the runner's position was found to differ (checked at every ghost sample), or the last frame.</summary>
        public int? DivergedAtFrame { get; init; }

        /// <summary>Frames played and the wall time they took.</summary>
        public int FramesPlayed { get; init; }
        public TimeSpan Elapsed { get; init; }

        public bool Matches => Kind == ReplayVerdictKind.Match;

        /// <summary>The command line's exit code: 0 match, 3 divergence, 2 a file that cannot be played, 4 stopped.</summary>
        public int ExitCode => Kind switch
        {
            ReplayVerdictKind.Match => 0,
            ReplayVerdictKind.Diverged => 3,
            ReplayVerdictKind.Invalid => 2,
            _ => 4,
        };

        /// <summary>The report: the autopilot's keys (frames, seconds, distance, score, lives_used, game_over, cause) and matches.</summary>
        public string ToJson()
        {
            using var stream = new MemoryStream();
            using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                var o = Replayed ?? Replay?.Outcome;
                if (o is { } outcome)
                {
                    json.WriteNumber("frames", outcome.Frames);
                    json.WriteNumber("seconds", Math.Round(Replay?.Seconds() ?? 0, 3));
                    json.WriteNumber("distance", Math.Round(outcome.Distance, 2));
                    json.WriteNumber("score", outcome.Score);
                    json.WriteNumber("lives_used", outcome.LivesUsed);
                    json.WriteBoolean("game_over", Replayed != null && Kind != ReplayVerdictKind.Stopped);
                    json.WriteString("cause", outcome.Cause);
                }
                json.WriteBoolean("matches", Matches);
                if (DivergedAtFrame is int frame) json.WriteNumber("diverged_at_frame", frame);
                if (Problem is { } problem) json.WriteString("problem", problem.ToString());
                json.WriteString("message", Message);
                json.WriteEndObject();
            }
            return Encoding.UTF8.GetString(stream.ToArray());
        }
    }

    public sealed class ReplayCheckOptions
    {
        /// <summary>The game's content folder (default: the one beside the game).</summary>
        public string? ContentRoot { get; init; }

        /// <summary>Stop a re-run that has not ended within this much wall time.</summary>
        public TimeSpan? TimeLimit { get; init; }

        public CancellationToken Cancellation { get; init; }

        /// <summary>Where the re-run's log goes (default: nowhere).</summary>
        public Logger? Log { get; init; }
    }

    /// <summary>
    /// Plays a replay again, headless and in this process, and compares how it ends with how it was recorded. Each call
    /// builds its own runtime and game scene: no window, no sound, memory settings, no leaderboard.
    /// </summary>
    public static class ReplayRunner
    {
        /// <summary>Reads the file's bytes, checks it against these rules, plays it and compares.</summary>
        public static ReplayVerdict Check(byte[] file, ReplayCheckOptions? options = null)
        {
            options ??= new ReplayCheckOptions();
            Replay replay;
            try
            {
                replay = ReplayFile.Read(file);
                CheckRules(replay, ContentRoot(options));
            }
            catch (ReplayFormatException e)
            {
                return new ReplayVerdict { Kind = ReplayVerdictKind.Invalid, Problem = e.Problem, Message = e.Message };
            }
            return Play(replay, options);
        }

        /// <summary>A replay made against other rules cannot say anything about these.</summary>
        public static void CheckRules(Replay replay, string contentRoot)
        {
            if (!replay.Header.SameRules(GameRules.RulesVersion, GameRules.Hash(contentRoot)))
                throw new ReplayFormatException(ReplayProblem.OtherRules,
                    $"the replay was made against other rules (game {replay.Header.GameVersion}, rules {replay.Header.RulesName}); this game plays by rules {GameRules.Name(contentRoot)}");
        }

        /// <summary>Plays a replay already read (its rules are not checked here) and compares.</summary>
        public static ReplayVerdict Play(Replay replay, ReplayCheckOptions? options = null)
        {
            options ??= new ReplayCheckOptions();
            var clock = Stopwatch.StartNew();
            var header = replay.Header;
            if (Expired(options, clock)) return Stopped(replay, 0, clock);
            var host = new HeadlessHost(new HeadlessOptions
            {
                Seed = header.Seed,
                Settings = new MemorySettingsBackend(),
                Log = options.Log ?? new Logger(),
                ContentRoot = ContentRoot(options),
                ScreenWidth = Math.Max(1, header.ScreenWidth),
                ScreenHeight = Math.Max(1, header.ScreenHeight),
            });
            // No leaderboard, whatever the environment names: a re-run must neither register nor send a best.
            host.Runtime.Slots.Set(new LeaderboardSettings());
            GameScenes.Register(host.Runtime);
            host.LoadScene(GameScenes.Game);
            host.Step();
            var game = GameManager.Instance;
            var replays = game.Replays!;
            Replay? replayed = null;
            replays.RunFinished = r => replayed = r;
            if (Expired(options, clock)) return Stopped(replay, 0, clock);
            try
            {
                Start(host.Runtime, game, replay);
            }
            catch (ReplayFormatException e)
            {
                return new ReplayVerdict { Kind = ReplayVerdictKind.Invalid, Problem = e.Problem, Message = e.Message, Replay = replay, Elapsed = clock.Elapsed };
            }

            int played = 0;
            bool stopped = false;
            while (!host.Runtime.Playback!.Finished && replayed == null)
            {
                if ((played & 255) == 0 && Expired(options, clock))
                {
                    stopped = true;
                    break;
                }
                host.Step();
                played++;
            }
            host.Runtime.Playback = null;
            if (stopped) return Stopped(replay, played, clock);
            return Compare(replay, replayed, played, clock.Elapsed);
        }

        private static bool Expired(ReplayCheckOptions options, Stopwatch clock) =>
            options.Cancellation.IsCancellationRequested || clock.Elapsed > (options.TimeLimit ?? TimeSpan.MaxValue);

        private static ReplayVerdict Stopped(Replay replay, int played, Stopwatch clock) => new()
        {
            Kind = ReplayVerdictKind.Stopped, Replay = replay, FramesPlayed = played, Elapsed = clock.Elapsed,
            Message = $"replay: stopped after {played} of {replay.FrameCount} frames ({clock.Elapsed.TotalSeconds:0.0} s)",
        };

        /// <summary>
        /// Refuses (a <see cref="ReplayFormatException"/>) a header carrying state no run of the current runtime's game
        /// scene could have left: pools past what the rules grow them to, counters and choices out of range.
        /// </summary>
        public static void CheckHeader(ReplayHeader header) => RunCarry.Check(header);

        /// <summary>
        /// Puts a freshly loaded game scene (its first frame played) where the recorded run began and starts the run with
        /// the replay feeding every frame; call it between frames. A header carrying state the scene could never have
        /// reached is a <see cref="ReplayFormatException"/>, thrown before anything is changed.
        /// </summary>
        public static void Start(Runtime runtime, GameManager game, Replay replay)
        {
            var header = replay.Header;
            RunCarry.Check(header);
            runtime.Time.Restore(header.Clock);
            RunCarry.Restore(game, header);
            game.NextRunSeed = header.Seed;
            runtime.Playback = new ReplayPlayback(replay);
            game.SetState(GameState.Game);
        }

        private static ReplayVerdict Compare(Replay recorded, Replay? replayed, int played, TimeSpan elapsed)
        {
            var want = recorded.Outcome;
            if (replayed == null)
                return Diverged(recorded, null, played, elapsed, Math.Max(0, FirstDivergentSample(recorded, played)),
                    $"the recorded frames ran out ({want.Frames}) and the run had not ended");
            var got = replayed.Outcome;
            int sample = recorded.Ghost.FirstDifference(replayed.Ghost);
            if (got.SameAs(want) && sample < 0)
                return new ReplayVerdict
                {
                    Kind = ReplayVerdictKind.Match, Replay = recorded, Replayed = got, FramesPlayed = played, Elapsed = elapsed,
                    Message = string.Format(CultureInfo.InvariantCulture,
                        "replay: matches: game over ({0}) after {1:0.0} s ({2} frames), distance {3:0.0}, score {4}, lives used {5}",
                        got.Cause, recorded.Seconds(), got.Frames, got.Distance, got.Score, got.LivesUsed),
                };
            int frame = sample >= 0 ? DivergenceFrame(recorded.Ghost, replayed.Ghost, sample) : Math.Min(got.Frames, want.Frames) - 1;
            return Diverged(recorded, got, played, elapsed, frame, want.FirstDifference(got) ?? "the runner's track differs");
        }

        private static ReplayVerdict Diverged(Replay recorded, ReplayOutcome? got, int played, TimeSpan elapsed, int frame, string why) => new()
        {
            Kind = ReplayVerdictKind.Diverged, Replay = recorded, Replayed = got, FramesPlayed = played, Elapsed = elapsed, DivergedAtFrame = frame,
            Message = $"replay: diverges: the runner's position first differed by frame {frame}; {why}",
        };

        private static int DivergenceFrame(GhostTrack a, GhostTrack b, int sample)
        {
            if (sample < a.Count && sample < b.Count) return Math.Min(a.FrameAt(sample), b.FrameAt(sample));
            return sample < a.Count ? a.FrameAt(sample) : sample < b.Count ? b.FrameAt(sample) : 0;
        }

        /// <summary>Without a replayed track to compare: the last frame played.</summary>
        private static int FirstDivergentSample(Replay recorded, int played) => Math.Min(played, recorded.FrameCount) - 1;

        private static string ContentRoot(ReplayCheckOptions options) => options.ContentRoot ?? Engine.Assets.AssetStore.DefaultContentRoot;
    }
}
