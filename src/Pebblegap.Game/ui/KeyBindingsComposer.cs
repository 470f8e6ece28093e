/*
 * Builds the key column once, while the options card is being composed, and leaves the live
 * behaviour in closures handed to the panel. A row's button calls panel.BeginCapture for its
 * control, and the panel's Refresh later runs the stored refreshers to rewrite the captions. The
 * rows are placed by the caller's rowAt, so they follow the same layout rule as the rest of the
 * card.
 */
using GUI;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Scenes
{
    /// <summary>The options' key column: a row per bound control (press it, then the key), the reset, and the message line.</summary>
    internal static class KeyBindingsComposer
    {
        public static void Compose(Widgets ui, SceneObject card, OptionsPanel panel, Func<string, float, float, float, float, SceneObject> rowAt)
        {
            var options = GameOptions.Of(card.Scene.Runtime);
            panel.PressKeyText = ui.Text("Keys.Press");
            panel.UsedText = ui.Text("Keys.Used");
            panel.ReservedText = ui.Text("Keys.Reserved");
            string waiting = ui.Text("Keys.Waiting");

            ui.Label(card, "Keys Heading", "Keys.Heading", "Keys.Heading", "Small", "CardTitle", bold: true, shadow: false);
            var first = ui.Box("Keys.First");
            var control = ui.Box("Keys.Button");
            float step = ui.Box("Options.RowStep").X;
            int row = 0;
            foreach (var bound in GameOptions.Controls)
            {
                string name = bound.ToString();
                panel.ControlNames[bound] = ui.Text("Keys." + name).ToUpperInvariant();
                // The increment happens after use: the first row sits at first.Y, the second one
                // step lower, the third two steps lower.
                var r = rowAt(name, first.X, first.Y - row++ * step, first.Z, first.W);
                ui.Label(ui.Fill(r, "Label"), ui.Text("Keys." + name), "Stat", "Ink", TextAlign.Left, bold: true, shadow: false);
                var button = ui.Button(r, "Key", "Keys.Button", null, () => panel.BeginCapture(bound), out var caption);
                var rect = button.SceneObject.GetComponent<UIRect>()!;
                rect.AnchorMin = rect.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
                // Measured from the row's centre, this makes the right edges meet: a 400 wide row
                // and a 120 wide button give 200 - 60 = 140.
                rect.AnchoredPosition = new System.Numerics.Vector2(first.Z / 2 - control.Z / 2, 0);
                caption.FontSize = ui.Font("Control");
                // The loop variable is fresh in each pass, so this closure keeps its own control
                // and only the capturing row shows the waiting text.
                panel.Refreshers.Add(() => caption.Text = panel.Capturing == bound ? waiting : options.KeysText(bound));
            }

            var reset = ui.Button(card, "Reset Keys", "Keys.Reset", null, panel.ResetKeys, out var resetCaption);
            resetCaption.Text = ui.Text("Keys.Reset");
            resetCaption.FontSize = ui.Font("Control");
            var message = ui.At(card, "Keys Message", "Keys.Message");
            panel.KeysMessage = ui.Label(message, "", "Small", "Accent", bold: true, shadow: false);
        }
    }
}
