using System.Globalization;

namespace Pebblegap.Leaderboard;

/// <summary>
/// A display name as the game makes one (its user-name panel): spaces, commas, colons and semicolons
/// removed, cut to 12 characters (never inside a surrogate pair), upper case, at least 2 characters. On top
/// of that the service refuses what would disguise a name: control characters, zero-width and
/// bidirectional formatting characters, lone surrogates, line and paragraph separators, unassigned code points.
/// </summary>
public static class NameRules
{
    public const int MinLength = 2;
    public const int MaxLength = 12;

    /// <summary>A longer raw name is refused outright rather than cut: no game sends one.</summary>
    public const int MaxRawLength = 64;

    public static bool TryClean(string raw, out string name, out string why)
    {
        name = "";
        if (raw.Length > MaxRawLength)
        {
            why = "the name is too long";
            return false;
        }
        string removed = raw.Replace(" ", "").Replace(",", "").Replace(":", "").Replace(";", "");
        for (int i = 0; i < removed.Length; i++)
        {
            char c = removed[i];
            if (char.IsHighSurrogate(c) && i + 1 < removed.Length && char.IsLowSurrogate(removed[i + 1]))
            {
                if (CharUnicodeInfo.GetUnicodeCategory(removed, i) is UnicodeCategory.OtherNotAssigned or UnicodeCategory.Format or UnicodeCategory.PrivateUse)
                {
                    why = "the name holds a character that is not allowed";
                    return false;
                }
                i++;
                continue;
            }
            var category = CharUnicodeInfo.GetUnicodeCategory(c);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.PrivateUse || IsInvisible(c))
            {
                why = "the name holds a control, zero-width or direction character";
                return false;
            }
        }
        string cut = Truncate(removed, MaxLength).ToUpperInvariant();
        if (cut.Length < MinLength)
        {
            why = "the name needs at least 2 characters besides spaces, commas, colons and semicolons";
            return false;
        }
        name = cut;
        why = "";
        return true;
    }

    /// <summary>Blank-looking characters outside the format category (fillers, combining grapheme joiner, other spaces).</summary>
    private static bool IsInvisible(char c) =>
        c is '\u034F' or '\u115F' or '\u1160' or '\u3164' or '\uFFA0' or '\u2800' or '\u00A0' or '\u1680'
        || (c >= '\u2000' && c <= '\u200A') || c is '\u202F' or '\u205F' or '\u3000' || (c >= '\uFE00' && c <= '\uFE0F');

    private static string Truncate(string value, int maxLength)
    {
        if (value.Length <= maxLength) return value;
        int length = maxLength;
        if (char.IsHighSurrogate(value[length - 1]) && char.IsLowSurrogate(value[length])) length--;
        return value[..length];
    }
}
