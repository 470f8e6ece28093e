/*
 * Runs Chromium as a child process, once per call, and hands back its standard output as the DOM
 * or leaves a picture at the given path. Both entry points go through Run, which adds a private
 * profile and the common switches. Calling Require first lets a machine without the browser skip
 * the test instead of failing at process start.
 */
using System.Diagnostics;

namespace Pebblegap.Leaderboard.Tests.Support;

/// <summary>The distribution's headless Chromium: a page's DOM after load, or a screenshot of it.</summary>
public static class Chromium
{
    public const string Path = "/usr/bin/chromium";

    public static bool Installed => File.Exists(Path);

    /// <summary>Skips (or under CI fails) when Chromium is missing.</summary>
    public static void Require()
    {
        if (Installed) return;
        const string why = "Chromium is not installed (/usr/bin/chromium; apt-get install chromium)";
        if (SharedPostgres.InCi) throw new InvalidOperationException(why + ": CI must check the page in a browser");
        Skip.If(true, why + "; browser check skipped");
    }

    public static string DumpDom(string url) => Run(url, "--dump-dom");

    public static void Screenshot(string url, string png, int width, int height) =>
        Run(url, "--screenshot=" + png, "--window-size=" + width + "," + height, "--hide-scrollbars");

    private static string Run(string url, params string[] extra)
    {
        // A fresh profile folder per run keeps runs from sharing state or meeting each other's
        // profile lock.
        string profile = Directory.CreateTempSubdirectory("pebblegap-chromium-").FullName;
        try
        {
            var start = new ProcessStartInfo(Path)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var arg in new[]
            {
                "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile,
            }) start.ArgumentList.Add(arg);
            // Chromium's sandbox does not run as root; only then is it switched off.
            if (Environment.UserName == "root") start.ArgumentList.Add("--no-sandbox");
            foreach (var arg in extra) start.ArgumentList.Add(arg);
            start.ArgumentList.Add(url);
            using var process = Process.Start(start)!;
            // Both pipes are drained during the wait: a full pipe nobody reads would block
            // Chromium until the 60 s limit.
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(60_000))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("Chromium did not finish: " + error.Result);
            }
            if (process.ExitCode != 0) throw new InvalidOperationException("Chromium failed (" + process.ExitCode + "): " + error.Result);
            return output.Result;
        }
        finally
        {
            // Runs after success and failure alike. An IOException here is dropped so that it
            // can't replace the run's result or its real exception.
            try { Directory.Delete(profile, recursive: true); }
            catch (IOException) { }
        }
    }
}
