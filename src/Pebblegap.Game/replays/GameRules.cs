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
    /// sounds and the texts, which change nothing a run does; of the interface, its colours, font sizes and fallback
    /// shapes are left out too, so a change of looks keeps every replay playable.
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

        private const string InterfaceFile = "interface.json";

        // Looks only: nothing in them moves a button or changes a step.
        private static readonly string[] s_interfaceLooks = { "colors", "fonts", "fallbacks" };

        private static byte[] Compute(string root)
        {
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            foreach (var relative in RuleFiles(root))
            {
                var bytes = File.ReadAllBytes(Path.Combine(root, relative));
                if (relative == InterfaceFile) bytes = WithoutLooks(bytes);
                sha.AppendData(Encoding.UTF8.GetBytes(relative));
                sha.AppendData(new byte[] { 0 });
                sha.AppendData(BitConverter.GetBytes((long)bytes.Length));
                sha.AppendData(bytes);
            }
            return sha.GetHashAndReset();
        }

        /// <summary>The interface file less its looks, written out plainly (so its comments and spacing do not count either).</summary>
        private static byte[] WithoutLooks(byte[] bytes)
        {
            var options = new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true };
            System.Text.Json.Nodes.JsonNode? node;
            try
            {
                node = System.Text.Json.Nodes.JsonNode.Parse(bytes, documentOptions: options);
            }
            catch (System.Text.Json.JsonException)
            {
                return bytes;
            }
            if (node is not System.Text.Json.Nodes.JsonObject json) return bytes;
            foreach (var key in s_interfaceLooks) json.Remove(key);
            return Encoding.UTF8.GetBytes(json.ToJsonString());
        }
    }
}
