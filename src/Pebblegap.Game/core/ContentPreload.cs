using Pebblegap.Content.Synthesis;
using Pebblegap.Content.VectorArt;

namespace Pebblegap.Scenes
{
    /// <summary>
    /// Reads the art and sound definitions on a worker thread while the window opens, so composing the game scene
    /// finds them read. Each is taken once, by the first runtime that asks for that folder; anything else reads its
    /// own. A failure is thrown where the reading would have been, so it is reported as it always was.
    /// </summary>
    internal static class ContentPreload
    {
        private static Task<VectorArtLibrary>? s_art;
        private static Task<SoundLibrary>? s_sounds;
        private static string? s_artFolder;
        private static string? s_soundsFolder;

        public static void Start(string contentRoot)
        {
            s_artFolder = Path.GetFullPath(Path.Combine(contentRoot, GameContent.ArtFolder));
            s_soundsFolder = Path.GetFullPath(Path.Combine(contentRoot, GameContent.SoundsFolder));
            var art = s_artFolder;
            var sounds = s_soundsFolder;
            s_art = Task.Run(() => VectorArtLibrary.Load(art));
            s_sounds = Task.Run(() => SoundLibrary.Load(sounds));
        }

        public static VectorArtLibrary LoadArt(string folder) =>
            Take(ref s_art, s_artFolder, folder)?.GetAwaiter().GetResult() ?? VectorArtLibrary.Load(folder);

        public static SoundLibrary LoadSounds(string folder) =>
            Take(ref s_sounds, s_soundsFolder, folder)?.GetAwaiter().GetResult() ?? SoundLibrary.Load(folder);

        private static Task<T>? Take<T>(ref Task<T>? slot, string? preloaded, string folder) where T : class
        {
            if (preloaded == null || Path.GetFullPath(folder) != preloaded) return null;
            return Interlocked.Exchange(ref slot, null);
        }
    }
}
