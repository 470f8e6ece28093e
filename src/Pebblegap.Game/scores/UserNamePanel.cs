using Managers;
using Pebblegap.Engine.Assets;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Rendering;
using Pebblegap.Protocol;

namespace GUI
{
    /// <summary>
    /// The letters a name may use: those the interface font, as shipped in the content folder (regular and bold),
    /// has a glyph for, within the scripts it lays out letter by letter from left to right (it does no shaping and
    /// no right-to-left). The game owns this list (the font is its content); the name rule takes it, here and in the
    /// leaderboard service, so the service refuses the same names the game would draw blank.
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

    }

    /// <summary>Lets the player type a display name; the cleaned name is the player's at once.</summary>
    public sealed class UserNamePanel : GUIPanel
    {
        public ScoreContainer ScoreContainer = null!;
        public TextLabel NameEntered = null!;
        public TextInputField InputField = null!;
        public int MaxLength = NameRule.MaxLength;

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

        public NameCheck CheckName(string typed) => NameRule.Check(typed, NameLetters.Contains, MaxLength);
    }
}
