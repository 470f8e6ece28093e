/*
 * Checks the two uses of a finished run: as a ghost racing the next run, and as files in a
 * ReplayStore folder. The tests get a Replay from the RunFinished callback, which has to be set
 * before the run ends. The store tests save that replay to a folder of their own, then damage or
 * alter what is kept and look at what loading makes of it. The last test starts whole games on
 * that folder, so the handling at launch is covered as well.
 */
using Managers;
using Pebblegap.Engine.Replays;
using Pebblegap.Engine.Storage;
using Pebblegap.Replays;
using Pebblegap.Tests.Support;
using Pilot = Pebblegap.Autopilot.Autopilot;

namespace Pebblegap.Tests.Replays
{
    /// <summary>The best run's ghost beside the runner, and the replays folder.</summary>
    public sealed class GhostAndStoreTests : IDisposable
    {
        /// <summary>
        /// xUnit builds a new instance for each test case, so each case has a folder of its own.
        /// </summary>
        private readonly string _folder = Path.Combine(Path.GetTempPath(), "pebblegap-store-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            // The ghost test never creates the folder, and deleting a missing one would throw.
            if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void The_best_run_races_the_next_as_a_translucent_ghost_unless_the_setting_hides_it(bool ghostOn)
        {
            var settings = new MemorySettingsBackend();
            // Only the off case stores a value, so the other row also shows that the ghost is on
            // by default.
            if (!ghostOn) settings.Saved.Ints[RunReplays.GhostKey] = 0;
            var s = GameSession.Start(settings: settings, seed: 2);
            var replays = s.Game.Replays!;
            var finished = new List<Replay>();
            replays.RunFinished = finished.Add;
            // Letting go after 40 seconds ends the first run, and the restart starts the second
            // without further input from the test.
            var pilot = new Pilot { RestartAfterGameOver = true, GiveUpAfterSeconds = 40 };
            s.Host.BeforeFrame = pilot.BeforeFrame;
            var ghost = replays.Ghost!;

            // No best yet: no ghost in the first run.
            s.Gui.OnStartGame();
            bool seenInFirst = false;
            for (int i = 0; i < 60 * 120 && finished.Count == 0; i++)
            {
                s.Frames(1);
                // Remembers a ghost seen on any frame; a look at the end alone would miss one that
                // came and went.
                seenInFirst |= ghost.Showing;
            }
            Assert.False(seenInFirst);
            Assert.True(finished[0].Outcome.Score > 0, "the first run scored nothing; no best to race");
            Assert.Same(finished[0], replays.Best);

            // The second run: the ghost is where the best run was at the same run time.
            Assert.True(s.Until(() => s.State == GameState.Game && replays.RunTime > 5, maxSeconds: 30));
            Assert.Equal(ghostOn, ghost.Showing);
            if (!ghostOn) return;
            var renderer = ghost.GetComponent<Engine.Rendering.SpriteRenderer>()!;
            Assert.Equal(GhostRunner.Opacity, renderer.Color.A);
            int cursor = 0;
            // The recorded track is read at the run time of the current run, so x is where the
            // best run was at this same moment.
            Assert.True(finished[0].Ghost.At(replays.RunTime, ref cursor, out float x, out _, out _));
            Assert.Equal(x, ghost.CachedTransform.Position.X, 3);
            Assert.True(MathF.Abs(x - s.Player!.CachedTransform.Position.X) < 1, "the ghost runs beside the runner");
        }

        [Fact]
        public void The_folder_keeps_the_last_twenty_runs_and_the_best_owner_only()
        {
            var s = GameSession.Start(seed: 6);
            Replay? run = null;
            s.Game.Replays!.RunFinished = r => run = r;
            s.Game.SetState(GameState.Game);
            Assert.True(s.Until(() => run != null, maxSeconds: 120));

            var store = new ReplayStore(_folder);
            Assert.Null(store.LoadBest());
            // The same replay is saved 23 times, so equal content must still give separate files.
            // Only the fourth save is marked best; with 20 kept, the first three go.
            for (int i = 0; i < 23; i++) Assert.NotNull(store.Save(run!, best: i == 3));
            Assert.Equal(ReplayStore.KeptRuns, store.Runs().Length);
            Assert.Equal(run!.ToBytes(), File.ReadAllBytes(store.BestPath));
            // No temporary file may be left behind by any of the saves.
            Assert.Empty(Directory.GetFiles(store.Folder, "*.tmp"));
            Assert.True(store.LoadBest()!.Outcome.SameAs(run.Outcome));
            // Unix file modes do not exist on Windows. Elsewhere the file must be 600 and the
            // folder 700, which shuts out other users.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.BestPath));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(store.Folder));
            }

            // A damaged best is no ghost, and says so.
            File.WriteAllBytes(store.BestPath, new byte[] { 1, 2, 3 });
            Assert.Null(store.LoadBest());
        }

        [Theory]
        [InlineData("other content")]
        [InlineData("another rules version")]
        [InlineData("an older format")]
        public void A_best_made_against_other_rules_is_set_aside_once_and_said_so(string change)
        {
            var s = GameSession.Start(seed: 6);
            Replay? run = null;
            s.Game.Replays!.RunFinished = r => run = r;
            s.Game.SetState(GameState.Game);
            Assert.True(s.Until(() => run != null, maxSeconds: 120));
            // The header is changed before saving, so the stored best is a well-formed file that
            // names other rules.
            if (change == "other content") run!.Header.RulesHash = new byte[ReplayFile.RulesHashLength];
            if (change == "another rules version") run!.Header.RulesVersion++;
            var store = new ReplayStore(_folder);
            Assert.NotNull(store.Save(run!, best: true));
            byte[] kept = File.ReadAllBytes(store.BestPath);
            if (change == "an older format")
            {
                // Byte 4 holds the format version. It is changed in the saved file, and in kept
                // too, so the comparison further down expects the altered bytes.
                kept[4] = 1;
                File.WriteAllBytes(store.BestPath, kept);
            }

            // The next launch with that folder: no ghost, one line, the file kept under another name.
            var later = GameSession.Start(seed: 6, prepare: r => r.Slots.Set(new LaunchOptions { DataDir = _folder }));
            Assert.Null(later.Game.Replays!.Best);
            Assert.False(File.Exists(store.BestPath));
            string aside = Assert.Single(Directory.GetFiles(store.Folder, "best-other-rules-*"));
            Assert.Equal(kept, File.ReadAllBytes(aside));
            // Exactly one line, at Info level, and it must name the file's new place.
            Assert.Single(later.Log.Entries, e => e.Level == Engine.Logging.LogLevel.Info && e.Message.Contains("cannot be verified") && e.Message.Contains(aside));
            // And the launch after that finds nothing to set aside again.
            var third = GameSession.Start(seed: 6, prepare: r => r.Slots.Set(new LaunchOptions { DataDir = _folder }));
            Assert.DoesNotContain(third.Log.Entries, e => e.Message.Contains("cannot be verified"));
            Assert.Single(Directory.GetFiles(store.Folder, "best-other-rules-*"));
        }
    }
}
