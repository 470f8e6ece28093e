/*
 * Breaks one value in a copy of the content folder and checks that the read which meets it throws
 * InvalidDataException, with a message that starts with the file name and the JSON path. Each row
 * of Faults gives the file, the text to swap, the read to run and the start of the message. The
 * test copies the JSON files, edits one, points a headless host at the copy and runs the chosen
 * read.
 */
using Pebblegap.Engine.Assets;
using Pebblegap.Engine.Hosting;
using Pebblegap.Scenes;

namespace Pebblegap.Tests.Content;

public class ContentFileTests
{
    public static TheoryData<string, string, string, string, string> Faults() => new()
    {
        // file, text in it, replaced by, what reads it, what the error must name
        { "world.json", "\"colliderSize\": [ 2.0, 0.8 ]", "\"colliderSize\": [ 2.0, 0.8, 1 ]", "world", "world.json: $.obstacles[5].colliderSize" },
        { "scenery.json", "\"offsetX\": 7", "\"OffsetX\": 7", "scenery", "scenery.json: $.camera.OffsetX" },
        { "player.json", "\"Speed\": { \"value\": 6 }", "\"Speed\": { \"value\": \"fast\" }", "asset Speed", "player.json: $.assets.Speed.value" },
    };

    /// <summary>A content file that does not read stops with its name and the key at fault, not with a default.</summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_content_file_names_file_and_key(string file, string good, string bad, string reader, string named)
    {
        string dir = Directory.CreateTempSubdirectory("pebblegap-content-").FullName;
        try
        {
            foreach (var path in Directory.GetFiles(AssetStore.DefaultContentRoot, "*.json")) File.Copy(path, Path.Combine(dir, Path.GetFileName(path)));
            string text = File.ReadAllText(Path.Combine(dir, file));
            // Replace leaves the text as it is when nothing matches, so a reworded content file
            // fails here and not as a missing exception below.
            Assert.Contains(good, text);
            File.WriteAllText(Path.Combine(dir, file), text.Replace(good, bad));

            var host = new HeadlessHost(new HeadlessOptions { ContentRoot = dir });
            GameScenes.Register(host.Runtime);
            var assets = host.Runtime.Assets;
            // The read is held in a delegate so that Throws covers it alone: a fault raised while
            // the host is set up fails the test.
            Action read = reader switch
            {
                "world" => () => assets.ReadJson<WorldSettings>(WorldComposer.SettingsFile),
                "scenery" => () => assets.ReadJson<ScenerySettings>(SceneryComposer.SettingsFile),
                _ => () => assets.Get<FloatVariable>(AssetNames.Speed),
            };
            var e = Assert.Throws<InvalidDataException>(read);
            Assert.StartsWith(named, e.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
