using Pebblegap.Engine.Animation;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Interface;

/// <summary>Fades a whole panel: its alpha multiplies into every widget of the subtree, nested groups included.</summary>
public sealed class CanvasGroup : Component, IAlphaTarget
{
    private float _alpha = 1;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, buttons and input fields of the subtree ignore the pointer (a panel fading out).</summary>
    public bool Interactable { get; set; } = true;
}
