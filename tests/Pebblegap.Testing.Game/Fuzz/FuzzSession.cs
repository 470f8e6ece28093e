using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Storage;
using Pebblegap.Scenes;

namespace Pebblegap.Testing.Fuzz
{
    /// <summary>
    /// The real game scene fed by the fuzzer for a number of frames and watched after each one. A back key in the
    /// main menu quits the game; the stream then goes on in a fresh launch on the same machine (same settings).
    /// </summary>
    public static class FuzzSession
    {
        public sealed class Result
        {
            public required FlowWatcher Watcher { get; init; }
            public int Launches { get; init; }
            public int BackPresses { get; init; }
            public int ButtonTouches { get; init; }
        }

        public static Result Run(int seed, int frames)
        {
            var watcher = new FlowWatcher();
            var fuzzer = new InputFuzzer(seed);
            var settings = new MemorySettingsBackend();
            int launches = 0;
            HeadlessHost? host = null;
            for (int frame = 0; frame < frames; frame++)
            {
                if (host == null || host.Runtime.QuitRequested)
                {
                    host = new HeadlessHost(new HeadlessOptions { Seed = seed * 7919 + launches, Settings = settings });
                    GameScenes.Register(host.Runtime);
                    host.BeforeFrame = fuzzer.Fill;
                    host.LoadScene(GameScenes.Game);
                    launches++;
                }
                try
                {
                    host.Step();
                }
                catch (Exception e)
                {
                    watcher.Failed(e);
                }
                watcher.AfterFrame(host.Runtime, host.Log);
            }
            return new Result { Watcher = watcher, Launches = launches, BackPresses = fuzzer.BackPresses, ButtonTouches = fuzzer.ButtonTouches };
        }
    }
}
