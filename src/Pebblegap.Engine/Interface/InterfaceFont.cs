namespace Pebblegap.Engine.Interface;

/// <summary>
/// The interface's typeface, regular and bold. It ships in the content folder so every package draws the same
/// letters on every system; the system's font folders are only looked in when the content folder lacks it.
/// </summary>
public static class InterfaceFont
{
    public const string Folder = "fonts";
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>Where the face is: the content folder's copy first, else the first one in the system's font folders.</summary>
    public static string? Find(string contentRoot, bool bold, IEnumerable<string>? systemFolders = null)
    {
        string name = bold ? BoldFile : RegularFile;
        var bundled = Path.Combine(contentRoot, Folder, name);
        if (File.Exists(bundled)) return bundled;
        foreach (var folder in systemFolders ?? SystemFolders())
        {
            try
            {
                if (!Directory.Exists(folder)) continue;
                foreach (var file in Directory.EnumerateFiles(folder, name, SearchOption.AllDirectories))
                    return file;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return null;
    }

    /// <summary>The folders a system keeps its fonts in.</summary>
    public static IEnumerable<string> SystemFolders()
    {
        if (OperatingSystem.IsWindows())
        {
            yield return Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            yield return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts");
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Fonts");
            yield return "/Library/Fonts";
        }
        else
        {
            yield return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "fonts");
            yield return "/usr/share/fonts";
            yield return "/usr/local/share/fonts";
        }
    }

    /// <summary>
    /// The characters both faces have a glyph for, within the given blocks, as a table by code point; null when a
    /// face is missing or unreadable.
    /// </summary>
    public static bool[]? DrawnInBoth(string contentRoot, (int First, int Last)[] blocks)
    {
        var regular = Read(Find(contentRoot, bold: false));
        var bold = Read(Find(contentRoot, bold: true));
        if (regular == null || bold == null) return null;
        int top = 0;
        foreach (var (_, last) in blocks) top = Math.Max(top, last);
        var table = new bool[top + 1];
        foreach (var (first, last) in blocks)
            for (int c = first; c <= last; c++)
                table[c] = regular.Has(c) && bold.Has(c);
        return table;
    }

    private static FontCoverage? Read(string? path)
    {
        if (path == null) return null;
        try
        {
            return FontCoverage.Read(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
