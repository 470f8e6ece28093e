/*
 * Tests the disk cache through its Write, Read and PathOf: what is written comes back for the same
 * folder and key, and anything damaged, misplaced or unwritable reads as null instead of throwing.
 * Several tests write an entry, change its file directly at the path PathOf gives, and read again.
 * Each case has its own cache folder and a log sink that shows how often the cache complained.
 */
using Pebblegap.Desktop;
using Pebblegap.Engine.Logging;

namespace Pebblegap.Tests.Desktop
{
    public sealed class DiskCacheTests : IDisposable
    {
        /// <summary>
        /// Only a name at first: nothing is created here, so a test can let the cache make the
        /// folder or put something else in its place.
        /// </summary>
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "pebblegap-cache-" + Guid.NewGuid().ToString("N"));
        private readonly Logger _log = new();
        private readonly CapturingLogSink _lines = new();

        public DiskCacheTests() => _log.AddSink(_lines);

        public void Dispose()
        {
            if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
        }

        [Fact]
        public void An_entry_reads_back_as_written_for_its_key_only_and_leaves_no_temporary_file()
        {
            var cache = new DiskCache(_dir, _log);
            byte[] bytes = [1, 2, 3, 250, 0, 7];
            cache.Write("sounds", "key one", bytes);

            Assert.Equal(bytes, cache.Read("sounds", "key one", 1 << 20));
            // The same key in another folder, or another key in the same folder, must miss; the
            // folder name and the key together pick the entry.
            Assert.Null(cache.Read("sounds", "key two", 1 << 20));
            Assert.Null(cache.Read("sprites", "key one", 1 << 20));
            Assert.Single(Directory.GetFiles(Path.Combine(_dir, "sounds")));
        }

        [Fact]
        public void Its_folders_and_entries_are_the_owner_s_alone_and_a_link_in_a_folder_s_place_is_never_written_through()
        {
            if (OperatingSystem.IsWindows()) return;
            Directory.CreateDirectory(Path.Combine(_dir, "sounds"));
            // Both folders exist beforehand as rwxr-xr-x, so the owner-only modes checked below
            // show that the cache tightens folders it finds, not just ones it makes.
            File.SetUnixFileMode(_dir, (UnixFileMode)0b111_101_101);
            File.SetUnixFileMode(Path.Combine(_dir, "sounds"), (UnixFileMode)0b111_101_101);
            var outside = Directory.CreateTempSubdirectory("pebblegap-cache-outside-").FullName;
            try
            {
                Directory.CreateSymbolicLink(Path.Combine(_dir, "sprites"), outside);
                var cache = new DiskCache(_dir, _log);
                cache.Write("sounds", "a", [1, 2, 3]);
                cache.Write("sprites", "b", [4, 5, 6]);

                Assert.Equal((UnixFileMode)0b111_000_000, File.GetUnixFileMode(_dir));
                Assert.Equal((UnixFileMode)0b111_000_000, File.GetUnixFileMode(Path.Combine(_dir, "sounds")));
                Assert.Equal((UnixFileMode)0b110_000_000, File.GetUnixFileMode(cache.PathOf("sounds", "a")!));
                Assert.Empty(Directory.GetFileSystemEntries(outside));
                Assert.Null(cache.Read("sprites", "b", 1 << 20));
                // The write and the read both meet the link, yet one warning is all that may name
                // it.
                Assert.Single(_lines.Messages(LogLevel.Warning), m => m.Contains("sprites", StringComparison.Ordinal));
            }
            finally
            {
                Directory.Delete(outside, recursive: true);
            }
        }

        /// <summary>
        /// Each row spoils the entry's file in its own way. The changed byte keeps the length as it
        /// was, so only a check of the content can notice it: the last byte, 43 in this test,
        /// becomes 107.
        /// </summary>
        public static TheoryData<string, Action<string>> Damage => new()
        {
            { "cut short", path => { var b = File.ReadAllBytes(path); File.WriteAllBytes(path, b[..^2]); } },
            { "a byte changed", path => { var b = File.ReadAllBytes(path); b[^1] ^= 0x40; File.WriteAllBytes(path, b); } },
            { "empty", path => File.WriteAllBytes(path, []) },
            { "not an entry", path => File.WriteAllText(path, "hello") },
            { "longer than it says", path => File.AppendAllText(path, "x") },
        };

        [Theory]
        [MemberData(nameof(Damage))]
        public void A_damaged_entry_is_ignored_and_written_anew(string what, Action<string> damage)
        {
            var cache = new DiskCache(_dir, _log);
            // The cast wraps after 255, so index 256 gives 0 and the last, 299, gives 43.
            byte[] bytes = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
            cache.Write("sprites", "k", bytes);
            damage(cache.PathOf("sprites", "k")!);

            Assert.True(cache.Read("sprites", "k", 1 << 20) == null, what);
            // The damaged file still lies at this path, so the write has to replace it, not keep
            // what it finds.
            cache.Write("sprites", "k", bytes);
            Assert.Equal(bytes, cache.Read("sprites", "k", 1 << 20));
        }

        [Fact]
        public void An_entry_written_in_two_parts_reads_back_in_them_and_its_check_covers_the_head()
        {
            var cache = new DiskCache(_dir, _log);
            byte[] head = [9, 8, 7, 6], body = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
            cache.Write("sprites", "k", head, body);

            var readHead = new byte[4];
            // The length of the array passed in sets the split: its 4 bytes are filled from the
            // front of the entry and the other 300 are returned.
            Assert.Equal(body, cache.Read("sprites", "k", 1 << 20, readHead));
            Assert.Equal(head, readHead);
            // Read whole, it is the two parts end to end.
            Assert.Equal(head.Concat(body), cache.Read("sprites", "k", 1 << 20));
            // A head longer than the entry is no entry.
            Assert.Null(cache.Read("sprites", "k", 1 << 20, new byte[305]));

            var path = cache.PathOf("sprites", "k")!;
            var bytes = File.ReadAllBytes(path);
            // The body is the last 300 bytes of the file, so the 301st from the end is the head's
            // 6, which becomes 7. The body itself is untouched.
            bytes[^(body.Length + 1)] ^= 0x01; // the head's last byte
            File.WriteAllBytes(path, bytes);
            Assert.Null(cache.Read("sprites", "k", 1 << 20, readHead));
        }

        [Fact]
        public void A_cache_that_cannot_be_written_says_so_once_and_the_game_goes_on()
        {
            // A file where the cache folder should be.
            File.WriteAllText(_dir, "not a folder");
            try
            {
                var cache = new DiskCache(_dir, _log);
                cache.Write("sounds", "a", [1]);
                // A second failure with another key must add no second warning, and neither write
                // may throw.
                cache.Write("sounds", "b", [2]);
                Assert.Null(cache.Read("sounds", "a", 1 << 20));
                Assert.Single(_lines.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("cannot be written", StringComparison.Ordinal));
            }
            finally
            {
                // Dispose deletes only a folder, so the file standing at that path has to go here.
                File.Delete(_dir);
            }
        }
    }
}
