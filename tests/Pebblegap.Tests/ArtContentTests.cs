using System.Numerics;
using Pebblegap.Engine.Rendering;
using Pebblegap.Content.VectorArt;

namespace Pebblegap.Tests
{
    /// <summary>The game's own art folder: it loads, every sprite the game names is there, and the tiles tile.</summary>
    public class ArtContentTests
    {
        /// <summary>
        /// Lazy also keeps an exception from the load, so when the folder is missing or a file does
        /// not load, every test using Library fails with that same error instead of loading again.
        /// </summary>
        private static readonly Lazy<VectorArtLibrary> s_library = new(() => VectorArtLibrary.Load(ArtFolder()));

        internal static VectorArtLibrary Library => s_library.Value;

        private static string ArtFolder()
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Pebblegap.slnx")))
                    return Path.Combine(dir.FullName, "src", "Pebblegap.Game", "content", "art");
            throw new DirectoryNotFoundException("No Pebblegap.slnx above " + AppContext.BaseDirectory);
        }

        /// <summary>
        /// Pivots are fractions of the sprite's size, with y counted up from the bottom edge: (0.5,
        /// 0) is the middle of the lower edge.
        /// </summary>
        private static readonly Vector2 Feet = new(0.5f, 0), Centre = new(0.5f, 0.5f), BottomLeft = new(0, 0);

        // Every sprite the game and its interface ask for, with the pivot their placement relies on.
        public static TheoryData<string, Vector2> Required()
        {
            var data = new TheoryData<string, Vector2>();
            // Frames count from 0, so the bound 6 asks for runner_run_0 to runner_run_5. A frame
            // added to an animation is not checked until its bound here is raised.
            for (int i = 0; i < 6; i++) data.Add($"runner_run_{i}", Feet);
            for (int i = 0; i < 2; i++) data.Add($"runner_jump_{i}", Feet);
            for (int i = 0; i < 4; i++) data.Add($"runner_double_jump_{i}", Feet);
            for (int i = 0; i < 2; i++) data.Add($"runner_slide_{i}", Feet);
            for (int i = 0; i < 3; i++) data.Add($"runner_throw_{i}", Feet);
            for (int i = 0; i < 4; i++) data.Add($"runner_die_{i}", Feet);
            data.Add("runner_shadow", Centre);
            // The ground hangs from its top left corner, so its position gives the height of its
            // upper edge.
            data.Add("ground", new Vector2(0, 1));
            foreach (var name in new[] { "obstacle_stump", "obstacle_lantern", "obstacle_totem", "obstacle_monk_0", "obstacle_monk_1", "house" })
                data.Add(name, Feet);
            foreach (var name in new[] { "obstacle_star", "bottle", "bottle_broken", "storm_cloud_0", "storm_cloud_1", "house_stain", "heart" })
                data.Add(name, Centre);
            foreach (var name in new[] { "sky", "far_mountains", "hills", "trees", "clouds_far" })
                data.Add(name, BottomLeft);
            foreach (var name in new[]
            {
                "ui_panel", "ui_panel_wide", "ui_panel_wide_plain", "ui_button", "ui_button_hover", "ui_button_pressed",
                "ui_icon_pause", "ui_icon_play", "ui_icon_sound_on", "ui_icon_sound_off", "ui_icon_home", "ui_icon_trophy",
                "ui_icon_user", "ui_icon_help", "ui_round", "ui_round_hover", "ui_round_pressed", "ui_shot_button",
                "ui_life_icon", "ui_score_badge", "ui_reveal_burst", "ui_tutorial_jump", "ui_tutorial_double_jump",
                "ui_tutorial_slide", "ui_tutorial_throw", "ui_tutorial_pause", "ui_hint_left", "ui_hint_right", "app_icon",
            })
                data.Add(name, Centre);
            return data;
        }

        [Theory]
        [MemberData(nameof(Required))]
        public void Every_sprite_the_game_uses_exists_with_its_pivot(string name, Vector2 pivot)
        {
            Assert.True(Library.TryGet(name, out var d), $"no sprite '{name}' in the art folder");
            // The null-forgiving mark holds because the assert above has already ended the test if
            // the lookup failed.
            Assert.False(d!.IsPart);
            Assert.Equal(pivot, d.Pivot);
        }

        [Fact]
        public void Every_sprite_rasterizes_to_something_visible()
        {
            // Names are gathered first and asserted once, so a single run lists all the blank
            // sprites and not just the first.
            var empty = new List<string>();
            foreach (var d in Library.Sprites)
            {
                // World art at a small density keeps this quick; the interface at its own pixel size.
                var image = Rasterizer.Rasterize(d, d.PixelsPerUnit ?? 24);
                if (!image.HasVisiblePixels()) empty.Add(d.Name);
            }
            Assert.Empty(empty);
        }

        [Fact]
        public void Interface_art_is_sized_in_canvas_pixels()
        {
            foreach (var d in Library.Sprites)
            {
                if (!d.Name.StartsWith("ui_", StringComparison.Ordinal) && d.Name != "app_icon") continue;
                // At one pixel per unit a sprite's Size reads directly as canvas pixels, which the
                // two sizes checked below depend on.
                Assert.Equal(1f, d.PixelsPerUnit);
            }
            Assert.Equal(new Vector2(280, 76), Library.Get("ui_button_pressed").Size);
            Assert.Equal(new Vector2(88, 88), Library.Get("ui_round").Size);
        }

        [Theory]
        [InlineData("ground", 12f)]
        [InlineData("sky", 20f)]
        [InlineData("far_mountains", 40f)]
        [InlineData("hills", 30f)]
        [InlineData("trees", 24f)]
        [InlineData("clouds_far", 40f)]
        public void Repeating_art_meets_itself_at_the_seam(string name, float repeatLength)
        {
            var d = Library.Get(name);
            // Compared exactly: the width of the art has to be the very length at which the band
            // repeats.
            Assert.Equal(repeatLength, d.Size.X);
            var image = Rasterizer.Rasterize(d, 32);
            // Side by side, the last column runs on into the first. A band that does not repeat shows as a step
            // there in many rows, where neighbouring columns inside the picture step in only a few.
            int seam = RowsThatStep(image, image.Width - 1, 0);
            int inside = 0;
            // Takes the worst of six neighbouring pairs, three at each edge: columns 0-1, 1-2 and
            // 2-3 on the left and their mirror images on the right. The picture must be at least
            // four columns wide for these to exist.
            for (int x = 0; x < 3; x++)
                inside = Math.Max(inside, Math.Max(RowsThatStep(image, x, x + 1), RowsThatStep(image, image.Width - 2 - x, image.Width - 1 - x)));
            // Two rows of slack are allowed: with 5 stepping rows inside, a seam of 7 passes and
            // one of 8 fails.
            Assert.True(seam <= inside + 2, $"{name}: {seam} rows step at the seam, at most {inside} between neighbouring columns");
        }

        /// <summary>
        /// Counts the rows in which columns a and b differ clearly in at least one of the four
        /// channels.
        /// </summary>
        private static int RowsThatStep(Image image, int a, int b)
        {
            int rows = 0;
            for (int y = 0; y < image.Height; y++)
            {
                // Pixels lie row by row, four bytes each: in an image 384 wide, column 3 of row 2
                // starts at (2 * 384 + 3) * 4 = 3084.
                int ia = (y * image.Width + a) * 4, ib = (y * image.Width + b) * 4;
                for (int c = 0; c < 4; c++)
                {
                    // The bytes are subtracted as ints, so the difference cannot wrap. A
                    // difference of 16 is let through as smoothing, 17 counts as a step.
                    if (Math.Abs(image.Rgba[ia + c] - image.Rgba[ib + c]) <= 16) continue;
                    rows++;
                    // One channel is enough. Leaving the loop here keeps a row from being counted
                    // up to four times.
                    break;
                }
            }
            return rows;
        }
    }
}
