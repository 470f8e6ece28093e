using System.Globalization;
using System.Text;

namespace Pebblegap.Protocol;

/// <summary>Why a name was not taken.</summary>
public enum NameRefusal
{
    None,

    /// <summary>Fewer than two characters that show.</summary>
    TooShort,

    /// <summary>Nothing that shows at all: blanks, zero-width or direction characters, lone marks.</summary>
    NothingVisible,

    /// <summary>Letters that show, with control, zero-width, direction or blank characters among them: a name dressed up as another.</summary>
    HiddenCharacters,

    /// <summary>A letter outside the scripts the game's interface font draws: it would show as nothing in every game.</summary>
    CannotDraw,
    /// <summary>More marks stacked on one letter than any language writes: they climb over the lines around the name.</summary>
    TooManyMarks,
}

/// <summary>A name as it would be kept, and whether it is.</summary>
public readonly record struct NameCheck(string Name, NameRefusal Refusal);

/// <summary>
/// Every rule a display name must meet, in one place: the game's name panel and the service check names with it,
/// so the service takes exactly the names the game lets a player type.
/// </summary>
public static class NameRule
{
    public const int MinLength = 2;
    public const int MaxLength = 12;

    /// <summary>Marks one letter may carry (Vietnamese writes two).</summary>
    public const int MaxMarksPerLetter = 2;

    /// <summary>
    /// Cleaned, cut, capitalised, then judged by what shows, by what hides, and by whether every letter is one the
    /// game's font draws (drawable: the game's own table, made from the font it ships).
    /// </summary>
    public static NameCheck Check(string typed, Func<int, bool> drawable, int maxLength = MaxLength)
    {
        string name = Truncate(RemoveSymbols(typed ?? ""), maxLength).ToUpperInvariant();
        int visible = VisibleLength(name);
        if (visible == 0) return new NameCheck(name, NameRefusal.NothingVisible);
        if (visible < MinLength) return new NameCheck(name, NameRefusal.TooShort);
        if (HasHiddenCharacters(name)) return new NameCheck(name, NameRefusal.HiddenCharacters);
        if (MostMarks(name) > MaxMarksPerLetter) return new NameCheck(name, NameRefusal.TooManyMarks);
        foreach (var rune in name.EnumerateRunes())
            if (!drawable(rune.Value)) return new NameCheck(name, NameRefusal.CannotDraw);
        return new NameCheck(name, NameRefusal.None);
    }

    /// <summary>The first maxLength characters; a character made of two 16-bit units is never cut in half.</summary>
    public static string Truncate(string value, int maxLength)
    {
        if (string.IsNullOrEmpty(value)) return value;
        if (maxLength <= 0) return "";
        if (value.Length <= maxLength) return value;
        int length = maxLength;
        if (char.IsHighSurrogate(value[length - 1]) && char.IsLowSurrogate(value[length])) length--;
        return value.Substring(0, length);
    }

    /// <summary>Control, format (zero-width, direction), separator, blank or unassigned characters, or half a surrogate pair.</summary>
    public static bool HasHiddenCharacters(string name)
    {
        for (int i = 0; i < name.Length; i++)
        {
            if (char.IsSurrogate(name[i]) && !char.IsSurrogatePair(name, i)) return true;
            if (!Rune.TryGetRuneAt(name, i, out var rune)) return true;
            if (rune.Utf16SequenceLength == 2) i++;
            if (Rune.IsWhiteSpace(rune) || IsBlank(rune.Value)) return true;
            if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned) return true;
        }
        return false;
    }

    /// <summary>The most combining marks any one letter of the text carries.</summary>
    public static int MostMarks(string text)
    {
        int most = 0;
        var elements = StringInfo.GetTextElementEnumerator(text);
        while (elements.MoveNext())
        {
            int marks = 0;
            foreach (var rune in elements.GetTextElement().EnumerateRunes())
                if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark)
                    marks++;
            most = Math.Max(most, marks);
        }
        return most;
    }

    /// <summary>Characters that show: a letter with its marks is one, a joiner or a direction mark none.</summary>
    public static int VisibleLength(string text)
    {
        int count = 0;
        var elements = StringInfo.GetTextElementEnumerator(text);
        while (elements.MoveNext())
            if (Shows(elements.GetTextElement())) count++;
        return count;
    }

    private static bool Shows(string element)
    {
        foreach (var rune in element.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune) || IsBlank(rune.Value)) continue;
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.NonSpacingMark:
                case UnicodeCategory.EnclosingMark:
                case UnicodeCategory.SpacingCombiningMark:
                case UnicodeCategory.OtherNotAssigned:
                    continue;
                default:
                    return true;
            }
        }
        return false;
    }

    /// <summary>Letters and symbols that draw nothing (Hangul fillers, the blank braille cell).</summary>
    private static bool IsBlank(int code) => code is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800;

    private static string RemoveSymbols(string text) =>
        text.Replace(" ", "").Replace(",", "").Replace(":", "").Replace(";", "");
}
