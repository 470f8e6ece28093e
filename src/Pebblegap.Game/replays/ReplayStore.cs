using System.Globalization;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Platform;
using Pebblegap.Engine.Replays;
using Pebblegap.Engine.Storage;

namespace Pebblegap.Replays
{
    /// <summary>
    /// The replays folder in the data folder, readable by its owner only: <c>best.pgr</c>, the best run's replay,
    /// replaced atomically when a best is beaten, and the last <see cref="KeptRuns"/> runs as <c>run-*.pgr</c>.
    /// </summary>
    public sealed class ReplayStore
    {
        public const string FolderName = "replays";
        public const string BestFile = "best" + ReplayFile.Extension;

        /// <summary>The daily run's replay that waits for the service's word.</summary>
        public const string DailyFile = "daily" + ReplayFile.Extension;
        public const int KeptRuns = 20;
        private const string RunPrefix = "run-";

        public ReplayStore(string dataDir) => Folder = Path.Combine(dataDir, FolderName);

        public string Folder { get; }

        public string BestPath => Path.Combine(Folder, BestFile);

        public string DailyPath => Path.Combine(Folder, DailyFile);

        /// <summary>The waiting daily run's replay, or null (an unusable one is said in the log and left alone).</summary>
        public Replay? LoadDaily()
        {
            try
            {
                if (DataFolder.ProblemWithOwnFolder(Folder) is { } problem) throw new UnsafeFileException(Folder, problem);
                if (SafeFile.ReadAll(DailyPath, ReplayFile.MaxFileBytes) is not { } bytes) return null;
                return ReplayFile.Read(bytes);
            }
            catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The daily run's replay {DailyPath} is unusable ({(e is UnsafeFileException u ? u.About(DailyPath) : e.Message)}); it is not sent.");
                return null;
            }
        }

        /// <summary>Keeps the daily run's replay to be sent; false if it could not be written.</summary>
        public bool SaveDaily(Replay replay)
        {
            try
            {
                DataFolder.EnsureOwnFolder(Folder);
                WriteAtomically(DailyPath, replay.ToBytes());
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("The daily run's replay could not be saved: " + e.Message);
                return false;
            }
        }

        /// <summary>The service answered for the daily run's replay: it goes.</summary>
        public void DropDaily()
        {
            try
            {
                if (DataFolder.ProblemWithOwnFolder(Folder) == null) File.Delete(DailyPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("The daily run's answered replay could not be removed: " + e.Message);
            }
        }

        /// <summary>
        /// The best run's replay, or null when there is none (an unreadable one is said in the log and left alone; one of
        /// a format this version no longer reads is set aside as one of other rules is).
        /// </summary>
        public Replay? LoadBest()
        {
            try
            {
                if (DataFolder.ProblemWithOwnFolder(Folder) is { } problem) throw new UnsafeFileException(Folder, problem);
                // Never through a link, never a FIFO (it would hold the scene's load) and never more than a replay can be.
                if (SafeFile.ReadAll(BestPath, ReplayFile.MaxFileBytes) is not { } bytes) return null;
                return ReplayFile.Read(bytes);
            }
            catch (ReplayFormatException e) when (e.Problem == ReplayProblem.OtherVersion)
            {
                SetAside("old-format", "is of a format this version no longer reads (" + e.Message + ")");
                return null;
            }
            catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The best run's replay {BestPath} is unusable ({(e is UnsafeFileException u ? u.About(BestPath) : e.Message)}); no ghost.");
                return null;
            }
        }

        /// <summary>
        /// The best's replay was made against other rules (an update changed them): it can no longer be played, shown as
        /// the ghost or verified, so it is renamed out of the way (kept, not deleted) and said once in the log. The next
        /// best run is the best's replay again. Returns the new name, or null if it could not be moved.
        /// </summary>
        public string? SetAsideBest(Replay best)
        {
            string rules = best.Header.RulesVersion.ToString(CultureInfo.InvariantCulture) + "-" + Convert.ToHexString(best.Header.RulesHash)[..12];
            return SetAside(rules, $"was made against other rules ({rules}) than this version plays by");
        }

        private string? SetAside(string tag, string why)
        {
            var path = Path.Combine(Folder, "best-other-rules-" + tag + ReplayFile.Extension);
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(Folder, $"best-other-rules-{tag}-{n}{ReplayFile.Extension}");
            try
            {
                File.Move(BestPath, path);
                Log.Info($"The best run's replay {why}; no ghost, and it cannot be verified. It is kept as {path}.");
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The best run's replay {why} and could not be set aside: {e.Message}");
                return null;
            }
        }

        /// <summary>Keeps a finished run (and, if it is the new best, as the best); returns the run's file, or null if it could not be written.</summary>
        public string? Save(Replay replay, bool best)
        {
            try
            {
                DataFolder.EnsureOwnFolder(Folder);
                var bytes = replay.ToBytes();
                var stamp = DateTimeOffset.FromUnixTimeSeconds(replay.Header.RecordedAt).UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
                var path = Path.Combine(Folder, RunPrefix + stamp + ReplayFile.Extension);
                for (int n = 2; File.Exists(path); n++) path = Path.Combine(Folder, $"{RunPrefix}{stamp}-{n}{ReplayFile.Extension}");
                WriteAtomically(path, bytes);
                if (best) WriteAtomically(BestPath, bytes);
                Prune();
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("The run's replay could not be saved: " + e.Message);
                return null;
            }
        }

        /// <summary>The kept runs, oldest first.</summary>
        public string[] Runs()
        {
            if (DataFolder.ProblemWithOwnFolder(Folder) != null || !Directory.Exists(Folder)) return Array.Empty<string>();
            var runs = Directory.GetFiles(Folder, RunPrefix + "*" + ReplayFile.Extension);
            // Oldest first by the time written; the names' stamps break ties.
            Array.Sort(runs, (a, b) =>
            {
                int c = File.GetLastWriteTimeUtc(a).CompareTo(File.GetLastWriteTimeUtc(b));
                return c != 0 ? c : string.CompareOrdinal(a, b);
            });
            return runs;
        }

        private void Prune()
        {
            var runs = Runs();
            for (int i = 0; i < runs.Length - KeptRuns; i++) File.Delete(runs[i]);
        }

        /// <summary>Written beside the target and renamed over it, so a reader never sees half a file.</summary>
        private static void WriteAtomically(string path, byte[] bytes) => SafeFile.WriteAtomically(path, bytes);
    }
}
