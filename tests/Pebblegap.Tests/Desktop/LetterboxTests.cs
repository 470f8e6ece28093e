/*
 * Checks how Letterbox fits a 1280x720 canvas into windows of other shapes and turns window points
 * into canvas pixels.
 */
using System.Numerics;
using Pebblegap.Desktop;

namespace Pebblegap.Tests.Desktop
{
    public sealed class LetterboxTests
    {
        /// <summary>
        /// The smaller of the two scales wins: 1600 / 1280 = 1.25 gives a height of 900 and bars of
        /// (1000 - 900) / 2 = 50. At 1001x1000 the height 563.06 becomes 563 and the bar 218.5
        /// becomes 218.
        /// </summary>
        [Theory]
        [InlineData(1280, 720, 0, 0, 1280, 720)]
        [InlineData(1920, 1080, 0, 0, 1920, 1080)]
        [InlineData(1600, 1000, 0, 50, 1600, 900)] // bars above and below
        [InlineData(2000, 720, 360, 0, 1280, 720)] // bars left and right
        [InlineData(640, 360, 0, 0, 640, 360)]
        [InlineData(1001, 1000, 0, 218, 1001, 563)]
        public void The_canvas_fills_the_window_at_its_own_shape_and_is_centred(int windowW, int windowH, int x, int y, int w, int h)
        {
            var box = Letterbox.Fit(windowW, windowH, 1280, 720);
            Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));
        }

        [Fact]
        public void Window_points_map_to_canvas_pixels_from_the_top_left()
        {
            var box = Letterbox.Fit(2000, 720, 1280, 720);
            Assert.Equal(new Vector2(0, 0), box.ToCanvas(new Vector2(360, 0)));
            Assert.Equal(new Vector2(1280, 720), box.ToCanvas(new Vector2(1640, 720)));
            // Points on a bar are not clamped and come out negative.
            Assert.Equal(new Vector2(-360, 0), box.ToCanvas(new Vector2(0, 0)));
        }

        [Fact]
        public void A_minimised_window_has_no_canvas()
        {
            var box = Letterbox.Fit(0, 0, 1280, 720);
            Assert.True(box.IsEmpty);
            // With no canvas to map to, the answer is a point outside it.
            Assert.Equal(new Vector2(-1, -1), box.ToCanvas(new Vector2(10, 10)));
        }
    }
}
