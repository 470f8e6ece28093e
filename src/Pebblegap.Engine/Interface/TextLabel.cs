using Pebblegap.Engine.Animation;
using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Interface;

public enum TextAlign { Left, Center, Right }

/// <summary>A line of text drawn in its object's UIRect; the font size is in canvas units.</summary>
public sealed class TextLabel : Component, IAlphaTarget
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public float FontSize { get; set; } = 32;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }

    /// <summary>
    /// A text wider than its rect is drawn smaller until it fits (on by default: a long name or a translated line
    /// must not run over what lies beside it).
    /// </summary>
    public bool ShrinkToFit { get; set; } = true;

    /// <summary>A dark copy drawn slightly below and to the right, for text over busy backgrounds.</summary>
    public bool Shadow { get; set; }

    float IAlphaTarget.Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }
}
