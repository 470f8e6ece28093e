/*
 * Holds a colour as four floats and blends, tints, parses and prints it; no range is enforced on
 * construction, so products and WithAlpha can leave 0..1 and only ToHex clamps the channels.
 */
using System.Globalization;

namespace Pebblegap.Engine.Rendering;

/// <summary>A linear RGBA colour, each channel 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1)
{
    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    /// <summary>
    /// Transparent black, so a Lerp from here to White passes through grey: halfway is 0.5 in all
    /// four channels.
    /// </summary>
    public static Color Clear => new(0, 0, 0, 0);

    /// <summary>Blends channel by channel; t is clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(
            a.R + (b.R - a.R) * t,
            a.G + (b.G - a.G) * t,
            a.B + (b.B - a.B) * t,
            a.A + (b.A - a.A) * t);
    }

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>Tinting: channel by channel product.</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Reads "#rrggbb" or "#rrggbbaa" (the '#' may be left out).</summary>
    public static Color FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var s = hex.AsSpan().Trim();
        // Only one '#' is dropped, so "##ffffff" still has seven characters and fails the length
        // check.
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length != 6 && s.Length != 8)
            throw new FormatException($"'{hex}' is not a colour of the form #rrggbb or #rrggbbaa.");
        float r = Channel(s[0..2], hex), g = Channel(s[2..4], hex), b = Channel(s[4..6], hex);
        float a = s.Length == 8 ? Channel(s[6..8], hex) : 1f;
        return new Color(r, g, b, a);
    }

    private static float Channel(ReadOnlySpan<char> pair, string whole)
    {
        // AllowHexSpecifier alone admits no sign or inner spaces, so "+f" throws; the error quotes
        // the whole input, not the pair.
        if (!byte.TryParse(pair, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"'{whole}' is not a colour of the form #rrggbb or #rrggbbaa.");
        return v / 255f;
    }

    /// <summary>"#rrggbbaa", channels rounded and clamped.</summary>
    public string ToHex() => $"#{Byte(R):x2}{Byte(G):x2}{Byte(B):x2}{Byte(A):x2}";

    /// <summary>
    /// Clamping first keeps each channel to two digits: 2 would otherwise give 510, printed as
    /// "1fe". 0.5 gives 127.5, rounded to 128, "80".
    /// </summary>
    private static int Byte(float c) => (int)MathF.Round(Math.Clamp(c, 0f, 1f) * 255f);
}
