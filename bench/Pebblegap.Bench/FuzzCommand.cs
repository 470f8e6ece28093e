/*
 * Runs the input fuzzer once per seed and turns what its watcher recorded into a printed report
 * and an exit code. A seed with violations does not stop the run, so later seeds are still played,
 * and the exit code is 1 if at least one seed had a violation.
 */
using Managers;
using Pebblegap.Testing.Fuzz;

namespace Pebblegap.Bench;

/// <summary>fuzz: the long form of the input fuzzing, many seeds of many frames each, on the real game scene.</summary>
internal static class FuzzCommand
{
    /// <summary>
    /// The report lists visited states in this order; a state left out here is not reported even if
    /// the watcher saw it.
    /// </summary>
    private static readonly GameState[] s_states =
        { GameState.MainMenu, GameState.Game, GameState.Pause, GameState.GameOver, GameState.WorldTop, GameState.UserName, GameState.Store };

    public static int Run(Args args)
    {
        int seeds = args.Int("seeds", 8);
        int frames = args.Int("frames", 100_000);
        int first = args.Int("first", 1);
        int failed = 0;
        Console.WriteLine($"fuzz: {seeds} seeds from {first}, {frames} frames each");
        for (int seed = first; seed < first + seeds; seed++)
        {
            var result = FuzzSession.Run(seed, frames);
            var w = result.Watcher;
            var visited = new System.Text.StringBuilder();
            foreach (var s in s_states)
                if (w.Visited(s)) visited.Append(visited.Length > 0 ? "," : "").Append(s);
            Console.WriteLine($"  seed {seed}: {w.Frames} frames, {result.Launches} launches, {result.BackPresses} back presses, {result.ButtonTouches} presses on buttons, " +
                              $"{w.TransitionsSeen} kinds of move, states {visited}, violations {w.ViolationCount}");
            foreach (var v in w.Violations) Console.WriteLine("    " + v);
            // Counts seeds, not violations: a seed with five violations adds one.
            if (w.ViolationCount > 0) failed++;
        }
        Console.WriteLine(failed == 0 ? "  no violation" : $"  {failed} seed(s) with violations");
        return failed == 0 ? 0 : 1;
    }
}
