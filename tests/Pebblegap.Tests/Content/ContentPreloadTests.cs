using Pebblegap.Content.VectorArt;
using Pebblegap.Engine.Assets;
using Pebblegap.Scenes;

namespace Pebblegap.Tests.Content
{
    public sealed class ContentPreloadTests : IDisposable
    {
        private readonly string _root = Path.Combine(Path.GetTempPath(), "pebblegap-preload-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
        }

        [Fact]
        public void Preloaded_art_is_taken_once_by_its_folder_and_its_failure_comes_out_where_it_is_taken()
        {
            var art = Path.Combine(_root, GameContent.ArtFolder);
            Directory.CreateDirectory(art);
            File.WriteAllText(Path.Combine(art, "palette.json"), "{ not json");
            ContentPreload.Start(_root);

            // Another folder reads its own.
            var real = Path.Combine(AssetStore.DefaultContentRoot, GameContent.ArtFolder);
            Assert.NotEmpty(ContentPreload.LoadArt(real).Sprites);
            // The preloaded folder: its reading's failure, as reading it here would have thrown.
            Assert.Throws<VectorArtException>(() => ContentPreload.LoadArt(art));
            // Taken: the next reading is a fresh one, of the files as they are now.
            File.WriteAllText(Path.Combine(art, "palette.json"), """{ "colors": { "red": "#ff0000" } }""");
            Assert.Empty(ContentPreload.LoadArt(art).Sprites);
        }
    }
}
