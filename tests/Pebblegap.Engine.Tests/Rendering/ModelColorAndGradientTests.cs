/*
 * Pins down how gradients and colours compute their values. Gradient rows share
 * RedGreenBlueFading, which builds a fresh gradient per call, then compare channels to four
 * decimals. The hex tests go through Color.FromHex and ToHex in both directions, and the last test
 * covers interpolation and alpha replacement. No state passes between tests.
 */
using Pebblegap.Engine.Rendering;

namespace Pebblegap.Engine.Tests.Rendering;

public class ModelColorAndGradientTests
{
    /// <summary>
    /// Colour runs red, green, blue at times 0, 0.5 and 1, while alpha falls from 1 at time 0 to
    /// 0.2 at 0.8, so the two tracks end at different times.
    /// </summary>
    private static Gradient RedGreenBlueFading()
    {
        var g = new Gradient();
        // Colour keys carry an alpha of their own that must not leak into the result; given out of order on purpose.
        g.SetKeys(
            new[] { new GradientColorKey(new Color(0, 0, 1, 0.3f), 1), new GradientColorKey(new Color(1, 0, 0, 0.3f), 0), new GradientColorKey(new Color(0, 1, 0, 0.3f), 0.5f) },
            new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(0.2f, 0.8f) });
        return g;
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 1f)]        // first key
    [InlineData(0.25f, 0.5f, 0.5f, 0f, 0.75f)] // between colour keys and between alpha keys
    [InlineData(0.5f, 0f, 1f, 0f, 0.5f)]    // middle colour key
    [InlineData(0.8f, 0f, 0.4f, 0.6f, 0.2f)]  // last alpha key
    [InlineData(1f, 0f, 0f, 1f, 0.2f)]      // last colour key, alpha held after its last key
    [InlineData(-3f, 1f, 0f, 0f, 1f)]       // clamped below
    [InlineData(7f, 0f, 0f, 1f, 0.2f)]      // clamped above
    public void Gradient_blends_colour_keys_and_alpha_keys_separately(float t, float r, float g, float b, float a)
    {
        // At t = 0.25 colour is halfway from red to green, and alpha is 1 - 0.8 * (0.25 / 0.8) =
        // 0.75. At t = 0.8 colour is 0.6 of the way from green to blue, giving (0, 0.4, 0.6).
        var c = RedGreenBlueFading().Evaluate(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Fact]
    public void Gradient_without_keys_is_opaque_white_and_keys_sharing_a_time_make_a_step()
    {
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
        var g = new Gradient();
        g.SetKeys(
            new[] { new GradientColorKey(Color.Black, 0), new GradientColorKey(Color.Black, 0.5f), new GradientColorKey(Color.White, 0.5f), new GradientColorKey(Color.White, 1) },
            Array.Empty<GradientAlphaKey>());
        // The samples sit on either side of the shared time; the value at exactly 0.5 is left
        // open.
        Assert.Equal(Color.Black, g.Evaluate(0.49f));
        Assert.Equal(Color.White, g.Evaluate(0.51f));
    }

    [Theory]
    [InlineData("#ff8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("ff800040", 1f, 128 / 255f, 0f, 64 / 255f)]
    [InlineData("#FFFFFF", 1f, 1f, 1f, 1f)]
    public void Hex_colours_read_with_optional_alpha(string hex, float r, float g, float b, float a)
    {
        var c = Color.FromHex(hex);
        Assert.Equal(new Color(r, g, b, a), c);
        // Colours are compared rather than texts, because the input may lack the # or the alpha
        // digits.
        Assert.Equal(c, Color.FromHex(c.ToHex()));
    }

    [Theory]
    [InlineData("#fff")]
    [InlineData("#gg0000")]
    [InlineData("")]
    public void Malformed_hex_colours_are_refused_naming_the_text(string hex)
    {
        var e = Assert.Throws<FormatException>(() => Color.FromHex(hex));
        Assert.Contains($"'{hex}'", e.Message);
    }

    [Fact]
    public void Lerp_clamps_and_alpha_can_be_replaced()
    {
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 2));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), Color.Lerp(Color.Black, Color.White, 0.5f));
        Assert.Equal(new Color(1, 1, 1, 0.25f), Color.White.WithAlpha(0.25f));
    }
}
