using Pebblegap.Engine.Animation;
using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Interface;

/// <summary>A sprite (or, with no sprite, a plain rectangle of its colour) drawn over its object's UIRect.</summary>
public sealed class UIImage : Component, IAlphaTarget
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Fits the sprite inside the rect at its own aspect ratio instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    float IAlphaTarget.Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }
}
