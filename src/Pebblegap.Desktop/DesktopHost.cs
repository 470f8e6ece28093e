using Pebblegap.Engine;

namespace Pebblegap.Desktop;

/// <summary>Runs the game in a native window.</summary>
public static class DesktopHost
{
    public static int Run(DesktopOptions options, Action<Runtime> prepare)
    {
        options.Log.Write(Engine.Logging.LogLevel.Error, "The desktop window is not available in this build; use --headless.");
        return 1;
    }
}
