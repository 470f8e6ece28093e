using System.Globalization;
using System.Text;
using Managers;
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
            return new NameCheck(name, HasHiddenCharacters(name) ? NameRefusal.HiddenCharacters : NameRefusal.None);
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
