namespace Pebblegap.Engine.Platform;

/// <summary>Where the game keeps its settings and log.</summary>
public static class DataFolder
{
    public const UnixFileMode GroupOrOther =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public static string Default(string appName)
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), appName);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, appName);
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", appName);
    }

    /// <summary>
    /// Where made things that can be made again (rendered sounds, drawn sprites) are kept between launches:
    /// $XDG_CACHE_HOME (else ~/.cache), %LOCALAPPDATA% on Windows, ~/Library/Caches on macOS.
    /// </summary>
    public static string Cache(string appName)
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), appName);
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, appName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Caches", appName);
        return Path.Combine(home, ".cache", appName);
    }

    /// <summary>
    /// Creates the folder, if missing, readable by its owner only; an existing one of ours that others may read
    /// is tightened the same way. <paramref name="ownFolders"/> are the folders the game itself makes in it: a folder
    /// holding others (a home folder the player pointed at) is left as it is. A link is used but never tightened.
    /// </summary>
    public static void EnsurePrivate(string directory, params string[] ownFolders)
    {
        var kind = FileInfoOf.Kind(directory);
        if (kind == FileKind.Missing)
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(directory);
            else Directory.CreateDirectory(directory, OwnerOnly);
            return;
        }
        if (kind == FileKind.Directory && !OperatingSystem.IsWindows() && IsOurs(directory, ownFolders)) TryTighten(directory);
    }

    /// <summary>
    /// A folder the game makes inside its own (replays, a cache's kinds): made owner-only when missing, tightened when
    /// it is ours, and refused (an <see cref="Storage.UnsafeFileException"/>) when it is a link or not a folder, so
    /// nothing is written or tightened through something planted in its place.
    /// </summary>
    public static void EnsureOwnFolder(string directory)
    {
        switch (FileInfoOf.Kind(directory))
        {
            case FileKind.Missing:
                if (OperatingSystem.IsWindows()) Directory.CreateDirectory(directory);
                else Directory.CreateDirectory(directory, OwnerOnly);
                // Made by someone else in between: looked at again below.
                if (FileInfoOf.Kind(directory) != FileKind.Directory) throw new Storage.UnsafeFileException(directory, "is not a folder");
                return;
            case FileKind.Directory:
                if (!OperatingSystem.IsWindows()
                    && (File.GetUnixFileMode(directory) & GroupOrOther) != 0
                    && (FileInfoOf.Owner(directory) is not { } owner || FileInfoOf.CurrentUser() is not { } me || owner == me))
                    TryTighten(directory);
                return;
            case FileKind.Link:
                throw new Storage.UnsafeFileException(directory, "is a link, not a folder of the game's");
            default:
                throw new Storage.UnsafeFileException(directory, "is not a folder");
        }
    }

    /// <summary>Whether the folder the game keeps things in is a link or no folder (checked before it is read from).</summary>
    public static string? ProblemWithOwnFolder(string directory) => FileInfoOf.Kind(directory) switch
    {
        FileKind.Missing or FileKind.Directory => null,
        FileKind.Link => "is a link, not a folder of the game's",
        _ => "is not a folder",
    };

    /// <summary>
    /// Why the folder cannot hold the game's files (not a folder, cannot be created), or null once it exists.
    /// For the command line, so a bad path is one clear line before anything starts.
    /// </summary>
    public static string? Prepare(string directory, params string[] ownFolders)
    {
        if (string.IsNullOrWhiteSpace(directory)) return "the data folder must not be empty";
        try
        {
            var full = Path.GetFullPath(directory);
            var kind = FileInfoOf.Kind(full, followLinks: true);
            if (kind is not (FileKind.Directory or FileKind.Missing)) return $"'{directory}' is not a folder";
            EnsurePrivate(full, ownFolders);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"the data folder '{directory}' cannot be made ({e.Message.TrimEnd('.')})";
        }
    }

    /// <summary>
    /// Only a folder that is ours alone is tightened: not a shared one (sticky, like /tmp), not someone else's,
    /// and not one with folders in it other than the game's own (a home folder the player pointed at).
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static bool IsOurs(string directory, string[] ownFolders)
    {
        var mode = File.GetUnixFileMode(directory);
        if ((mode & GroupOrOther) == 0 || (mode & UnixFileMode.StickyBit) != 0) return false;
        if (Path.GetPathRoot(Path.GetFullPath(directory)) == Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory))) return false;
        if (FileInfoOf.Owner(directory) is { } owner && FileInfoOf.CurrentUser() is { } me && owner != me) return false;
        return Directory.EnumerateDirectories(directory).All(d => Array.IndexOf(ownFolders, Path.GetFileName(d)) >= 0);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void TryTighten(string directory)
    {
        try
        {
            File.SetUnixFileMode(directory, OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not ours after all: leave it as it is.
        }
    }
}
