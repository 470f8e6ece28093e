using GUI;
using Pebblegap.Protocol;

namespace Pebblegap.Leaderboard;

/// <summary>
/// A display name is checked by the contract's name rule, the one the game's name panel applies (separators removed,
/// cut to 12, upper case, at least 2 characters that show, nothing hidden), with the game's table of the letters its
/// font draws, so the service takes exactly the names the game lets a player type. The service only adds a bound on
/// what it reads at all.
/// </summary>
public static class NameRules
{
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
        var check = NameRule.Check(raw, NameLetters.Contains);
        why = check.Refusal switch
        {
            NameRefusal.None => "",
            NameRefusal.TooShort => "the name needs at least 2 characters that show besides spaces, commas, colons and semicolons",
            NameRefusal.NothingVisible => "the name has no character that shows",
            NameRefusal.HiddenCharacters => "the name holds a control, zero-width, direction or blank character",
            NameRefusal.CannotDraw => "the name holds a character the game cannot draw (it draws Latin, Greek and Cyrillic letters)",
            NameRefusal.TooManyMarks => "the name stacks more than " + NameRule.MaxMarksPerLetter + " marks on one letter",
            _ => "the name is not allowed",
        };
        if (check.Refusal != NameRefusal.None) return false;
        name = check.Name;
        return true;
    }
}
