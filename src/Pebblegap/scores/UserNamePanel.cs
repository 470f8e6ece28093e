using Pebblegap.Engine.Interface;

namespace GUI
{
    /// <summary>Lets the player type a display name; the cleaned name goes into the score record.</summary>
    public sealed class UserNamePanel : GUIPanel
    {
        private const int MinLength = 2;

        public ScoreContainer ScoreContainer = null!;
        public TextLabel NameEntered = null!;
        public TextInputField InputField = null!;
        public int MaxLength = 12;

        public override void Show()
        {
            base.Show();
            InputField.CharacterLimit = MaxLength;
            InputField.ActivateInputField();
        }

        public void OnNameChangeApply()
        {
            string name = TruncateInput(RemoveSymbols(NameEntered.Text));
            if (name.Length >= MinLength) ScoreContainer.PlayerName = name;
        }

        private static string RemoveSymbols(string text) =>
            text.Replace(" ", "").Replace(",", "").Replace(":", "").Replace(";", "");

        private string TruncateInput(string text) => StringTools.Truncate(text, MaxLength).ToUpperInvariant();
    }
}
