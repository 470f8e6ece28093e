using System.Collections.Concurrent;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Managers;

namespace Pebblegap.Replays
{
    /// <summary>
    /// What a replay must be played against: the game's version and a hash of the rule-bearing content. Every content
    /// file counts (tuning, art, whose sizes make colliders, and the interface, whose buttons take clicks) except the
    /// sounds and the texts, which change nothing a run does.
    /// </summary>
    public static class GameRules
    {
        private static readonly ConcurrentDictionary<string, byte[]> s_hashes = new(StringComparer.Ordinal);

        public static string Version { get; } =
            typeof(GameManager).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? typeof(GameManager).Assembly.GetName().Version?.ToString() ?? "0";

        /// <summary>SHA-256 of the rule-bearing files under the content folder (read once per folder and process).</summary>
        public static byte[] Hash(string contentRoot) => s_hashes.GetOrAdd(Path.GetFullPath(contentRoot), Compute);

        /// <summary>The content files a replay's rules hash covers, as paths relative to the content folder.</summary>
        public static IEnumerable<string> RuleFiles(string contentRoot)
        {
            var root = Path.GetFullPath(contentRoot);
            if (!Directory.Exists(root)) yield break;
            var files = Directory.GetFiles(root, "*.json", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
                .Where(IsRuleFile)
                .OrderBy(f => f, StringComparer.Ordinal);
            foreach (var f in files) yield return f;
        }

        private static bool IsRuleFile(string relative) =>
            !relative.StartsWith("sounds/", StringComparison.Ordinal) && relative != "sound.json" && relative != "texts.json";

        private static byte[] Compute(string root)
        {
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            foreach (var relative in RuleFiles(root))
            {
                var bytes = File.ReadAllBytes(Path.Combine(root, relative));
                sha.AppendData(Encoding.UTF8.GetBytes(relative));
                sha.AppendData(new byte[] { 0 });
                sha.AppendData(BitConverter.GetBytes((long)bytes.Length));
                sha.AppendData(bytes);
            }
            return sha.GetHashAndReset();
        }
    }
}
