namespace Pebblegap.Scenes
{
    /// <summary>Small builders for the interface's labels, images and buttons.</summary>
    internal static class Widgets
    {
    }
}
