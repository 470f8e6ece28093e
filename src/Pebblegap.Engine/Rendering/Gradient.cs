namespace Pebblegap.Engine.Rendering;

public struct GradientColorKey
{
    public Color Color;
    /// <summary>0..1 along the gradient.</summary>
    public float Time;

    public GradientColorKey(Color color, float time)
    {
        Color = color;
        Time = time;
    }
}

public struct GradientAlphaKey
{
    public float Alpha;
    /// <summary>0..1 along the gradient.</summary>
    public float Time;

    public GradientAlphaKey(float alpha, float time)
    {
        Alpha = alpha;
        Time = time;
    }
}

/// <summary>
/// Colour along 0..1 from two sets of keys: colour keys give red, green and blue, alpha keys give alpha.
/// Linear between keys; before the first key and after the last the end key holds.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colors = { new(Color.White, 0), new(Color.White, 1) };
    private GradientAlphaKey[] _alphas = { new(1, 0), new(1, 1) };

    public ReadOnlySpan<GradientColorKey> ColorKeys => _colors;
    public ReadOnlySpan<GradientAlphaKey> AlphaKeys => _alphas;

    /// <summary>Copies and sorts the keys by time; an empty set means white, or fully opaque.</summary>
    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        ArgumentNullException.ThrowIfNull(colors);
        ArgumentNullException.ThrowIfNull(alphas);
        _colors = colors.Length > 0 ? (GradientColorKey[])colors.Clone() : new[] { new GradientColorKey(Color.White, 0) };
        _alphas = alphas.Length > 0 ? (GradientAlphaKey[])alphas.Clone() : new[] { new GradientAlphaKey(1, 0) };
        // Stable, so keys sharing a time keep their given order (a hard step).
        _colors = _colors.OrderBy(k => k.Time).ToArray();
        _alphas = _alphas.OrderBy(k => k.Time).ToArray();
    }

    public Color Evaluate(float t)
    {
        var rgb = EvaluateColor(t);
        return new Color(rgb.R, rgb.G, rgb.B, EvaluateAlpha(t));
    }

    private Color EvaluateColor(float t)
    {
        var keys = _colors;
        if (t <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            float span = b.Time - a.Time;
            return span <= 0 ? b.Color : Color.Lerp(a.Color, b.Color, (t - a.Time) / span);
        }
        return keys[^1].Color;
    }

    private float EvaluateAlpha(float t)
    {
        var keys = _alphas;
        if (t <= keys[0].Time) return keys[0].Alpha;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            float span = b.Time - a.Time;
            return span <= 0 ? b.Alpha : a.Alpha + (b.Alpha - a.Alpha) * ((t - a.Time) / span);
        }
        return keys[^1].Alpha;
    }
}
