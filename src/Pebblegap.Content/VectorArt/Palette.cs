/*
 * Resolves colour text from definitions to a Color, reporting bad input through an error message
 * instead of an exception.
 */
using System.Globalization;
using Pebblegap.Engine.Rendering;

namespace Pebblegap.Content.VectorArt;

/// <summary>The named colours every definition shares.</summary>
public sealed class Palette
{
    /// <summary>
    /// A private copy made by the constructor, so later changes to the caller's dictionary have no
    /// effect. Names are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, Color> _colors;

    public Palette(IReadOnlyDictionary<string, Color> colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        _colors = new Dictionary<string, Color>(colors, StringComparer.Ordinal);
    }

    public IReadOnlyDictionary<string, Color> Colors => _colors;

    /// <summary>
    /// Reads "name", "#rrggbb" or "#rrggbbaa", each optionally followed by "@alpha" (0..1) to fade it,
    /// e.g. "ink@0.3".
    /// </summary>
    public bool TryResolve(string text, out Color color, out string? error)
    {
        color = default;
        error = null;
        var s = text.Trim();
        float alpha = 1;
        int at = s.IndexOf('@');
        if (at >= 0)
        {
            // The invariant culture keeps "0.3" readable where the system's decimal separator is a
            // comma.
            if (!float.TryParse(s.AsSpan(at + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out alpha) || alpha < 0 || alpha > 1)
            {
                error = $"bad alpha in colour '{text}' (want name@0..1)";
                return false;
            }
            s = s[..at];
        }
        if (s.StartsWith('#'))
        {
            try
            {
                color = Color.FromHex(s);
            }
            catch (FormatException)
            {
                error = $"'{text}' is not a colour of the form #rrggbb or #rrggbbaa";
                return false;
            }
        }
        else if (!_colors.TryGetValue(s, out color))
        {
            error = $"unknown palette colour '{s}'";
            return false;
        }
        color = color with { A = color.A * alpha };
        return true;
    }
}
