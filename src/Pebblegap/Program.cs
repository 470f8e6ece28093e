/*
 * Turns the command line into a LaunchOptions and hands it to GameLauncher.Run, whose result
 * becomes the exit code. Custom parsers and validators run while the arguments are parsed, so a
 * refused value or a clashing pair of options ends as an error line before the action starts. Only
 * then does the action try the paths on disk, fill in defaults and launch. ParseWindow and
 * ParseLevel serve twice, first in the validators and again in the action, which relies on the
 * earlier check.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Platform;

namespace Pebblegap;

internal static class Program
{
    private const int UsageError = 2;

    private static int Main(string[] args) => Run(args, Console.Error);

    /// <summary>Parses the command line and plays; a bad value is one line on <paramref name="error"/> and exit code 2.</summary>
    internal static int Run(string[] args, TextWriter error)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (no graphics, no sound)." };
        // Nullable, so an absent option stays null and GameLauncher can tell it from a given
        // count. The least value of 1 makes 0 and negative counts an error.
        var frames = new Option<int?>("--frames")
        {
            Description = "Stop after N frames (headless default: 600).", HelpName = "N",
            CustomParser = r => Whole(r, "--frames", 1, $"a number of frames from 1 to {int.MaxValue}"),
        };
        // With int.MinValue as the least, the range test passes every int; only text that is not a
        // whole number or overflows, such as 2147483648, is refused.
        var seed = new Option<int?>("--seed")
        {
            Description = "Seed of the game's random source, so a run can be replayed.", HelpName = "N",
            CustomParser = r => Whole(r, "--seed", int.MinValue, $"a whole number from {int.MinValue} to {int.MaxValue}"),
        };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for settings and the log (default: " + DataFolder.Default("pebblegap") + ").", HelpName = "DIR" };
        var leaderboard = new Option<string?>("--leaderboard-url") { Description = "Base address of the online leaderboard (https://, or http:// on loopback).", HelpName = "URL" };
        var window = new Option<string?>("--window") { Description = "Window size in pixels, e.g. 1600x900.", HelpName = "WxH" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in borderless fullscreen (F11 or Alt+Enter toggles)." };
        var mute = new Option<bool>("--mute") { Description = "Start with sound off for this session." };
        var screenshot = new Option<string?>("--screenshot") { Description = "After the last frame, save the game canvas as a PNG.", HelpName = "FILE" };
        var logLevel = new Option<string?>("--log-level") { Description = "Lowest level written to the log: info, warning or error.", HelpName = "LEVEL" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the autopilot play one run, until game over (or --frames), and print how it went." };
        var report = new Option<string?>("--report") { Description = "With --autoplay or --replay: write the run's figures to FILE as JSON.", HelpName = "FILE" };
        var replay = new Option<string?>("--replay") { Description = "Play a replay file: in the window (P pauses, Escape leaves), or with --headless check it (exit 0: same end, 3: diverged, 2: not a playable replay).", HelpName = "FILE" };
        var noReplays = new Option<bool>("--no-replays") { Description = "Record no replays in this session." };
        var useProxy = new Option<bool>("--use-proxy") { Description = "Reach the online leaderboard through the system's proxy (http_proxy, https_proxy); never for this machine's addresses." };
        var giveUp = new Option<double?>("--give-up")
        {
            Description = "With --autoplay: let go of the controls after SECONDS of play, so the run ends in a game over.", HelpName = "SECONDS",
            CustomParser = r =>
            {
                var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                // The float style takes an exponent, so 1e3 is 1000 seconds. NaN fails both
                // comparisons and positive infinity the upper one, so neither gets through.
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s >= 0 && s <= 1e6) return s;
                r.AddError($"--give-up must be a number of seconds from 0 to 1000000, not '{text}'.");
                return null;
            },
        };

        window.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } w && ParseWindow(w) == null) r.AddError($"--window must look like 1280x720 (at least 640x360), not '{w}'.");
        });
        logLevel.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } l && ParseLevel(l) == null) r.AddError($"--log-level must be info, warning or error, not '{l}'.");
        });

        var root = new RootCommand("Pebblegap: an endless runner. Jump, double-jump and slide past obstacles, catch bottles and throw them into houses.")
        {
            headless, frames, seed, dataDir, leaderboard, window, fullscreen, mute, screenshot, logLevel, autoplay, report, replay, noReplays, giveUp, useProxy,
        };
        root.Validators.Add(r =>
        {
            if (r.GetValue(report) != null && !r.GetValue(autoplay) && r.GetValue(replay) == null) r.AddError("--report needs --autoplay or --replay.");
            // Its presence, not its value: a value its parser refused is already its own error line.
            if (r.GetResult(giveUp) != null && !r.GetValue(autoplay)) r.AddError("--give-up needs --autoplay.");
            if (r.GetValue(replay) != null && r.GetValue(autoplay)) r.AddError("--replay plays the file's input; it cannot be given with --autoplay.");
        });

        // Runs only through parsed.Invoke below, after the error check, so the values here have
        // passed their parsers and validators.
        root.SetAction(result =>
        {
            // The paths are tried before anything starts, so a bad one is a line now and not a failure after the run.
            string data = result.GetValue(dataDir) ?? DataFolder.Default("pebblegap");
            // Prepare returns null on success or the reason as text. The tests below run only
            // while problem is null, so the first failure is the one reported.
            string? problem = DataFolder.Prepare(data, Replays.ReplayStore.FolderName) is { } folder ? "--data-dir: " + folder : null;
            if (problem == null && result.GetValue(report) is { } file) problem = WritableFile(file, "--report");
            if (problem == null && !result.GetValue(headless) && result.GetValue(screenshot) is { } shot) problem = WritableFile(shot, "--screenshot");
            if (problem != null)
            {
                error.WriteLine(problem + ".");
                error.WriteLine("Try 'pebblegap --help'.");
                return UsageError;
            }
            // The null-forgiving mark holds because the validator has refused any text ParseWindow
            // answers with null, and the default parses to (1280, 720). Loosening the validator
            // alone would make this throw.
            var size = ParseWindow(result.GetValue(window) ?? "1280x720")!.Value;
            // Without --seed the tick count varies the run from launch to launch. Frames and
            // GiveUp stay null when not given, which leaves the choice to GameLauncher, such as
            // its 600 frames when headless.
            var options = new LaunchOptions
            {
                Headless = result.GetValue(headless),
                Frames = result.GetValue(frames),
                Seed = result.GetValue(seed) ?? Environment.TickCount,
                DataDir = data,
                LeaderboardUrl = result.GetValue(leaderboard),
                WindowWidth = size.Width,
                WindowHeight = size.Height,
                Fullscreen = result.GetValue(fullscreen),
                Mute = result.GetValue(mute),
                Screenshot = result.GetValue(screenshot),
                LogLevel = ParseLevel(result.GetValue(logLevel) ?? "info")!.Value,
                NoReplays = result.GetValue(noReplays),
                UseProxy = result.GetValue(useProxy),
                GiveUp = result.GetValue(giveUp),
                Replay = result.GetValue(replay),
            };
            return GameLauncher.Run(options, result.GetValue(autoplay), result.GetValue(report));
        });
        var parsed = root.Parse(args);
        // Returning here keeps the action from seeing refused values, and sends the messages to
        // the given writer with this program's own exit code.
        if (parsed.Errors.Count > 0)
        {
            foreach (var parseError in parsed.Errors) error.WriteLine(parseError.Message);
            error.WriteLine("Try 'pebblegap --help'.");
            return UsageError;
        }
        // --help and --version are actions of their own; everything else plays.
        return parsed.Invoke();
    }

    /// <summary>A whole number in range; anything else is the option's own clear error, never a crash.</summary>
    private static int? Whole(ArgumentResult r, string option, int least, string wanted)
    {
        // Several tokens are joined with spaces, which the parse below refuses, so the error can
        // quote them all; no token gives an empty text.
        string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : string.Join(" ", r.Tokens.Select(t => t.Value));
        // Only a leading sign is allowed: '1,000', '1.5' and ' 5' fail, and so does a number too
        // big for int. For --frames, '0' parses but falls below least and gets the same error.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) && value >= least) return value;
        r.AddError($"{option} must be {wanted}, not '{text}'.");
        return null;
    }

    /// <summary>Why a file cannot be written at the path (a folder, no such place, no permission), or null.</summary>
    internal static string? WritableFile(string path, string option)
    {
        // Texts returned from here carry no full stop, since the action adds it.
        if (string.IsNullOrWhiteSpace(path)) return option + " needs a file name";
        try
        {
            string full = Path.GetFullPath(path);
            // The kind is looked up before anything is created or opened, so folders, links and
            // devices are turned away without being opened.
            var kind = FileInfoOf.Kind(full);
            if (kind == FileKind.Directory) return $"{option}: '{path}' is a folder, not a file";
            // Written at the end without following a link or opening a FIFO or device (it would hang): said now.
            if (kind == FileKind.Link) return $"{option}: '{path}' is a link; name the file itself";
            if (kind == FileKind.Other) return $"{option}: '{path}' is not a regular file (a FIFO or a device)";
            // Missing parent folders are created and stay, because the run needs them when it
            // writes the file.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // CreateNew fails if a file has appeared since the look-up, so the delete is reached
            // only after this code made the file itself. Open does not truncate, so an existing
            // file keeps its content.
            if (kind == FileKind.Missing)
            {
                // Made and removed again: the run writes it at its end.
                using (new FileStream(full, FileMode.CreateNew, FileAccess.Write)) { }
                File.Delete(full);
            }
            else if (kind == FileKind.Regular) using (new FileStream(full, FileMode.Open, FileAccess.Write)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{option}: '{path}' cannot be written ({e.Message.TrimEnd('.')})";
        }
    }

    /// <summary>
    /// Null for anything but two plain numbers around one x, in either case, within 640 to 16384
    /// wide and 360 to 16384 high.
    /// </summary>
    internal static (int Width, int Height)? ParseWindow(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length != 2) return null;
        // NumberStyles.None takes digits only, so signs, spaces and an empty part as in 'x720' are
        // refused.
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return null;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return null;
        if (w < 640 || h < 360 || w > 16384 || h > 16384) return null;
        return (w, h);
    }

    /// <summary>
    /// Case does not matter, so 'WARN' gives Warning. Null means an unknown name: the validator
    /// turns it into an error, and the action counts on that having happened.
    /// </summary>
    internal static LogLevel? ParseLevel(string text) => text.ToLowerInvariant() switch
    {
        "info" => LogLevel.Info,
        "warning" or "warn" => LogLevel.Warning,
        "error" => LogLevel.Error,
        _ => null,
    };
}
