using System.Globalization;
using System.Text;
using Managers;
using Pebblegap.Engine.Assets;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Rendering;

namespace GUI
{
    /// <summary>Why a typed name was not taken.</summary>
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
    }

    /// <summary>
    /// The letters a name may use: those the interface font, as shipped in the content folder (regular and bold),
    /// has a glyph for, within the scripts it lays out letter by letter from left to right (it does no shaping and
    /// no right-to-left). The game owns this list so that the leaderboard service refuses the same names the game
    /// would draw blank.
    /// </summary>
    public static class NameLetters
    {
        private static readonly (int First, int Last)[] s_blocks =
        {
            (0x20, 0x7E),     // Basic Latin
            (0xA0, 0x24F),    // Latin-1, Latin Extended-A and -B
            (0x300, 0x36F),   // combining accents
            (0x370, 0x3FF),   // Greek
            (0x400, 0x52F),   // Cyrillic and its supplement
            (0x1E00, 0x1EFF), // Latin Extended Additional (Vietnamese and others)
            (0x1F00, 0x1FFF), // Greek Extended
            (0x2010, 0x2027), // dashes, quotes, bullets
        };

        private static readonly Lazy<bool[]> s_default = new(() => Read(AssetStore.DefaultContentRoot));

        public static bool Contains(int codePoint)
        {
            var table = s_default.Value;
            return codePoint >= 0 && codePoint < table.Length && table[codePoint];
        }

        /// <summary>
        /// The table of a content folder's font. With no readable copy of the face at all (a broken install) the
        /// blocks count whole, as the face draws nearly all of them, rather than refusing every name.
        /// </summary>
        internal static bool[] Read(string contentRoot)
        {
            var table = InterfaceFont.DrawnInBoth(contentRoot, s_blocks);
            if (table != null) return table;
            int top = 0;
            foreach (var (_, last) in s_blocks) top = Math.Max(top, last);
            table = new bool[top + 1];
            foreach (var (first, last) in s_blocks)
                for (int c = first; c <= last; c++) table[c] = true;
            return table;
        }

        internal static bool AllIn(string name)
        {
            foreach (var rune in name.EnumerateRunes())
                if (!Contains(rune.Value)) return false;
            return true;
        }
    }

    /// <summary>A typed name as it would be kept, and whether it is.</summary>
    public readonly record struct NameCheck(string Name, NameRefusal Refusal);

    /// <summary>Lets the player type a display name; the cleaned name is the player's at once.</summary>
    public sealed class UserNamePanel : GUIPanel
    {
        private const int MinLength = 2;

        public ScoreContainer ScoreContainer = null!;
        public TextLabel NameEntered = null!;
        public TextInputField InputField = null!;
        public int MaxLength = 12;

        /// <summary>The line under the title: what a name may be, or why the last one was refused.</summary>
        public TextLabel? Hint;
        public string HintText = "";
        public Dictionary<NameRefusal, string> Refusals = new();
        /// <summary>Said when a typed letter is left out because the game's fonts cannot draw it.</summary>
        public string CannotDrawText = "";
        public Color RefusalColor = new(0.78f, 0.16f, 0.12f);
        private Color _hintColor;
        private bool _wired;
        private int _leftOutFrame = -1;

        /// <summary>Why the last name applied was refused; None when it was taken.</summary>
        public NameRefusal LastRefusal { get; private set; }

        public override void Show()
        {
            base.Show();
            if (!_wired)
            {
                // Typing again puts the rules back in place of a refusal.
                // (unless that same typing had a letter left out, which the line then says).
                InputField.OnValueChanged.AddListener(_ =>
                {
                    if (_leftOutFrame != Runtime.Time.FrameCount) ShowHint(NameRefusal.None);
                });
                InputField.OnRefused.AddListener(_ =>
                {
                    _leftOutFrame = Runtime.Time.FrameCount;
                    ShowLine(CannotDrawText);
                });
                if (Hint != null) _hintColor = Hint.Color;
                _wired = true;
            }
            ShowHint(NameRefusal.None);
            InputField.CharacterLimit = MaxLength;
            // The name is cut in 16-bit units: the field never holds more than is kept.
            InputField.UnitLimit = MaxLength;
            // The field starts from the name in use, not from what an earlier visit left typed in it.
            InputField.Text = ScoreContainer.PlayerName;
            InputField.ActivateInputField();
        }

        public void OnNameChangeApply()
        {
            var check = CheckName(NameEntered.Text);
            LastRefusal = check.Refusal;
            ShowHint(check.Refusal);
            if (check.Refusal != NameRefusal.None) return;
            ScoreManager.Instance.ApplyName(check.Name);
        }

        private void ShowLine(string text)
        {
            if (Hint == null || text.Length == 0) return;
            Hint.Text = text;
            Hint.Color = RefusalColor;
        }

        private void ShowHint(NameRefusal why)
        {
            if (Hint == null) return;
            bool refused = why != NameRefusal.None && Refusals.ContainsKey(why);
            Hint.Text = refused ? Refusals[why] : HintText;
            Hint.Color = refused ? RefusalColor : _hintColor;
        }

        public NameCheck CheckName(string typed) => Check(typed, MaxLength);

        /// <summary>
        /// Every rule a name must meet, in one place (the leaderboard service checks names with it too): cleaned,
        /// cut, capitalised, then judged by what shows and by what hides.
        /// </summary>
        public static NameCheck Check(string typed, int maxLength = 12)
        {
            string name = StringTools.Truncate(RemoveSymbols(typed ?? ""), maxLength).ToUpperInvariant();
            int visible = VisibleLength(name);
            if (visible == 0) return new NameCheck(name, NameRefusal.NothingVisible);
            if (visible < MinLength) return new NameCheck(name, NameRefusal.TooShort);
            if (HasHiddenCharacters(name)) return new NameCheck(name, NameRefusal.HiddenCharacters);
            return new NameCheck(name, NameLetters.AllIn(name) ? NameRefusal.None : NameRefusal.CannotDraw);
        }

        /// <summary>Control, format (zero-width, direction), separator, blank or unassigned characters, or half a surrogate pair.</summary>
        internal static bool HasHiddenCharacters(string name)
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

        /// <summary>Characters that show: a letter with its marks is one, a joiner or a direction mark none.</summary>
        internal static int VisibleLength(string text)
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
}
