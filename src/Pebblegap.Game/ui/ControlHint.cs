using System.Globalization;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Scenes;

namespace GUI
{
    /// <summary>
    /// One of the HUD's hints: it names the control's bound key, and once the player has used the control it is not
    /// shown again (kept in the settings, saved with the next save: the game over's).
    /// </summary>
    public sealed class ControlHint
    {
        public const string UsedKeyPrefix = "hintUsed.";

        public required BoundControl Control { get; init; }
        public required SceneObject Panel { get; init; }
        public TextLabel? Text { get; init; }
        /// <summary>The hint's words, "{0}" standing for the key: "Click or press {0} to jump".</summary>
        public string Format { get; init; } = "{0}";

        // Made once: every jump and slide asks for it, and a press should make nothing.
        private string? _usedKey;
        private string UsedKey => _usedKey ??= UsedKeyPrefix + Control.ToString().ToLowerInvariant();

        public bool Used(Pebblegap.Engine.Runtime runtime) => runtime.Settings.GetInt(UsedKey, 0) != 0;

        private string? _key;

        /// <summary>Puts the key bound now into the words; at a run's start, so showing the hint later makes nothing.</summary>
        public void Prepare(Pebblegap.Engine.Runtime runtime)
        {
            string key = GameOptions.Of(runtime).FirstKeyName(Control);
            if (key == _key || Text == null) return;
            _key = key;
            Text.Text = string.Format(CultureInfo.InvariantCulture, Format, key);
        }

        /// <summary>Shows the hint, unless the control was used before.</summary>
        public void Show(Pebblegap.Engine.Runtime runtime)
        {
            if (!Used(runtime)) Panel.SetActive(true);
        }

        /// <summary>The player used the control: the hint goes now and for good.</summary>
        public void MarkUsed(Pebblegap.Engine.Runtime runtime)
        {
            Panel.SetActive(false);
            if (!Used(runtime)) runtime.Settings.SetInt(UsedKey, 1);
        }
    }
}
