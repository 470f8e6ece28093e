using System.Diagnostics;
using System.Globalization;

namespace Pebblegap.Bench;

/// <summary>
/// launch: time from starting `dotnet Pebblegap.dll` to its first drawn main-menu frame. The game is told to stop
/// after that frame and save the canvas; the clock stops when its "Saved the canvas" line arrives, so the figure
/// includes reading back and writing that PNG (an upper bound). One launch first makes the settings (the first
/// launch goes to the tutorial) and warms the file cache; the launches after it are measured.
/// </summary>
internal static class LaunchBench
{
    public const double TargetSeconds = 1.5;

    public static int Run(Args args)
    {
        string dll = args.String("dll") ?? throw new ArgumentException("launch needs --dll PATH (the built Pebblegap.dll)");
        if (!File.Exists(dll)) throw new ArgumentException($"no such file: {dll}");
        int runs = args.Int("runs", 7);
        // Frame 1 draws the entry scene (it only picks the next scene); frame 2 is the main menu.
        int frames = args.Int("frames", 2);
        var dataDir = Path.Combine(Path.GetTempPath(), "pebblegap-launch-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        try
        {
            Launch(dll, dataDir, frames, out _, out _);
            var toMenu = new double[runs];
            var toExit = new double[runs];
            for (int i = 0; i < runs; i++)
            {
                if (!Launch(dll, dataDir, frames, out toMenu[i], out toExit[i])) return 1;
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  launch {0}: first menu frame saved at {1:0.000} s, process ended at {2:0.000} s", i + 1, toMenu[i], toExit[i]));
            }
            Array.Sort(toMenu);
            Array.Sort(toExit);
            double median = toMenu[runs / 2];
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "launch bench: {0} launches of dotnet {1} --frames {2}: to the first menu frame median {3:0.000} s (min {4:0.000}, max {5:0.000}), to exit median {6:0.000} s; target ≤ {7} s: {8}",
                runs, dll, frames, median, toMenu[0], toMenu[runs - 1], toExit[runs / 2], TargetSeconds, median <= TargetSeconds ? "met" : "MISSED"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private static bool Launch(string dll, string dataDir, int frames, out double toMenu, out double toExit)
    {
        var shot = Path.Combine(dataDir, "first.png");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--mute", "--data-dir", dataDir, "--seed", "1" })
            start.ArgumentList.Add(a);
        double saved = -1;
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && saved < 0 && e.Data.Contains("Saved the canvas", StringComparison.Ordinal)) saved = watch.Elapsed.TotalSeconds;
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.WaitForExit();
        toExit = watch.Elapsed.TotalSeconds;
        toMenu = saved;
        if (process.ExitCode != 0 || saved < 0)
        {
            Console.Error.WriteLine($"launch: the game exited with {process.ExitCode} and {(saved < 0 ? "no" : "a")} saved canvas");
            return false;
        }
        return true;
    }
}
