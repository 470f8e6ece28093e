using System.Runtime.CompilerServices;
using Managers;
using Pebblegap.Engine;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Input;
using Pebblegap.Engine.Replays;
using Pebblegap.Replays;
using Pebblegap.Scenes;
using Pilot = Pebblegap.Autopilot.Autopilot;

namespace Pebblegap.Tests.Replays
{
    /// <summary>
    /// The golden replays (tests/Pebblegap.Tests/Golden): real runs recorded once. While RulesVersion stands still each
    /// must end exactly as it ended when recorded, so a change of code or content that plays the same input another way
    /// fails here until RulesVersion moves and the runs are recorded again.
    /// </summary>
    public sealed class GoldenReplayTests
    {
        private const string RecordVariable = "PEBBLEGAP_RECORD_GOLDEN";
        private const string Rerecord = "move RulesVersion (replays/GameRules.cs) if a rule changed, then record them again: "
            + RecordVariable + "=1 dotnet test tests/Pebblegap.Tests --filter GoldenReplayTests";

        private static string Folder => Path.Combine(AppContext.BaseDirectory, "Golden");

        public static TheoryData<string> Files()
        {
            var data = new TheoryData<string>();
            foreach (var file in Directory.GetFiles(Folder, "*" + ReplayFile.Extension).Order(StringComparer.Ordinal)) data.Add(Path.GetFileName(file));
            return data;
        }

        [Theory]
        [MemberData(nameof(Files))]
        public void Each_golden_replay_ends_as_recorded(string name)
        {
            var replay = Load(name);
            Assert.True(replay.Header.RulesVersion == GameRules.RulesVersion,
                $"{name} was recorded at RulesVersion {replay.Header.RulesVersion}, the rules are at {GameRules.RulesVersion}: {Rerecord}");
            // Played whatever its content hash says: a content change that moves an outcome is to be seen here too.
            var verdict = ReplayRunner.Play(replay, new ReplayCheckOptions { TimeLimit = TimeSpan.FromMinutes(2) });
            Assert.True(verdict.Matches,
                $"{name} no longer ends as recorded at RulesVersion {GameRules.RulesVersion} ({verdict.Message}): {Rerecord}");
        }

        /// <summary>A golden replay; one the format no longer reads (a new format version) asks for a new recording.</summary>
        private static Replay Load(string name)
        {
            try
            {
                return ReplayFile.Load(Path.Combine(Folder, name));
            }
            catch (ReplayFormatException e)
            {
                Assert.Fail($"{name} no longer reads ({e.Message}): record the golden replays again: {RecordVariable}=1 dotnet test tests/Pebblegap.Tests --filter GoldenReplayTests");
                throw;
            }
        }

        [Fact]
        public void The_golden_replays_cover_seeds_lengths_deaths_houses_slides_and_a_pause()
        {
            var replays = Directory.GetFiles(Folder, "*" + ReplayFile.Extension).Select(f => Load(Path.GetFileName(f))).ToList();
            Assert.True(replays.Count >= 12, $"{replays.Count} golden replays");
            Assert.True(replays.Select(r => r.Header.Seed).Distinct().Count() >= 8);
            Assert.True(replays.Select(r => r.Outcome.Cause).Distinct().Count() >= 3, string.Join(", ", replays.Select(r => r.Outcome.Cause)));
            Assert.True(replays.Min(r => r.FrameCount) < 60 * 15 && replays.Max(r => r.FrameCount) > 60 * 60);
            // Points come only from a bottle thrown into a house.
            Assert.Contains(replays, r => r.Outcome.Score > 0);
            Assert.Contains(replays, r => r.Outcome.LivesUsed > 0);
            Assert.Contains(replays, r => Enumerable.Range(0, r.Ghost.Count).Any(i => r.Ghost.SpriteAt(i)?.Contains("slide", StringComparison.Ordinal) == true));
            Assert.Contains(replays, r => r.Header.GetInherited("intro", 1) == 0);
            Assert.Contains(replays, r => Commands(r).Any(c => (c & InputCommands.Pause) != 0));
            Assert.Contains(replays, r => r.FrameTimes().Distinct().Count() > 2);
        }

        private static IEnumerable<InputCommands> Commands(Replay replay)
        {
            var playback = new ReplayPlayback(replay);
            var input = new InputState();
            while (!playback.Finished)
            {
                playback.Next(input, 0);
                yield return input.Commands;
            }
        }

        /// <summary>What each golden run is: a seed the autopilot plays, how long before it lets go, at what frame times.</summary>
        private sealed record Run(string Name, int Seed, float GiveUp, float FrameTime = 1f / 60, bool Jitter = false, float? PauseAt = null, bool SecondRun = false);

        private static readonly Run[] s_runs =
        {
            new("01-seed1-lets-go-at-15s", 1, 15),
            new("02-seed2-lets-go-at-20s", 2, 20),
            new("03-seed3-lets-go-at-45s", 3, 45),
            new("04-seed1-lets-go-at-70s", 1, 70),
            new("05-seed4-lets-go-at-120s", 4, 120),
            new("06-seed5-lets-go-at-90s", 5, 90),
            new("07-seed6-at-144hz", 6, 30, 1f / 144),
            new("08-seed7-at-30hz", 7, 30, 1f / 30),
            new("09-seed8-jittery-frames", 8, 25, Jitter: true),
            new("10-seed9-paused-at-10s", 9, 25, PauseAt: 10),
            new("11-seed10-second-run", 10, 15, SecondRun: true),
            new("12-seed11-lets-go-at-once", 11, 0),
            new("13-seed12-lets-go-at-35s", 12, 35),
        };

        [RecordingFact]
        public void Record_the_golden_replays() => Record(SourceFolder());

        private static string SourceFolder([CallerFilePath] string here = "") =>
            Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(here))!, "Golden");

        private static void Record(string folder)
        {
            foreach (var old in Directory.GetFiles(folder, "*" + ReplayFile.Extension)) File.Delete(old);
            foreach (var run in s_runs) File.WriteAllBytes(Path.Combine(folder, run.Name + ReplayFile.Extension), Play(run).ToBytes());
        }

        private static Replay Play(Run run)
        {
            var host = new HeadlessHost(new HeadlessOptions { Seed = run.Seed, FrameTime = run.FrameTime });
            host.Runtime.Slots.Set(LeaderboardSettings.Offline);
            GameScenes.Register(host.Runtime);
            host.LoadScene(GameScenes.Game);
            host.Step();
            var finished = new List<Replay>();
            var game = GameManager.Instance;
            game.Replays!.RunFinished = finished.Add;
            var pilot = new Pilot { GiveUpAfterSeconds = run.GiveUp, RestartAfterGameOver = run.SecondRun };
            int paused = 0;
            host.BeforeFrame = runtime =>
            {
                if (run.PauseAt is float at && paused == 0 && game.State == GameState.Game && game.Replays.RunTime >= at)
                {
                    runtime.Input.Commands |= InputCommands.Pause;
                    paused = 1;
                    return;
                }
                // A second's look at the pause panel before the autopilot resumes.
                if (paused is > 0 and < 60 && game.State == GameState.Pause)
                {
                    paused++;
                    return;
                }
                pilot.BeforeFrame(runtime);
            };
            game.SetState(GameState.Game);
            var jitter = new Random(run.Seed);
            int want = run.SecondRun ? 2 : 1;
            for (int frame = 0; frame < 60 * 400 && finished.Count < want; frame++)
            {
                // A 60 Hz display that drops a frame now and then, and a clock a little off its ticks.
                float dt = run.Jitter ? (jitter.Next(40) == 0 ? 2f / 60 : 1f / 60 + (float)(jitter.NextDouble() - 0.5) * 0.002f) : run.FrameTime;
                host.Step(dt);
            }
            Assert.True(finished.Count == want, run.Name + ": the run never ended; choose another seed or let go sooner");
            Assert.True(run.PauseAt == null || paused >= 60, run.Name + ": never paused");
            return finished[^1];
        }

        /// <summary>Runs only when asked to record, so a plain test run never rewrites the corpus.</summary>
        private sealed class RecordingFactAttribute : FactAttribute
        {
            public RecordingFactAttribute()
            {
                if (Environment.GetEnvironmentVariable(RecordVariable) != "1") Skip = "records the golden replays when " + RecordVariable + "=1";
            }
        }
    }
}
