using Pebblegap.Scenes;
using Tools;

/// <summary>The entry scene's one component: the first launch goes to the tutorial, later ones straight to the game.</summary>
public sealed class SceneLoader : BaseBehaviour
{
    private const string FirstRunKey = "FirstRun";

    protected override void OnCreated()
    {
        var settings = Runtime.Settings;
        if (settings.GetInt(FirstRunKey, 1) == 0)
        {
            Runtime.Scenes.Load(GameScenes.Game);
            return;
        }
        settings.SetInt(FirstRunKey, 0);
        settings.Save();
        Runtime.Scenes.Load(GameScenes.Tutorial);
    }
}
