/*
 * Steps a sky sprite with a DayNight component through 0.1 s frames and compares its colour with a
 * mix of the two given ones; the rows cover day, half way, full night at 62.8 s and day again at
 * 125.7 s.
 */
using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Scenes;
using Pebblegap.Tests.World;

namespace Pebblegap.Tests.Scenery
{
    public class DayNightTests
    {
        /// <summary>
        /// Both colours have an alpha below 1, so the final check fails if either alpha, or a mix
        /// of them, reaches the sprite.
        /// </summary>
        private static readonly Color Day = new(1f, 0.9f, 0.8f, 0.4f);
        private static readonly Color Night = new(0.2f, 0.3f, 0.6f, 0.5f);

        [Theory]
        [InlineData(0, 0f)]
        [InlineData(314, 0.5f)]
        [InlineData(628, 1f)]
        [InlineData(1257, 0f)]
        public void The_tint_swings_from_day_to_night_and_back_and_stays_opaque(int frames, float nightShare)
        {
            SpriteRenderer? renderer = null;
            // 0.1 s frames: 314 frames are 31.4 s, half way to full night at 62.8 s.
            var stage = Stage.Open(scene =>
            {
                var sky = new SceneObject("sky", scene);
                renderer = sky.AddComponent<SpriteRenderer>();
                var dayNight = sky.AddComponent<DayNight>();
                dayNight.Day = Day;
                dayNight.Night = Night;
            }, frameTime: 0.1f);
            stage.Step(frames);

            var c = renderer!.Color;
            // At half night red is 1 + (0.2 - 1) * 0.5 = 0.6; two decimals absorb frame counts
            // that do not hit the turning points exactly.
            Assert.Equal(Day.R + (Night.R - Day.R) * nightShare, c.R, 2);
            Assert.Equal(Day.G + (Night.G - Day.G) * nightShare, c.G, 2);
            Assert.Equal(Day.B + (Night.B - Day.B) * nightShare, c.B, 2);
            Assert.Equal(1f, c.A);
        }
    }
}
