/*
 * Checks that colour spreads from a visible pixel into transparent ones beside it, one pixel per
 * pass, while their alpha stays 0.
 */
using Pebblegap.Desktop;
using Pebblegap.Engine.Rendering;

namespace Pebblegap.Tests.Desktop
{
    public sealed class SpriteTextureTests
    {
        [Fact]
        public void Transparent_pixels_take_the_colour_of_their_visible_neighbours_so_filtering_does_not_darken_edges()
        {
            var image = new Image(4, 1);
            image.SetPixel(0, 0, new Color(1, 0.5f, 0, 1));
            // Pass one fills pixel 1 from pixel 0 and pass two fills pixel 2, leaving pixel 3 out
            // of reach.
            SpriteTextures.BleedColour(image, passes: 2);
            Assert.Equal(new Color(1, 0.5f, 0, 0), Rounded(image.GetPixel(1, 0)));
            Assert.Equal(new Color(1, 0.5f, 0, 0), Rounded(image.GetPixel(2, 0)));
            // Beyond the passes the empty pixels are left alone.
            Assert.Equal(Color.Clear, image.GetPixel(3, 0));
        }

        private static Color Rounded(Color c) => new(MathF.Round(c.R, 1), MathF.Round(c.G, 1), MathF.Round(c.B, 1), c.A);
    }
}
