using Pebblegap.Engine.Animation;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Rendering;

/// <summary>Draws a sprite at its object's transform, tinted by a colour.</summary>
public sealed class SpriteRenderer : Component, IAlphaTarget
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool Visible { get; set; } = true;

    /// <summary>Lower orders draw first (further back).</summary>
    public int SortOrder { get; set; }

    /// <summary>Mirrors the picture left to right about the pivot.</summary>
    public bool FlipX { get; set; }

    float IAlphaTarget.Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }
}
