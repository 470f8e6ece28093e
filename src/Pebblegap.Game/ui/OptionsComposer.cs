/*
 * Builds two cards in code and hooks them into the GUI manager, which opens and closes them.
 * Compose first creates both panels, then adds the buttons that lead to them and the extra lines
 * on the game-over panel. Fixed labels are written here, while changing values are left to the
 * panels: StatsPanel fills its labels in Show, and OptionsPanel runs the refreshers collected
 * here. An options control therefore consists of a press action that changes the setting and a
 * refresher that reads it back. Positions and sizes come from named layout boxes, where X and Y
 * place a row and Z and W size it.
 */
using System.Globalization;
using GUI;
using Managers;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Scenes
{
    /// <summary>Builds the options and the stats panels, the gear and stats buttons that open them, and the game-over cause line.</summary>
    internal static class OptionsComposer
    {
        public static void Compose(Widgets ui, SceneObject canvas, GUIManager gui, ScoreContainer scores)
        {
            // The main menu, pause and game-over panels must already be set on gui, because the
            // code below attaches children to them and ComposeOptions reads the main menu's sound
            // state.
            gui.StatsPanel = ComposeStats(ui, canvas, gui, scores);
            gui.OptionsPanel = ComposeOptions(ui, canvas, gui);

            var menu = gui.MainMenuPanel.SceneObject;
            ui.Button(menu, ButtonNames.Stats, "Menu.Stats", "ui_icon_stats", null, gui.OnStats, round: true);
            ui.Label(menu, "Stats Caption", "Menu.StatsCaption", "Menu.Stats", "Small", "Muted");
            ui.Button(menu, ButtonNames.Options, "Menu.Options", "ui_icon_gear", null, gui.OnOptions, round: true);
            ui.Label(menu, "Options Caption", "Menu.OptionsCaption", "Menu.Options", "Small", "Muted");
            ui.Button(gui.PausePanel.SceneObject, ButtonNames.Options, "Pause.Options", "ui_icon_gear", null, gui.OnOptions, round: true);

            var over = (GameOverPanel)gui.GameOverPanel;
            over.CauseText = ui.Label(ui.At(over.SceneObject, "Cause", "GameOver.Cause"), "", "Body", "Ink", bold: true, shadow: false);
            // The endings table is also what ComposeStats walks, so a new kind needs a "Cause."
            // text here, plus a "Stats.Kind." text and a sprite there.
            foreach (var kind in ui.Layout.Endings.Keys) over.Causes[kind] = ui.Text("Cause." + kind);
            over.UnknownCause = ui.Text("Cause.unknown");
            var slow = ui.At(over.SceneObject, "Slow Note", "GameOver.Slow");
            ui.Label(slow, ui.Text("GameOver.Slow"), "Small", "Accent", bold: true, shadow: false);
            // The note starts hidden; the game-over panel receives the object itself, so it can
            // switch the whole line on and off.
            slow.SetActive(false);
            over.SlowNote = slow;
        }

        // ---- stats ----

        private static StatsPanel ComposeStats(Widgets ui, SceneObject canvas, GUIManager gui, ScoreContainer scores)
        {
            var o = InterfaceComposer.Card(ui, canvas, "Stats", "Stats", "ui_panel_wide", "CardTitle");
            var panel = o.AddComponent<StatsPanel>();
            panel.ScoreContainer = scores;
            panel.DistanceFormat = ui.Text("Stats.DistanceFormat");
            panel.HoursFormat = ui.Text("Stats.HoursFormat");
            panel.MinutesFormat = ui.Text("Stats.MinutesFormat");
            panel.SecondsFormat = ui.Text("Stats.SecondsFormat");

            ui.Label(o, "Lifetime", "Stats.LifetimeHeading", "Stats.Lifetime", "Small", "CardTitle", bold: true, shadow: false);
            ui.Label(o, "Endings", "Stats.EndingsHeading", "Stats.Endings", "Small", "CardTitle", bold: true, shadow: false);

            // The order matters twice: it is the order on screen, and the fixed indices below hand
            // each label to its panel field. Each name is also the end of a "Stats." text key.
            // Moving or inserting a row means renumbering those assignments.
            string[] rows = { "Runs", "Time", "Distance", "Passed", "Bottles", "Houses", "Best" };
            var values = new TextLabel[rows.Length];
            var left = ui.Box("Stats.Left");
            float step = ui.Box("Stats.RowStep").X;
            for (int i = 0; i < rows.Length; i++)
            {
                var row = RowAt(ui, o, "Row " + rows[i], left.X, left.Y - i * step, left.Z, left.W);
                ui.Label(ui.Fill(row, "Label"), ui.Text("Stats." + rows[i]), "Stat", "InkSoft", TextAlign.Left, bold: true, shadow: false);
                // The label and the value both fill the row, one aligned left and the other right.
                // The last row, the best score, gets the heading colour.
                values[i] = ui.Label(ui.Fill(row, "Value"), "0", "Stat", i == rows.Length - 1 ? "CardTitle" : "Ink", TextAlign.Right, bold: true, shadow: false);
            }
            panel.Runs = values[0];
            panel.TimePlayed = values[1];
            panel.Distance = values[2];
            panel.ObstaclesPassed = values[3];
            panel.BottlesThrown = values[4];
            panel.HousesHit = values[5];
            panel.BestScore = values[6];

            var right = ui.Box("Stats.Right");
            float icon = ui.Box("Stats.IconSize").X;
            int n = 0;
            foreach (var (kind, sprite) in ui.Layout.Endings)
            {
                // Uses the left column's step, so rows of both columns keep the same spacing.
                var row = RowAt(ui, o, "Ending " + kind, right.X, right.Y - n * step, right.Z, right.W);
                ui.Image(ui.Column(row, "Icon", 0, icon), sprite);
                // The label starts 16 past the icon and takes the remaining width: with a 300 wide
                // row and a 40 wide icon it starts at 56 and is 244 wide.
                ui.Label(ui.Column(row, "Label", icon + 16, right.Z - icon - 16), ui.Text("Stats.Kind." + kind), "Stat", "InkSoft", TextAlign.Left, bold: true, shadow: false);
                // The kind is stored beside its label because StatsPanel.Show looks up the count
                // by that kind; the "0" only stands until then.
                panel.Endings.Add((kind, ui.Label(ui.Fill(row, "Count"), "0", "Stat", "Ink", TextAlign.Right, bold: true, shadow: false)));
                n++;
            }

            panel.DefaultFocus = ui.Button(o, "Back", "Stats.Back", "ui_icon_back", null, () => gui.CloseOverlay(), round: true);
            o.SetActive(false);
            return panel;
        }

        /// <summary>A row of the given centre and size, inside a panel that covers the canvas.</summary>
        private static SceneObject RowAt(Widgets ui, SceneObject parent, string name, float x, float y, float width, float height)
        {
            var o = new SceneObject(name, parent);
            var rect = o.AddComponent<UIRect>();
            // With both anchors at zero, x and y count from the parent's (0, 0) corner, and the
            // middle pivot makes them the row's centre. Place works differently, from the middle
            // of a row.
            rect.AnchorMin = rect.AnchorMax = System.Numerics.Vector2.Zero;
            rect.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = new System.Numerics.Vector2(x, y);
            rect.Size = new System.Numerics.Vector2(width, height);
            return o;
        }

        // ---- options ----

        private static OptionsPanel ComposeOptions(Widgets ui, SceneObject canvas, GUIManager gui)
        {
            var o = InterfaceComposer.Card(ui, canvas, "Options", "Options", "ui_panel_wide_plain", "CardTitle");
            var panel = o.AddComponent<OptionsPanel>();
            var options = GameOptions.Of(canvas.Scene.Runtime);
            var runtime = canvas.Scene.Runtime;
            string on = ui.Text("Options.On"), off = ui.Text("Options.Off");

            var left = ui.Box("Options.Left");
            float step = ui.Box("Options.RowStep").X;
            int row = 0;
            // The row counter is shared by the local functions below, so the order of the Toggle,
            // Stepper and ghost blocks is the order down the card. Each call uses up one step,
            // even if the row were left empty.
            SceneObject NextRow(string name, string textKey)
            {
                var r = RowAt(ui, o, name, left.X, left.Y - row++ * step, left.Z, left.W);
                ui.Label(ui.Fill(r, "Label"), ui.Text(textKey), "Stat", "Ink", TextAlign.Left, bold: true, shadow: false);
                return r;
            }

            // The state is read through isOn at press time and not remembered here, so a press
            // flips the current value even if something else changed it meanwhile.
            void Toggle(string name, Func<bool> isOn, Action<bool> set)
            {
                var r = NextRow(name, "Options." + name);
                var control = ui.Box("Options.Toggle");
                var button = ui.Button(r, "Switch", "Options.Toggle", null, () => set(!isOn()), out var caption);
                // The panel opens with the keyboard's focus on its first control.
                panel.DefaultFocus ??= button;
                // For a 400 wide row and a 120 wide control the centre lands at 200 - 60 = 140,
                // which puts the right edge on the row's end.
                Align(button.SceneObject, left.Z, control);
                caption.FontSize = ui.Font("Control");
                panel.Refreshers.Add(() => caption.Text = isOn() ? on : off);
            }

            void Stepper(string name, Func<int> value, Action<int> set, int stepBy)
            {
                var r = NextRow(name, "Options." + name);
                var box = ui.Box("Options.Stepper");
                var minus = ui.Button(r, "Less", "Options.StepButton", "ui_icon_minus", null, () => set(value() - stepBy), round: true);
                var plus = ui.Button(r, "More", "Options.StepButton", "ui_icon_plus", null, () => set(value() + stepBy), round: true);
                float side = ui.Box("Options.StepButton").Z;
                // Both buttons lie inside a box at the row's right end. For a row of 400, a box of
                // 160 and buttons of 40, minus is centred at 200 - 160 + 20 = 60 and plus at 200 -
                // 20 = 180, both counted from the row's middle.
                Place(minus.SceneObject, left.Z / 2 - box.Z + side / 2, side);
                Place(plus.SceneObject, left.Z / 2 - side / 2, side);
                // Column counts from the row's left edge, not its middle: with the same numbers
                // the value starts at 280 and is 80 wide, exactly the gap between the two buttons.
                var label = ui.Label(ui.Column(r, "Value", left.Z - box.Z + side, box.Z - 2 * side), "", "Stat", "Ink", TextAlign.Center, bold: true, shadow: false);
                panel.Refreshers.Add(() => label.Text = value().ToString(CultureInfo.InvariantCulture) + " %");
            }

            var menu = (MainMenuPanel)gui.MainMenuPanel;
            // Sound belongs to the main menu panel and not to GameOptions, so the options' Changed
            // event does not cover it and the setter refreshes the captions itself.
            Toggle("Sound", () => menu.IsSoundOn, v => { if (v) menu.SoundOn(); else menu.SoundOff(); panel.Refresh(); });
            Stepper("Music", () => options.MusicVolume, options.SetMusicVolume, GameOptions.VolumeStep);
            Stepper("Effects", () => options.EffectsVolume, options.SetEffectsVolume, GameOptions.VolumeStep);
            Stepper("Speed", () => options.GameSpeed, options.SetGameSpeed, GameOptions.SpeedStep);
            Toggle("Fullscreen", () => runtime.Display.Fullscreen, options.SetFullscreen);
            Toggle("AutoPause", () => options.PauseOnFocusLoss, options.SetPauseOnFocusLoss);
            // Off, my best, and the run chosen on the online board once one has been chosen this session.
            string[] ghosts = { off, ui.Text("Options.GhostBest"), ui.Text("Options.GhostChosen") };
            {
                var r = NextRow("Ghost", "Options.Ghost");
                var button = ui.Button(r, "Switch", "Options.Toggle", null, () =>
                {
                    // The stored choice doubles as the index into ghosts, so presses go round the
                    // list. With no run chosen this session, the step after the best goes straight
                    // back to off.
                    int next = (options.GhostChoice + 1) % ghosts.Length;
                    if (next == Pebblegap.Replays.GhostChoice.ChosenRun && Pebblegap.Replays.GhostChoice.Of(runtime) == null) next = 0;
                    options.SetGhostChoice(next);
                    // Comes after the choice is stored, so the replays refresh with the new one;
                    // without a Replays object only the setting changes.
                    GameManager.Instance.Replays?.RefreshGhost();
                    panel.Refresh();
                }, out var caption);
                Align(button.SceneObject, left.Z, ui.Box("Options.Toggle"));
                caption.FontSize = ui.Font("Control");
                // CHOSEN stored from an earlier launch races the best until a run is chosen again: say so.
                panel.Refreshers.Add(() => caption.Text = ghosts[options.GhostChoice == Pebblegap.Replays.GhostChoice.ChosenRun
                    && Pebblegap.Replays.GhostChoice.Of(runtime) == null ? 1 : options.GhostChoice]);
            }
            Toggle("Calm", () => options.ReducedFlashing, options.SetReducedFlashing);

            ui.Label(o, "Speed Note", "Options.SpeedNote", "Options.SpeedNote", "Small", "InkSoft", shadow: false);
            // Passes RowAt with this card already filled in as the parent, so the key rows are
            // placed like the others while RowAt stays private.
            KeyBindingsComposer.Compose(ui, o, panel, (name, x, y, w, h) => RowAt(ui, o, name, x, y, w, h));
            ui.Button(o, "Back", "Options.Back", "ui_icon_back", null, () => gui.CloseOverlay(), round: true);
            // Hidden once complete. The captions need no first value here, because
            // OptionsPanel.Show runs the refreshers whenever the card opens.
            o.SetActive(false);
            return panel;
        }

        /// <summary>Puts a control at the right end of its row.</summary>
        private static void Align(SceneObject control, float rowWidth, System.Numerics.Vector4 box) =>
            Place(control, rowWidth / 2 - box.Z / 2, box.Z);

        /// <summary>
        /// The offset runs from the row's centre to the control's, positive to the right. Only the
        /// width is replaced; the height stays as the button was built.
        /// </summary>
        private static void Place(SceneObject control, float offsetX, float width)
        {
            var rect = control.GetComponent<UIRect>()!;
            rect.AnchorMin = rect.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = new System.Numerics.Vector2(offsetX, 0);
            rect.Size = new System.Numerics.Vector2(width, rect.Size.Y);
        }
    }
}
