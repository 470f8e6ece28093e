/*
 * Builds a two-key gradient once, on creation, and each frame sets the sprite's colour from a
 * cosine of the scene time. Day and Night must be set before creation, as later changes are not
 * read.
 */
using Pebblegap.Engine.Rendering;
using Tools;

/// <summary>Swings its sprite's colour slowly between day and night, from full day at scene load.</summary>
public class DayNight : BaseBehaviour
{
    public Color Day = Color.White;
    public Color Night = Color.White;
    private SpriteRenderer _spriteRenderer = null!;
    private Gradient _gradient = null!;

    protected override void OnCreated()
    {
        _spriteRenderer = GetComponent<SpriteRenderer>()!;
        _gradient = new Gradient();
        _gradient.SetKeys(
            new[] { new GradientColorKey(Day, 0), new GradientColorKey(Night, 1) },
            new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(1, 1) });
    }

    protected override void EveryFrame()
    {
        float t = Runtime.Time.TimeSinceSceneLoad;
        // v runs from 0 to 1 and back: 0 at t = 0, 0.5 near 31.4, 1 near 62.8, and 0 again near
        // 125.7.
        float v = 1 - (0.5f + 0.5f * MathF.Cos(0.05f * t));
        _spriteRenderer.Color = _gradient.Evaluate(v);
    }
}
