/*
 * Checks which edits to the game's JSON content alter GameRules.Hash. Copy passes each content
 * file through an edit and writes the result to a new numbered folder, whose hash is compared with
 * that of the untouched content. The folders sit under one temporary folder for each test
 * instance, which Dispose deletes.
 */
using System.Text.Json.Nodes;
using Pebblegap.Engine.Assets;
using Pebblegap.Replays;

namespace Pebblegap.Tests.Replays
{
    /// <summary>
    /// The rules hash follows what changes a re-run, and only that: looks, words, comments, spacing, key order and the
    /// spelling of a value keep every replay playable.
    /// </summary>
    public sealed class RulesHashTests : IDisposable
    {
        /// <summary>
        /// xUnit makes an instance for each case, so the GUID keeps cases and separate test runs
        /// out of each other's folders.
        /// </summary>
        private readonly string _folder = Path.Combine(Path.GetTempPath(), "pebblegap-rules-" + Guid.NewGuid().ToString("N"));
        private int _copies;

        public void Dispose()
        {
            // Directory.Delete throws on a missing folder, and there is none if a test fails
            // before its first Copy.
            if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
        }

        /// <summary>
        /// Interface.json appears on both sides: its colours and font sizes leave the hash alone,
        /// while the boxes of buttons change it. Likewise 12.60e0 is the same number as 12.6, but
        /// the string "12.6" is another type and counts as a change.
        /// </summary>
        [Theory]
        [InlineData("a word", "texts.json", "\"", "\"X", false)]
        [InlineData("an interface colour", "interface.json", "\"Text\": \"#fdf6e3\"", "\"Text\": \"#000000\"", false)]
        [InlineData("a font size", "interface.json", "\"Title\": 104", "\"Title\": 90", false)]
        [InlineData("an interface comment", "interface.json", "// Canvas units", "// canvas units", false)]
        [InlineData("a number's spelling", "player.json", "\"JumpPower\": { \"value\": 12.6 }", "\"JumpPower\": {\"value\":12.60e0}", false)]
        [InlineData("a string's escapes", "player.json", "\"sprite\": \"runner_run_0\"", "\"sprite\": \"runner\\u005frun_0\"", false)]
        [InlineData("the pause button's box", "interface.json", "\"Hud.Pause\": [1205, 648, 92, 92]", "\"Hud.Pause\": [1105, 648, 92, 92]", true)]
        [InlineData("the shot button's box", "interface.json", "\"Hud.Shot\": [1072, 640, 124, 124]", "\"Hud.Shot\": [1072, 600, 124, 124]", true)]
        [InlineData("the jump power", "player.json", "\"JumpPower\": { \"value\": 12.6 }", "\"JumpPower\": { \"value\": 12.7 }", true)]
        [InlineData("a number's type", "player.json", "\"JumpPower\": { \"value\": 12.6 }", "\"JumpPower\": { \"value\": \"12.6\" }", true)]
        public void Changing_content_changes_the_rules_only_where_a_run_would_differ(string what, string file, string find, string replace, bool changesRules)
        {
            byte[] before = GameRules.Hash(AssetStore.DefaultContentRoot);
            string copy = Copy((relative, text) =>
            {
                // Files other than the one named are copied as they are, so a changed hash can
                // only come from this edit.
                if (relative != file) return text;
                // Finds the first occurrence only. For texts.json the search is a lone quote, so
                // the X lands at the start of the first quoted string.
                int at = text.IndexOf(find, StringComparison.Ordinal);
                // Stops a row whose text has gone from the content with a readable message,
                // instead of an index error from the slice below.
                Assert.True(at >= 0, what + ": " + find + " is not in " + file);
                return text[..at] + replace + text[(at + find.Length)..];
            });
            // Passes when a change was expected and the hashes differ, or when none was expected
            // and they are equal.
            Assert.True(changesRules != before.AsSpan().SequenceEqual(GameRules.Hash(copy)), what);
        }

        [Fact]
        public void A_comment_in_every_content_file_and_every_file_rewritten_keys_reversed_change_no_hash()
        {
            byte[] before = GameRules.Hash(AssetStore.DefaultContentRoot);
            // With no rule files, the equal hashes below would prove nothing.
            Assert.NotEmpty(GameRules.RuleFiles(AssetStore.DefaultContentRoot));

            // Puts a block comment after each line break, which is valid because a JSON string
            // cannot hold a raw one. A block comment spanning lines in the content would be closed
            // early by it and break the parse.
            string commented = Copy((_, text) => "// A note.\n" + text.Replace("\n", "\n  /* and another */ ", StringComparison.Ordinal).TrimEnd() + "\n// The end.\n");
            Assert.Equal(before, GameRules.Hash(commented));

            // Parsing drops comments and trailing commas and ToJsonString writes without
            // indentation, so this copy differs in spacing as well as in key order.
            string reordered = Copy((_, text) => Reversed(JsonNode.Parse(text, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!).ToJsonString());
            Assert.Equal(before, GameRules.Hash(reordered));
        }

        /// <summary>A copy of the content's JSON files, each passed through the edit (the hash is kept per folder, so each copy is a new folder).</summary>
        private string Copy(Func<string, string, string> edit)
        {
            string copy = Path.Combine(_folder, "content-" + _copies++);
            foreach (var source in Directory.GetFiles(AssetStore.DefaultContentRoot, "*.json", SearchOption.AllDirectories))
            {
                // Forward slashes on every platform, so the edit can compare the path with the
                // names in the test rows.
                string relative = Path.GetRelativePath(AssetStore.DefaultContentRoot, source).Replace('\\', '/');
                string target = Path.Combine(copy, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllText(target, edit(relative, File.ReadAllText(source)));
            }
            return copy;
        }

        /// <summary>
        /// Reverses the keys of objects at every depth and leaves array order alone, since that is
        /// part of the value: {"a":1,"b":[2,3]} becomes {"b":[2,3],"a":1}. The node passed in is
        /// taken apart on the way, so use only the result.
        /// </summary>
        private static JsonNode Reversed(JsonNode node)
        {
            switch (node)
            {
                case JsonObject o:
                    var reversed = new JsonObject();
                    // ToList takes a snapshot, because the loop removes keys from the object it
                    // walks.
                    foreach (var (key, value) in o.Reverse().ToList())
                    {
                        // A JsonNode can have only one parent, so it must leave the old object
                        // before it is added to the new one.
                        o.Remove(key);
                        reversed[key] = value == null ? null : Reversed(value);
                    }
                    return reversed;
                case JsonArray a:
                    for (int i = 0; i < a.Count; i++)
                        if (a[i] is { } item)
                        {
                            // Detaches the item first: for a plain value Reversed returns the same
                            // node, and assigning a node that still has a parent throws.
                            a[i] = null;
                            a[i] = Reversed(item);
                        }
                    return a;
                default:
                    return node;
            }
        }
    }
}
