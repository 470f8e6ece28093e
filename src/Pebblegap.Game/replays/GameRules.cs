using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Managers;

namespace Pebblegap.Replays
{
    /// <summary>
    /// What a replay must be played against: the rules' version (the code's, moved by hand) and a hash of the
    /// rule-bearing content's values. Every content file counts (tuning, art, whose sizes make colliders, and the
    /// interface, whose buttons take clicks) except the sounds and the texts, which change nothing a run does; of the
    /// interface, its colours, font sizes and fallback shapes are left out too, so a change of looks keeps every replay
    /// playable. The game's own version is only information.
    /// </summary>
    public static class GameRules
    {
        /// <summary>
        /// Move this by one whenever code changes what a run does with the same input (a step, a spawn, a collider, a
        /// score): replays of the old rules then say so instead of diverging. The golden replays under tests/ fail
        /// until it moves.
        /// </summary>
        public const int RulesVersion = 1;

        private static readonly ConcurrentDictionary<string, byte[]> s_hashes = new(StringComparer.Ordinal);

        public static string Version { get; } =
            typeof(GameManager).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? typeof(GameManager).Assembly.GetName().Version?.ToString() ?? "0";

        /// <summary>SHA-256 of the rule-bearing content's values under the content folder (read once per folder and process).</summary>
        public static byte[] Hash(string contentRoot) => s_hashes.GetOrAdd(Path.GetFullPath(contentRoot), Compute);

        /// <summary>These rules named for people and logs: the version and the start of the hash.</summary>
        public static string Name(string contentRoot) => Engine.Replays.ReplayHeader.RulesNameOf(RulesVersion, Hash(contentRoot));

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
            var canonical = new ArrayBufferWriter<byte>(1 << 14);
            Span<byte> length = stackalloc byte[8];
            foreach (var relative in RuleFiles(root))
            {
                canonical.ResetWrittenCount();
                Canonical(File.ReadAllBytes(Path.Combine(root, relative)), relative == InterfaceFile, canonical);
                sha.AppendData(Encoding.UTF8.GetBytes(relative));
                sha.AppendData(new byte[] { 0 });
                BinaryPrimitives.WriteInt64LittleEndian(length, canonical.WrittenCount);
                sha.AppendData(length);
                sha.AppendData(canonical.WrittenSpan);
            }
            return sha.GetHashAndReset();
        }

        private static readonly JsonDocumentOptions s_read = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

        /// <summary>
        /// A file's values in one form whatever its spelling: objects by key in ordinal order, numbers by value, strings
        /// unescaped, comments and spacing gone. A file that is not JSON counts by its bytes (the game refuses it anyway).
        /// </summary>
        internal static void Canonical(byte[] bytes, bool withoutLooks, IBufferWriter<byte> to)
        {
            JsonDocument document;
            try
            {
                document = JsonDocument.Parse(bytes, s_read);
            }
            catch (JsonException)
            {
                Tag(to, 'r');
                Blob(to, bytes);
                return;
            }
            using (document) Value(document.RootElement, withoutLooks, to);
        }

        private static void Value(JsonElement e, bool withoutLooks, IBufferWriter<byte> to)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    // Stable, so a repeated key keeps its order (the last one read is the one that counts).
                    var members = e.EnumerateObject()
                        .Where(m => !withoutLooks || Array.IndexOf(s_interfaceLooks, m.Name) < 0)
                        .OrderBy(m => m.Name, StringComparer.Ordinal).ToList();
                    Tag(to, 'o');
                    Count(to, members.Count);
                    foreach (var m in members)
                    {
                        Text(to, m.Name);
                        Value(m.Value, false, to);
                    }
                    break;
                case JsonValueKind.Array:
                    Tag(to, 'a');
                    Count(to, e.GetArrayLength());
                    foreach (var item in e.EnumerateArray()) Value(item, false, to);
                    break;
                case JsonValueKind.String:
                    Tag(to, 's');
                    Text(to, e.GetString()!);
                    break;
                case JsonValueKind.Number:
                    Tag(to, 'n');
                    Text(to, Number(e));
                    break;
                case JsonValueKind.True: Tag(to, 't'); break;
                case JsonValueKind.False: Tag(to, 'f'); break;
                default: Tag(to, 'z'); break;
            }
        }

        // 2, 2.0 and 2e0 are one value; a number no double holds keeps its spelling.
        private static string Number(JsonElement e)
        {
            if (e.TryGetInt64(out long whole)) return whole.ToString(CultureInfo.InvariantCulture);
            if (e.TryGetDouble(out double d) && double.IsFinite(d))
            {
                if (d == Math.Floor(d) && Math.Abs(d) < 1e15) return ((long)d).ToString(CultureInfo.InvariantCulture);
                return d.ToString("R", CultureInfo.InvariantCulture);
            }
            return e.GetRawText();
        }

        private static void Tag(IBufferWriter<byte> to, char tag)
        {
            to.GetSpan(1)[0] = (byte)tag;
            to.Advance(1);
        }

        private static void Count(IBufferWriter<byte> to, long count)
        {
            BinaryPrimitives.WriteInt64LittleEndian(to.GetSpan(8), count);
            to.Advance(8);
        }

        private static void Text(IBufferWriter<byte> to, string text) => Blob(to, Encoding.UTF8.GetBytes(text));

        private static void Blob(IBufferWriter<byte> to, ReadOnlySpan<byte> bytes)
        {
            Count(to, bytes.Length);
            to.Write(bytes);
        }
    }
}
