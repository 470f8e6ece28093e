using GUI;
using Managers;
using Pebblegap.Engine.Interface;

namespace Pebblegap.Scenes
{
    /// <summary>
    /// The day's course in the interface: DAILY on the main menu with its two lines (only with a leaderboard address,
    /// so the offline menu is as it was), the HUD's mark, the game-over card's day line, and the reasons a daily run
    /// cannot start.
    /// </summary>
    internal static class DailyComposer
    {
        public static void Compose(Widgets ui, GUIManager gui)
        {
            gui.DailyWhy[ScoreManager.DailyTicketState.Fetching] = ui.Text("Daily.Fetching");
            gui.DailyWhy[ScoreManager.DailyTicketState.Unreachable] = ui.Text("Daily.Unreachable");
            gui.DailyWhy[ScoreManager.DailyTicketState.NotRegistered] = ui.Text("Daily.NotRegistered");
            gui.DailyWhy[ScoreManager.DailyTicketState.NoCourse] = ui.Text("Daily.NoCourse");
            gui.DailyWhy[ScoreManager.DailyTicketState.Slowed] = ui.Text("Daily.Slowed");

            var hud = gui.HudPanel;
            var mark = ui.At(hud.SceneObject, "Daily Mark", "Hud.Daily");
            ui.Label(mark, ui.Text("Hud.Daily"), "Small", "Text", bold: true);
            mark.SetActive(false);
            hud.DailyMark = mark;

            var over = (GameOverPanel)gui.GameOverPanel;
            over.TodayBestText = ui.Text("GameOver.TodayBest");
            over.DailyFormat = ui.Text("GameOver.Daily");
            over.DailyPlaceFormat = ui.Text("GameOver.DailyPlace");
            over.DailyLine = ui.Label(ui.At(over.SceneObject, "Daily Line", "GameOver.Daily"), "", "Small", "CardTitle", bold: true, shadow: false);

            if (!WebServiceManager.SettingsOf(gui.SceneObject.Scene.Runtime).IsOnline) return;
            var menu = (MainMenuPanel)gui.MainMenuPanel;
            // Right of PLAY on its row: Tab goes PLAY, DAILY, then the round buttons.
            menu.DailyButton = ui.Button(menu.SceneObject, ButtonNames.Daily, "Menu.Daily", "ui_icon_daily", "Menu.Daily", gui.OnDaily);
            menu.DailyPlace = ui.Label(menu.SceneObject, "Daily Place", "Menu.DailyPlace", "Menu.Daily", "Small", "Text", bold: true);
            menu.DailyPlace.Text = "";
            menu.DailyStatus = ui.Label(menu.SceneObject, "Daily Status", "Menu.DailyStatus", "Menu.Daily", "Small", "Muted");
            menu.DailyStatus.Text = "";
            menu.DailyPlaceFormat = ui.Text("Daily.Place");
            menu.DailyNoPlaceText = ui.Text("Daily.NoPlace");
            menu.DailyLeftFormat = ui.Text("Daily.Left");
        }
    }
}
