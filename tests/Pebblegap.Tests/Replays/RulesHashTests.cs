/*
 * Copies the game's JSON content to a temporary folder, edits one piece of text in it and compares
 * GameRules.Hash before and after. Each row says whether that edit must change the hash: words,
 * colours, font sizes and comments must not, while touch boxes and player physics must. The copy
 * is hashed unedited first, so a difference seen later can come from nothing but the edit.
 */
using Pebblegap.Engine.Assets;
using Pebblegap.Replays;

namespace Pebblegap.Tests.Replays
{
    /// <summary>The rules hash follows what changes a re-run, and only that: looks and words keep every replay playable.</summary>
    public sealed class RulesHashTests : IDisposable
    {
        /// <summary>
        /// The Guid gives each test instance its own folder, so rows cannot meet each other's files
        /// or cached hashes.
        /// </summary>
        private readonly string _folder = Path.Combine(Path.GetTempPath(), "pebblegap-rules-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
        }

        [Theory]
        [InlineData("a word", "texts.json", "\"", "\"X", false)]
        [InlineData("an interface colour", "interface.json", "\"Text\": \"#fdf6e3\"", "\"Text\": \"#000000\"", false)]
        [InlineData("a font size", "interface.json", "\"Title\": 104", "\"Title\": 90", false)]
        [InlineData("an interface comment", "interface.json", "// Canvas units", "// canvas units", false)]
        [InlineData("the pause button's box", "interface.json", "\"Hud.Pause\": [1205, 648, 92, 92]", "\"Hud.Pause\": [1105, 648, 92, 92]", true)]
        [InlineData("the shot button's box", "interface.json", "\"Hud.Shot\": [1072, 640, 124, 124]", "\"Hud.Shot\": [1072, 600, 124, 124]", true)]
        [InlineData("the jump power", "player.json", "\"JumpPower\": { \"value\": 12.6 }", "\"JumpPower\": { \"value\": 12.7 }", true)]
        public void Changing_content_changes_the_rules_only_where_a_run_would_differ(string what, string file, string find, string replace, bool changesRules)
        {
            string copy = Path.Combine(_folder, "content");
            foreach (var source in Directory.GetFiles(AssetStore.DefaultContentRoot, "*.json", SearchOption.AllDirectories))
            {
                // The relative path keeps the subfolders, so files are found in the copy where
                // they lie in the content root.
                string target = Path.Combine(copy, Path.GetRelativePath(AssetStore.DefaultContentRoot, source));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(source, target);
            }
            byte[] before = GameRules.Hash(AssetStore.DefaultContentRoot);
            // Equal hashes here show that the folder's location is not part of the hash.
            Assert.Equal(before, GameRules.Hash(copy));

            string path = Path.Combine(copy, file);
            string text = File.ReadAllText(path);
            int at = text.IndexOf(find, StringComparison.Ordinal);
            Assert.True(at >= 0, what + ": " + find + " is not in " + file);
            // Replaces the first match and leaves later ones alone; for the texts row that is the
            // first quote in the file.
            File.WriteAllText(path, text[..at] + replace + text[(at + find.Length)..]);
            // The hash is kept per folder and process: a second folder reads the edited file afresh.
            string edited = Path.Combine(_folder, "edited");
            Directory.Move(copy, edited);
            // Passes when exactly one side is true: a rules change with unequal hashes, or a
            // harmless edit with equal ones.
            Assert.True(changesRules != before.AsSpan().SequenceEqual(GameRules.Hash(edited)), what);
        }
    }
}
