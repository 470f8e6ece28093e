/*
 * Picks the bench command named by the first argument, runs it and returns its result as the
 * process's exit code. Most commands get the remaining arguments wrapped in an Args, whose second
 * parameter skips the command name. Main also catches the exceptions that stand for bad input,
 * whether thrown while parsing options or inside a command, and sends them to Fail, the same way
 * out as for an unknown command. Exit code 2 therefore marks a usage error, though a command may
 * return that number itself.
 */
namespace Pebblegap.Bench;

internal static class Program
{
    /// <summary>
    /// Printed to standard error when the command is missing or wrong, or an argument is rejected.
    /// It is plain text with no link to the switch in Main, so a new command or option has to be
    /// added in both places. The bare-window command is left out here; LaunchBench starts it in a
    /// child process.
    /// </summary>
    private const string Usage = """
        Pebblegap.Bench COMMAND [options]   (run with: dotnet run -c Release --project bench/Pebblegap.Bench -- COMMAND ...)
          frames --seconds S --seed N [--json FILE]   cost and allocations of Runtime.Frame, autoplayed headless
          micro [BenchmarkDotNet options]             StringTools.Format, pool hand-out, physics step, ground cast
          soak --minutes M --seed N [--give-up S]     an hour of runs; heap, pools and frame cost per minute
          fuzz --seeds K --frames N [--first S]       random input on the real game scene, state flow checked
          trace --seed N [--last K] [--minutes M]     the last frames before the autopilot loses a life
          draw [--seconds S] [--skip S] [--seed N] [--json FILE]   windowed: game frame CPU time vs bare raylib (run under xvfb-run)
          concurrent [--replays] [--minutes M] [--threads 1,2,4,7] [--runs-per-thread K] [--seed N] [--dll PATH [--process-runs R]] [--json FILE]
                                                      autoplayed runs on several threads in one process (a runtime each); fresh process vs warm runtime
          smooth [--minutes 10] [--seed N] [--json FILE]   windowed autoplay at 60 Hz: frames over 20 and 33 ms, the longest (run under xvfb-run)
          hostile [--seconds S] [--seed N]            autoplay in real time against hostile loopback leaderboards: frames, memory, log, user id
          hostile-serve NAME SECONDS                  one hostile service on loopback, for bench/hostile-cli.sh
          replays [--seconds 180] [--seed N] [--jitter-us 50]   recording cost a frame, file sizes at 60 and 144 Hz, headless playback speed
          verify [--minutes 3] [--replays 8] [--rounds 3] [--threads 1,N] [--seed N] [--save DIR]
                                                      the leaderboard's replay verification: replays re-run per second per thread, scaling
          replay-flood --url URL --replays DIR [--users 64] [--clients 32] [--seconds 30]
                                                      keeps a service's verification queue full (for bench/verify-backlog.sh)
          replay-fuzz [--mutations 10000] [--runs 4] [--threads 4] [--limit 15] [--seed N]
                                                      mutated real replays checked: only match, unplayable or diverge; slowest check, peak RSS
          launch --dll PATH[,PATH] | --exe PATH[,PATH] [--runs R] [--first-runs F] [--timeout S] [--json FILE]
                                                      launch to the first presented menu frame: first and later launches, and a bare window
          raster [--ppu 72] [--rounds 5] [--sprites a,b|all] [--art DIR]   the rasteriser alone on the menu's first-frame sprites, with pixel checksums
        """;

    private static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            // Names match exactly, case included, so "Launch" is an unknown command. "micro" and
            // "hostile-serve" receive the whole array with the command name still at index 0, and
            // "bare-window" takes no arguments.
            return args[0] switch
            {
                "frames" => FrameBench.Run(new Args(args, 1)),
                "micro" => MicroBenchmarks.Run(args),
                "soak" => Soak.Run(new Args(args, 1)),
                "fuzz" => FuzzCommand.Run(new Args(args, 1)),
                "trace" => Trace.Run(new Args(args, 1)),
                "draw" => DrawBench.Run(new Args(args, 1)),
                "launch" => LaunchBench.Run(new Args(args, 1)),
                "concurrent" => ConcurrentBench.Run(new Args(args, 1)),
                "bare-window" => LaunchBench.BareWindow(),
                "smooth" => SmoothBench.Run(new Args(args, 1)),
                "replays" => ReplayBench.Run(new Args(args, 1)),
                "hostile" => HostileRun.Run(new Args(args, 1)),
                "hostile-serve" => HostileRun.Serve(args),
                "verify" => VerifyBench.Run(new Args(args, 1)),
                "replay-flood" => VerifyBench.Flood(new Args(args, 1)),
                "replay-fuzz" => ReplayFuzz.Run(new Args(args, 1)),
                "raster" => RasterBench.Run(new Args(args, 1)),
                _ => Fail($"unknown command '{args[0]}'"),
            };
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            // Only the message is shown, without a stack trace, which suits input errors such as a
            // missing --dll. Subclasses of the two exceptions end here too, even when raised deep
            // inside a running command; other exceptions pass through and end the process.
            return Fail(e.Message);
        }
    }

    /// <summary>
    /// Returns the exit code instead of ending the process, so it can serve both as an arm of the
    /// switch and in the catch block.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
