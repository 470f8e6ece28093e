using System.Numerics;
using GUI;
using Managers;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Scenes;
using Pebblegap.Engine.Storage;
using Pebblegap.Scenes;

namespace Pebblegap.Leaderboard.Tests.Support;

/// <summary>The game scene in its main menu, pointed at an address, with what a player's settings hold.</summary>
public sealed class GameOnBoard
{
    public readonly HeadlessHost Host;

    public GameOnBoard(string? address, params (string Key, string Value)[] stored)
    {
        var snapshot = new SettingsSnapshot();
        foreach (var (key, value) in stored) snapshot.Strings[key] = value;
        Host = new HeadlessHost(new HeadlessOptions { Settings = new MemorySettingsBackend(snapshot) });
        Host.Runtime.Slots.Set(address == null ? new LeaderboardSettings() : LeaderboardConfig.Check(address));
        GameScenes.Register(Host.Runtime);
        Host.LoadScene(GameScenes.Game);
        Host.Step();
        Settle();
    }

    public OnlineBoardPanel Panel => Scene.FindFirst<OnlineBoardPanel>(includeInactive: true)!;
    private Scene Scene => Host.Runtime.Scenes.Active!;

    /// <summary>Frames in real time while the condition holds (a download and its check run beside the frames).</summary>
    public bool While(Func<bool> busy, double seconds = 60) => Host.RunWhile(busy, TimeSpan.FromSeconds(seconds));

    public Button? Button(SceneObject panel, string name) =>
        Scene.FindAll<Button>().FirstOrDefault(b => b.SceneObject.Name == name && IsUnder(b.SceneObject, panel));

    public void Click(Button button)
    {
        var rect = button.SceneObject.GetComponent<UIRect>()!;
        var r = rect.CanvasRect;
        var at = rect.Canvas!.CanvasToScreen(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        Host.Click(at.X, at.Y);
    }

    /// <summary>Frames in real time until the answers in flight are in.</summary>
    public void Settle() => Assert.True(Host.RunWhile(() => WebServiceManager.Instance.RequestsInFlight > 0, TimeSpan.FromSeconds(20)),
        "the game's requests did not finish");

    public string[] Rows(List<OnlineBoardPanel.Row> rows) =>
        rows.Where(r => r.Object.ActiveSelf).Select(r => r.Rank.Text + " " + r.Name.Text + " " + r.Score.Text + r.Mark.Text).ToArray();

    private static bool IsUnder(SceneObject o, SceneObject panel)
    {
        for (var p = o; p != null; p = p.Parent) if (p == panel) return true;
        return false;
    }
}
