/*
 * Turns a JSON settings file into extra command-line arguments, so whatever parses the arguments
 * needs no second path for file settings. Expand locates the option, takes it out of the list,
 * checks and parses the file, then appends each property as an argument. Every refusal it raises
 * itself is an ArgumentException, and the caller's list is never modified.
 */
using System.Globalization;
using System.Text.Json;

namespace Pebblegap.Leaderboard;

/// <summary>
/// --config FILE: the command line's options in a JSON object, keyed by their names without the dashes
/// ({"urls": "http://127.0.0.1:5081", "verify-workers": 4, "behind-proxy": true, "rules": ["/srv/rules-1.0"]}).
/// What the command line gives wins over the file. A file others may write is refused: it decides what the
/// service runs and where it listens.
/// </summary>
public static class ConfigFile
{
    public const string Option = "--config";

    /// <summary>The arguments with the file's options added after them (those the arguments do not give); throws ArgumentException with the reason.</summary>
    public static IReadOnlyList<string> Expand(IReadOnlyList<string> args, IReadOnlyCollection<string> known)
    {
        int at = -1;
        string? path = null;
        // The scan stops at the first match, so a second --config stays in the list as an ordinary
        // argument.
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == Option)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException(Option + " needs a value");
                (at, path) = (i, args[i + 1]);
                break;
            }
            if (args[i].StartsWith(Option + "=", StringComparison.Ordinal))
            {
                (at, path) = (i, args[i][(Option.Length + 1)..]);
                break;
            }
        }
        if (path == null) return args;
        // The two-word form drops two elements, the "=" form one: with "--config" at index 2,
        // indexes 2 and 3 go; with "--config=f" only index 2 does.
        var rest = args.Where((_, i) => i != at && !(i == at + 1 && args[at] == Option)).ToList();
        if (!File.Exists(path)) throw new ArgumentException(Option + ": no such file " + path);
        // Mode 644 passes; 664 or 646 is refused. Windows is skipped because GetUnixFileMode is
        // unsupported there.
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
            throw new ArgumentException(Option + ": " + path + " may be written by others; make it yours alone (chmod go-w)");
        JsonDocument document;
        try
        {
            // An array inside the root object is depth 2; nesting beyond 4 raises JsonException
            // and is reported as not JSON.
            document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { MaxDepth = 4, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ArgumentException(Option + ": " + path + " is not JSON (" + e.Message + ")");
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new ArgumentException(Option + ": " + path + " must hold one JSON object");
            // Collected before the loop appends anything, so it holds command-line names only:
            // "--urls=x" counts as "--urls". A property repeated in the file is therefore appended
            // each time.
            var given = new HashSet<string>(rest.Where(a => a.StartsWith("--", StringComparison.Ordinal)).Select(a => a.Split('=', 2)[0]), StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                string name = "--" + property.Name;
                if (name == Option || !known.Contains(name)) throw new ArgumentException(Option + ": unknown option \"" + property.Name + "\" in " + path);
                // Skipped before its value is looked at, so an overridden option may hold any kind
                // of value.
                if (given.Contains(name)) continue;
                switch (property.Value.ValueKind)
                {
                    case JsonValueKind.True:
                        rest.Add(name);
                        break;
                    // False adds nothing, leaving the option as if not given.
                    case JsonValueKind.False:
                        break;
                    case JsonValueKind.String:
                        rest.Add(name + "=" + property.Value.GetString());
                        break;
                    case JsonValueKind.Number:
                        // The raw text keeps the number as written, whatever the culture: 1e3
                        // stays "1e3".
                        rest.Add(name + "=" + property.Value.GetRawText());
                        break;
                    case JsonValueKind.Array:
                        // ["a", "b"] under "rules" becomes "--rules=a", "--rules=b", in order; an
                        // empty array adds nothing.
                        foreach (var item in property.Value.EnumerateArray())
                        {
                            if (item.ValueKind is not (JsonValueKind.String or JsonValueKind.Number))
                                throw new ArgumentException(Option + ": \"" + property.Name + "\" must list strings or numbers");
                            rest.Add(name + "=" + (item.ValueKind == JsonValueKind.String ? item.GetString() : item.GetRawText()));
                        }
                        break;
                    // Null and nested objects end here.
                    default:
                        throw new ArgumentException(Option + ": \"" + property.Name + "\" must be a string, a number, true or false");
                }
            }
        }
        return rest;
    }

}
