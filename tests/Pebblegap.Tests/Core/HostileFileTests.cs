/*
 * Plants one hostile thing at a time where the game expects a file, then uses that file through
 * the game's own code. Attacks lists the pairs of file and attack; Target turns a file's name into
 * its path, its size cap and a function that touches it. The theory plants the attack, runs the
 * touch on a worker with ten seconds to finish, then checks what was said and that the file
 * outside is unchanged. The host's runtime, whose log feeds the capturing sink, is made current on
 * both threads.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Pebblegap.Desktop;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Replays;
using Pebblegap.Engine.Storage;
using Pebblegap.Replays;
using Pebblegap.Testing.Replays;

namespace Pebblegap.Tests.Core
{
    /// <summary>
    /// Every file the game reads or writes, with something hostile planted where it goes: a link to a file outside, a
    /// FIFO, a device, a file larger than its kind's cap, JSON text that is broken UTF-8 or half a surrogate pair. Each
    /// is refused (or its bad value dropped) within seconds, with one line naming the file, and nothing outside is
    /// touched.
    /// </summary>
    public sealed class HostileFileTests : IDisposable
    {
        private readonly string _dir = Directory.CreateTempSubdirectory("pebblegap-hostile-").FullName;
        /// <summary>
        /// Beside data and cache but under the same temporary folder, so one delete clears it too.
        /// </summary>
        private readonly string _outside;
        private readonly CapturingLogSink _lines = new();
        private readonly HeadlessHost _host;

        /// <summary>
        /// A run is recorded at the first use of Value, and the same bytes then serve later cases.
        /// </summary>
        private static readonly Lazy<byte[]> s_replay = new(() => RecordedRun.Record(seed: 3, giveUpAfter: 3)!);

        public HostileFileTests()
        {
            _outside = Path.Combine(_dir, "outside", "precious.txt");
            Directory.CreateDirectory(Path.GetDirectoryName(_outside)!);
            System.IO.File.WriteAllText(_outside, "precious");
            // Set outright so that the umask has no say: this is rw-r--r--, and the test compares
            // against it at the end.
            if (!OperatingSystem.IsWindows()) System.IO.File.SetUnixFileMode(_outside, (UnixFileMode)0b110_100_100);
            _host = new HeadlessHost(new HeadlessOptions { Log = new Logger().AddSink(_lines), Settings = new MemorySettingsBackend() });
            _host.Runtime.MakeCurrent();
        }

        public void Dispose() => Directory.Delete(_dir, recursive: true);

        private string Data => Path.Combine(_dir, "data");

        /// <summary>Where each file lives, how big its kind may be, and what touching it comes to (true: it was used as it stands).</summary>
        private (string Path, long Cap, Func<TextWriter, bool> Touch) Target(string which) => which switch
        {
            "settings.json" => (Path.Combine(Data, "settings.json"), FileSettingsBackend.MaxFileBytes,
                _ => new FileSettingsBackend(Path.Combine(Data, "settings.json")).Load().Strings.Count > 0),
            "stats.json" => (Path.Combine(Data, "stats.json"), FileSettingsBackend.MaxFileBytes,
                _ => new FileStoreFolder(Data).Open("stats").Load().Strings.Count > 0),
            "pebblegap.log" => (Path.Combine(Data, "pebblegap.log"), 0, error =>
            {
                // TryOpen hands its problem back, so the line the test counts has to be logged
                // here.
                using var sink = FileLogSink.TryOpen(Path.Combine(Data, "pebblegap.log"), out var problem);
                // As the launcher says it.
                if (problem != null) Log.Warning($"The log file {Path.Combine(Data, "pebblegap.log")} cannot be written ({problem})");
                return sink != null;
            }),
            "replays/best.pgr" => (Path.Combine(Data, "replays", "best.pgr"), ReplayFile.MaxFileBytes, _ => new ReplayStore(Data).LoadBest() != null),
            "replays/" => (Path.Combine(Data, "replays"), 0, _ => new ReplayStore(Data).Save(ReplayFile.Read(s_replay.Value), best: true) != null),
            "cache entry" => (new DiskCache(Path.Combine(_dir, "cache"), Runtime().Log).PathOf("sounds", "k")!, 1 << 20,
                _ => new DiskCache(Path.Combine(_dir, "cache"), Runtime().Log).Read("sounds", "k", 1 << 20) != null),
            "--report" => (Path.Combine(Data, "report.json"), 0, error => ReportFile.Write(Path.Combine(Data, "report.json"), "{}", error)),
            "--replay" => (Path.Combine(Data, "given.pgr"), ReplayFile.MaxFileBytes,
                error => ReplayCommand.Load(Path.Combine(Data, "given.pgr"), Engine.Assets.AssetStore.DefaultContentRoot, error) != null),
            _ => throw new ArgumentException(which),
        };

        private Engine.Runtime Runtime() => _host.Runtime;

        /// <summary>
        /// Seven files by four attacks is 28 rows, less two for "huge" on the log and the report,
        /// whose cap in Target is 0. The folder link and four text cases bring it to 31.
        /// </summary>
        public static TheoryData<string, string> Attacks()
        {
            var data = new TheoryData<string, string>();
            string[] files = ["settings.json", "stats.json", "pebblegap.log", "replays/best.pgr", "cache entry", "--report", "--replay"];
            foreach (var file in files)
                foreach (var attack in new[] { "link", "FIFO", "device", "huge" })
                    if (!(attack == "huge" && file is "pebblegap.log" or "--report"))
                        data.Add(file, attack);
            data.Add("replays/", "link");
            foreach (var file in new[] { "settings.json", "stats.json" })
                foreach (var attack in new[] { "bad UTF-8", "surrogate" })
                    data.Add(file, attack);
            return data;
        }

        [Theory]
        [MemberData(nameof(Attacks))]
        public void A_planted_file_is_refused_with_one_line_and_nothing_outside_is_touched(string which, string attack)
        {
            if (OperatingSystem.IsWindows()) return;
            // Recorded first: recording makes a runtime of its own the thread's current one.
            if (which == "replays/") _ = s_replay.Value;
            var (path, cap, touch) = Target(which);
            // For replays/ the path is the folder itself, so this makes just data and leaves the
            // name free for the link.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            switch (attack)
            {
                case "link":
                    if (which == "replays/") System.IO.File.CreateSymbolicLink(path, Path.GetDirectoryName(_outside)!);
                    else System.IO.File.CreateSymbolicLink(path, _outside);
                    break;
                case "FIFO":
                    // Opening a FIFO to read waits for a writer, and none comes here, so code that
                    // opens it without looking first would hang. 0x1B6 is octal 666, before the
                    // umask.
                    Assert.Equal(0, mkfifo(path, 0x1B6));
                    break;
                case "device":
                    // The endless device: a read of it never ends.
                    if (mknod(path, 0x2000 | 0x1B6, (1UL << 8) | 5) != 0) return; // not allowed to make devices here
                    break;
                case "huge":
                    using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(cap + 4096);
                    break;
                case "bad UTF-8":
                    // 0xC3 opens a two-byte UTF-8 sequence and needs a byte from 0x80 to 0xBF
                    // next; 0x28 is not one, while the JSON around the value stays whole.
                    System.IO.File.WriteAllBytes(path, [.. "{\"Strings\":{\"PlayerName\":\"A"u8, 0xC3, 0x28, .. "\",\"Kept\":\"yes\"}}"u8]);
                    break;
                case "surrogate":
                    // The doubled backslash writes the JSON escape itself, so the file is plain
                    // ASCII and the lone high surrogate appears only once the value is decoded.
                    System.IO.File.WriteAllText(path, "{\"Strings\":{\"PlayerName\":\"\\ud800\",\"Kept\":\"yes\"}}");
                    break;
            }

            var error = new StringWriter();
            long allocated = 0;
            // Run on a worker so that a blocked open or an endless read fails the timed wait below
            // instead of hanging the test run.
            var work = Task.Run(() =>
            {
                // The current runtime belongs to a thread, so the constructor's call does not
                // reach this one.
                _host.Runtime.MakeCurrent();
                long before = GC.GetAllocatedBytesForCurrentThread();
                bool result = touch(error);
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                return result;
            });
            // Blocking on purpose: the rest of the test reads the runtime, whose thread this is.
#pragma warning disable xUnit1031
            Assert.True(work.Wait(TimeSpan.FromSeconds(10)), $"{which} as a {attack} held the game");
            bool used = work.Result;
#pragma warning restore xUnit1031

            // A refusal may come as a logged warning or as text in the error writer; joined, one
            // count covers both.
            var said = _lines.Messages(LogLevel.Warning).Concat(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)).ToList();
            if (attack is "bad UTF-8" or "surrogate")
            {
                // The bad value is dropped, the rest kept.
                Assert.True(used, string.Join("\n", said));
                Assert.Contains(said, l => l.Contains("PlayerName", StringComparison.Ordinal) && l.Contains("not valid text", StringComparison.Ordinal));
            }
            else
            {
                Assert.False(used, $"{which} as a {attack} was used");
                var line = Assert.Single(said);
                // The line is expected to name a cache entry by its folder, and the others by the
                // last part of their path.
                string name = which switch { "cache entry" => "sounds", "replays/" => "replays", _ => Path.GetFileName(path) };
                Assert.Contains(name, line);
            }
            // A write through the link would change the text, a chmod the mode, and a save through
            // the linked folder the number of entries.
            Assert.Equal("precious", System.IO.File.ReadAllText(_outside));
            Assert.Equal((UnixFileMode)0b110_100_100, System.IO.File.GetUnixFileMode(_outside));
            Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(_outside)!));
            // The huge cache entry is 1,048,576 + 4,096 = 1,052,672 bytes, so a buffer for all of
            // it would already break this limit.
            if (attack == "huge") Assert.True(allocated < 1 << 20, $"the huge file was read ({allocated} bytes allocated)");
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int mkfifo(string path, uint mode);

        [DllImport("libc", SetLastError = true)]
        private static extern int mknod(string path, uint mode, ulong device);
    }
}
