/*
 * Builds the board card, fills its OnlineBoardPanel with texts, labels and rows, and hands the
 * hidden panel to the GUI manager. The panel is made even without a leaderboard address; only the
 * buttons that open it are left out. Row makes each line of both lists as an inactive object with
 * its labels and button in place, so later code has only to fill and show it. The GUI manager's
 * HUD, main menu and world top panels must be set before Compose runs.
 */
using GUI;
using Managers;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Scenes;
using Pebblegap.Replays;

namespace Pebblegap.Scenes
{
    /// <summary>
    /// Builds the online board panel and the buttons that open it (main menu, world top). The buttons are there only
    /// when a leaderboard address is set: offline the menus are exactly as they were.
    /// </summary>
    internal static class BoardComposer
    {
        public const int TopRows = 10;

        public static void Compose(Widgets ui, SceneObject canvas, GUIManager gui)
        {
            var o = InterfaceComposer.Card(ui, canvas, "Online Board", "Board", "ui_panel_wide", "CardTitle");
            var panel = o.AddComponent<OnlineBoardPanel>();
            panel.LoadingText = ui.Text("Board.Loading");
            panel.OfflineText = ui.Text("Board.Offline");
            panel.NotRegisteredText = ui.Text("Board.NotRegistered");
            panel.NoBestText = ui.Text("Board.NoBest");
            panel.PlaceFormat = ui.Text("Board.PlaceFormat");
            panel.VerifiedMark = ui.Text("Board.Verified");
            panel.TimedMark = ui.Text("Board.Timed");
            panel.RowColor = ui.Color("Ink");
            panel.YouColor = ui.Color("CardTitle");

            panel.Status = ui.Label(ui.At(o, "Status", "Board.Status"), "", "Small", "InkSoft", bold: true, shadow: false);
            panel.ChooseHint = ui.Text("Board.ChooseHint");
            panel.GhostStatus = ui.Label(ui.At(o, "Ghost Status", "Board.GhostStatus"), "", "Small", "CardTitle", bold: true, shadow: false);
            // Sits on the GUI manager's object, not on the card, so hiding the card at the end
            // does not switch it off.
            var ghosts = gui.SceneObject.AddComponent<GhostChoice>();
            ghosts.DownloadingFormat = ui.Text("Ghost.Downloading");
            ghosts.CheckingFormat = ui.Text("Ghost.Checking");
            ghosts.ChosenFormat = ui.Text("Ghost.Chosen");
            ghosts.RefusedFormat = ui.Text("Ghost.Refused");
            ghosts.FailedFormat = ui.Text("Ghost.Failed");
            ghosts.OtherRulesText = ui.Text("Ghost.OtherRules");
            ghosts.UnreadableText = ui.Text("Ghost.Unreadable");
            ghosts.DivergedText = ui.Text("Ghost.Diverged");
            ghosts.TooLongText = ui.Text("Ghost.TooLong");
            panel.Ghosts = ghosts;

            // The note is placed under the HUD panel, so it comes and goes with the HUD and not
            // with this card.
            var note = ui.At(gui.HudPanel.SceneObject, "Ghost Note", "Hud.GhostNote");
            var ghostNote = note.AddComponent<GhostNote>();
            ghostNote.Label = ui.Label(note, "", "Small", "Text", bold: true);
            ghostNote.SameCourseFormat = ui.Text("Hud.GhostSameCourse");
            ghostNote.OtherCourseFormat = ui.Text("Hud.GhostOtherCourse");
            panel.TopHeading = ui.Label(o, "Top Heading", "Board.TopHeading", "Board.Top", "Small", "CardTitle", bold: true, shadow: false);
            panel.TopText = ui.Text("Board.Top");
            panel.SeasonFormat = ui.Text("Board.SeasonFormat");
            panel.ToSeasonText = ui.Text("Board.ToSeason");
            panel.ToAllText = ui.Text("Board.ToAll");
            panel.NoSeasonsText = ui.Text("Board.NoSeasons");
            panel.TodayFormat = ui.Text("Board.TodayFormat");
            panel.ToTodayText = ui.Text("Board.ToToday");
            panel.NoDailyText = ui.Text("Board.NoDaily");
            panel.NoBestTodayText = ui.Text("Board.NoBestToday");
            // The caption label comes back through the out parameter and is kept on the panel, so
            // its wording can change after the card is built.
            panel.SwitchButton = ui.Button(o, "Switch", "Board.Switch", null, panel.SwitchBoard, out var switchCaption);
            switchCaption.FontSize = ui.Font("Control");
            panel.SwitchCaption = switchCaption;
            ui.Label(o, "You Heading", "Board.YouHeading", "Board.You", "Small", "CardTitle", bold: true, shadow: false);
            panel.Place = ui.Label(ui.At(o, "Place", "Board.Place"), "", "Row", "CardTitle", bold: true, shadow: false);

            // Only X of this box is used: the distance from one row to the next. Row i stands i
            // steps below the first, so the tenth top row is nine steps down.
            float step = ui.Box("Board.RowStep").X;
            var top = ui.Box("Board.TopFirst");
            for (int i = 0; i < TopRows; i++) panel.TopRows.Add(Row(ui, o, panel, "Top " + (i + 1), top, i * step));
            var around = ui.Box("Board.AroundFirst");
            // Gives five rows, Around 1 to Around 5, laid out from their own first box with the
            // same step.
            for (int i = 0; i < 2 * 2 + 1; i++) panel.AroundRows.Add(Row(ui, o, panel, "Around " + (i + 1), around, i * step));

            // It goes back to the panel it was opened from (the world top or the menu): the back arrow, not home.
            panel.DefaultFocus = ui.Button(o, "Back", "Board.Back", "ui_icon_back", null, () => gui.CloseOverlay(), round: true);
            o.SetActive(false);
            gui.BoardPanel = panel;

            // gui.BoardPanel is already set by now, so without an address code that refers to it
            // still finds a panel; only the ways in are skipped.
            if (!WebServiceManager.SettingsOf(canvas.Scene.Runtime).IsOnline) return;
            var menu = gui.MainMenuPanel.SceneObject;
            ui.Button(menu, ButtonNames.Board, "Menu.Board", "ui_icon_board", null, gui.OnBoard, round: true);
            ui.Label(menu, "Board Caption", "Menu.BoardCaption", "Menu.Board", "Small", "Muted");
            ui.Button(gui.WorldTopPanel.SceneObject, ButtonNames.Board, "WorldTop.Board", "ui_icon_board", null, gui.OnBoard, round: true);
        }

        /// <summary>
        /// Makes one row of a list: first holds the centre in X and Y and the size in Z and W, and
        /// down is the distance below it. A first of 300, 500 with down 80 puts the centre at 300,
        /// 420.
        /// </summary>
        private static OnlineBoardPanel.Row Row(Widgets ui, SceneObject card, OnlineBoardPanel panel, string name, System.Numerics.Vector4 first, float down)
        {
            var o = new SceneObject(name, card);
            var rect = o.AddComponent<UIRect>();
            // With both anchors on one point the size does not stretch with the card, and the
            // position counts from the card's zero corner.
            rect.AnchorMin = rect.AnchorMax = System.Numerics.Vector2.Zero;
            rect.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = new System.Numerics.Vector2(first.X, first.Y - down);
            rect.Size = new System.Numerics.Vector2(first.Z, first.W);
            // The same column boxes serve each row, so the columns line up down the list; only X
            // and Y of each are used.
            var rank = ui.Box("Board.RankColumn");
            var who = ui.Box("Board.NameColumn");
            var score = ui.Box("Board.ScoreColumn");
            var mark = ui.Box("Board.MarkColumn");
            var row = new OnlineBoardPanel.Row
            {
                Object = o,
                Rank = ui.Label(ui.Column(o, "Rank", rank.X, rank.Y), "", "Small", "Ink", TextAlign.Left, bold: true, shadow: false),
                Name = ui.Label(ui.Column(o, "Name", who.X, who.Y), "", "Small", "Ink", TextAlign.Left, bold: true, shadow: false),
                Score = ui.Label(ui.Column(o, "Score", score.X, score.Y), "", "Small", "Ink", TextAlign.Right, bold: true, shadow: false),
                Mark = ui.Label(ui.Column(o, "Mark", mark.X, mark.Y), "", "Small", "CardTitle", TextAlign.Center, bold: true, shadow: false),
            };
            // A row is a button on a verified run only: choosing it races that run's ghost.
            row.Button = o.AddComponent<Button>();
            row.Button.Interactable = false;
            // The listener holds this row object, not a copy of its contents, so a row that has
            // been refilled reaches Choose with what it holds at the click.
            row.Button.OnClick.AddListener(() => panel.Choose(row));
            o.SetActive(false);
            return row;
        }
    }
}
