/*
 * Checks the scaled game clock and the named stores a runtime keeps beside its main settings. The
 * clock test feeds frames of known length straight to the runtime, so the expected times can be
 * worked out by hand. The store tests cover which names a file folder accepts, and then use a
 * folder in memory to follow values from backend to store and back.
 */
using Pebblegap.Engine;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Storage;

namespace Pebblegap.Engine.Tests.Core
{
    public class StoresAndTimeScaleTests
    {
        [Fact]
        public void A_slowed_clock_runs_game_time_slower_and_keeps_the_real_time()
        {
            var host = new HeadlessHost();
            var runtime = host.Runtime;
            runtime.Time.TimeScale = 0.5f;
            // Sixty frames of 1/60 s make one real second, which at half speed is 0.5 s of game
            // time in steps of 1/120 s.
            for (int i = 0; i < 60; i++) runtime.Frame(1f / 60);

            Assert.Equal(1f / 120, runtime.Time.DeltaTime, 6);
            Assert.Equal(1f / 60, runtime.Time.UnscaledDeltaTime, 6);
            Assert.Equal(0.5, runtime.Time.TimeAsDouble, 4);
            // A stall is cut to the longest step first, then slowed.
            runtime.Frame(1);
            Assert.Equal(Time.Clock.MaximumDeltaTime * 0.5f, runtime.Time.DeltaTime, 6);

            // The scale is held between 0.1 and 1: setting 0 gives 0.1 and setting 3 gives 1, with
            // no exception.
            runtime.Time.TimeScale = 0;
            Assert.Equal(0.1f, runtime.Time.TimeScale);
            runtime.Time.TimeScale = 3;
            Assert.Equal(1f, runtime.Time.TimeScale);
        }

        /// <summary>
        /// Lower-case letters, digits and hyphens pass. An empty name, a capital letter, a slash or
        /// a step up to the parent folder is refused with an ArgumentException or a type derived
        /// from it.
        /// </summary>
        [Theory]
        [InlineData("stats", true)]
        [InlineData("best-run-2", true)]
        [InlineData("", false)]
        [InlineData("../settings", false)]
        [InlineData("Stats", false)]
        [InlineData("a/b", false)]
        public void A_store_is_named_so_it_never_leaves_the_data_folder(string name, bool allowed)
        {
            var folder = new FileStoreFolder(Path.GetTempPath());
            if (allowed) Assert.Equal(Path.Combine(Path.GetTempPath(), name + ".json"), ((FileSettingsBackend)folder.Open(name)).FilePath);
            else Assert.ThrowsAny<ArgumentException>(() => folder.Open(name));
        }

        [Fact]
        public void A_named_store_is_loaded_once_and_saves_to_its_own_backend()
        {
            var folder = new MemoryStoreFolder();
            // Saved before the runtime opens the store, so the 4 read below can come only from
            // loading this backend.
            folder.Backend("stats").Save(new SettingsSnapshot { Ints = { ["Runs"] = 4 } });
            var runtime = new HeadlessHost().Runtime;
            runtime.StoreFolder = folder;

            var store = runtime.Store("stats");
            Assert.Same(store, runtime.Store("stats"));
            Assert.Equal(4, store.GetInt("Runs"));
            store.SetInt("Runs", 5);
            store.Save();
            Assert.Equal(5, folder.Backend("stats").Saved.Ints["Runs"]);
            // The store and the main settings are separate, so a key written to one must not
            // appear in the other.
            Assert.False(runtime.Settings.HasKey("Runs"));
        }
    }
}
