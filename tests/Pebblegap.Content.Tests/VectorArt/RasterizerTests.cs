using Pebblegap.Engine.Rendering;
using Pebblegap.Content.VectorArt;
using static Pebblegap.Content.Tests.VectorArt.VectorArtFixtures;

namespace Pebblegap.Content.Tests.VectorArt;

public class RasterizerTests
{
    private static int AlphaSum(Image image)
    {
        int sum = 0;
        for (int i = 3; i < image.Rgba.Length; i += 4) sum += image.Rgba[i];
        return sum;
    }

    [Fact]
    public void Pixel_aligned_rect_fills_exactly_its_pixels_with_y_up()
    {
        // 8 px a unit: the rect covers columns 2..5 and, counted from the bottom, rows 0..3.
        var image = Rasterizer.Rasterize(Sprite("""[ { "type": "rect", "x": 0.25, "y": 0, "w": 0.5, "h": 0.5, "fill": "red" } ]"""), 8);
        Assert.Equal((8, 8), (image.Width, image.Height));
        for (int y = 0; y < 8; y++)
        for (int x = 0; x < 8; x++)
        {
            bool inside = x >= 2 && x < 6 && y >= 4;
            Assert.Equal(inside ? 255 : 0, image.GetAlpha(x, y));
        }
        Assert.Equal(new Color(1, 0, 0, 1), image.GetPixel(3, 6));
    }

    [Theory]
    [InlineData(0.25f, 64)]
    [InlineData(0.5f, 128)]
    [InlineData(0.75f, 191)]
    public void Edge_pixel_alpha_is_the_covered_fraction(float fraction, int alpha)
    {
        // A vertical edge inside column 4, and a horizontal one inside row 4 from the bottom.
        var shapes = $$"""[ { "type": "rect", "x": 0, "y": 0, "w": {{(4 + fraction) / 10}}, "h": {{(4 + fraction) / 10}}, "fill": "white" } ]""";
        var image = Rasterizer.Rasterize(Sprite(shapes), 10);
        Assert.InRange(image.GetAlpha(4, 9), alpha - 2, alpha + 2);
        Assert.InRange(image.GetAlpha(0, 5), alpha - 2, alpha + 2);
        Assert.InRange(image.GetAlpha(4, 5), fraction * fraction * 255 - 3, fraction * fraction * 255 + 3);
        // Anti-aliasing must not bleed colour: the edge keeps the shape's colour, only alpha drops.
        Assert.Equal(255, image.Rgba[(9 * 10 + 4) * 4]);
    }

    [Fact]
    public void Circle_covers_its_area_and_is_smooth_along_the_rim()
    {
        var image = Rasterizer.Rasterize(Sprite("""[ { "type": "circle", "c": [0.5, 0.5], "r": 0.4, "fill": "blue" } ]"""), 100);
        double area = AlphaSum(image) / 255.0;
        Assert.InRange(area, Math.PI * 40 * 40 * 0.997, Math.PI * 40 * 40 * 1.003);
        // Along a row crossing the rim there is exactly one partially covered step on each side.
        int partial = 0;
        for (int x = 0; x < 100; x++)
        {
            byte a = image.GetAlpha(x, 50);
            if (a is > 0 and < 255) partial++;
        }
        Assert.InRange(partial, 1, 4);
    }

    [Fact]
    public void Overlapping_shapes_composite_source_over_in_straight_alpha()
    {
        var image = Rasterizer.Rasterize(Sprite("""
            [ { "type": "rect", "x": 0, "y": 0, "w": 1, "h": 1, "fill": "red" },
              { "type": "rect", "x": 0, "y": 0, "w": 0.5, "h": 1, "fill": "blue", "opacity": 0.5 },
              { "type": "rect", "x": 0.5, "y": 0, "w": 0.5, "h": 1, "fill": "none" },
              { "type": "group", "opacity": 0.5, "shapes": [ { "type": "rect", "x": 0.5, "y": 0, "w": 0.5, "h": 0.5, "fill": "white@0.5" } ] } ]
            """), 4);
        // Half blue over opaque red.
        AssertPixel(image, 0, 0, 128, 0, 127, 255);
        // A quarter-strength white over red: alpha multiplies through group opacity and the colour's own alpha.
        AssertPixel(image, 3, 3, 255, 64, 64, 255);
        // Over nothing, a faded colour stays its own colour (no darkening from premultiplied alpha).
        var lone = Rasterizer.Rasterize(Sprite("""[ { "type": "circle", "c": [0.5, 0.5], "r": 0.5, "fill": "white@0.5" } ]"""), 4);
        AssertPixel(lone, 1, 1, 255, 255, 255, 128);
    }

    [Fact]
    public void Fill_rule_is_non_zero_and_holes_cut_out()
    {
        // A five-pointed star drawn in one stroke crosses itself: non-zero keeps its centre filled.
        var star = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            double a = Math.PI / 2 + i * 4 * Math.PI / 5;
            star.Add(FormattableString.Invariant($"[{0.5 + 0.45 * Math.Cos(a):0.####}, {0.5 + 0.45 * Math.Sin(a):0.####}]"));
        }
        var image = Rasterizer.Rasterize(Sprite($$"""[ { "type": "polygon", "points": [{{string.Join(",", star)}}], "fill": "red" } ]"""), 20);
        Assert.Equal(255, image.GetAlpha(10, 10));

        var ring = Rasterizer.Rasterize(Sprite("""
            [ { "type": "polygon", "points": [[0, 0], [1, 0], [1, 1], [0, 1]], "fill": "red",
                "holes": [ [[0.25, 0.25], [0.75, 0.25], [0.75, 0.75], [0.25, 0.75]] ] } ]
            """), 20);
        Assert.Equal(0, ring.GetAlpha(10, 10));
        Assert.Equal(255, ring.GetAlpha(2, 10));
    }

    [Fact]
    public void Group_transform_rotates_about_its_origin_then_translates()
    {
        // A bar on the right half, turned a quarter counter-clockwise about the centre, ends up on the top half.
        const string bar = """{ "type": "rect", "x": 0.5, "y": 0.4, "w": 0.5, "h": 0.2, "fill": "red" }""";
        var turned = Rasterizer.Rasterize(Sprite($$"""[ { "type": "group", "rotate": 90, "origin": [0.5, 0.5], "shapes": [ {{bar}} ] } ]"""), 10);
        Assert.Equal(255, turned.GetAlpha(5, 1));
        Assert.Equal(0, turned.GetAlpha(8, 5));
        Assert.Equal(0, turned.GetAlpha(5, 8));

        var moved = Rasterizer.Rasterize(Sprite($$"""[ { "type": "group", "translate": [-0.5, 0.25], "scale": [1, 0.5], "origin": [0.5, 0.5], "shapes": [ {{bar}} ] } ]"""), 10);
        // Halved in height about y 0.5 (0.45..0.55), then moved to y 0.7..0.8: the third row from the top, left half.
        Assert.Equal(255, moved.GetAlpha(2, 2));
        Assert.Equal(0, moved.GetAlpha(2, 1));
        Assert.Equal(0, moved.GetAlpha(2, 3));
        Assert.Equal(0, moved.GetAlpha(7, 2));
    }

    [Fact]
    public void Include_draws_another_definitions_shapes_with_the_group_outline()
    {
        var image = Rasterizer.Rasterize(Sprite("""
            [ { "type": "include", "name": "dot", "translate": [0.5, 0.5], "stroke": "ink", "strokeWidth": 0.2 } ]
            """, parts: """[ { "name": "dot", "shapes": [ { "type": "circle", "c": [0, 0], "r": 0.25, "fill": "red" } ] } ]"""), 20);
        AssertPixel(image, 10, 10, 255, 0, 0, 255);
        // The inherited outline is centred on the rim (radius 5 px): black from 3 px to 7 px out.
        AssertPixel(image, 10, 4, 0, 0, 0, 255);
        Assert.Equal(0, image.GetAlpha(10, 1));
    }

    [Fact]
    public void Stroke_only_shape_is_a_ring_and_a_line_has_round_caps()
    {
        var ring = Rasterizer.Rasterize(Sprite("""[ { "type": "circle", "c": [0.5, 0.5], "r": 0.35, "stroke": "ink", "strokeWidth": 0.1 } ]"""), 20);
        Assert.Equal(0, ring.GetAlpha(10, 10));
        Assert.Equal(255, ring.GetAlpha(10, 3));

        var line = Rasterizer.Rasterize(Sprite("""[ { "type": "line", "points": [[0.3, 0.5], [0.7, 0.5]], "width": 0.2, "fill": "red" } ]"""), 20);
        Assert.Equal(255, line.GetAlpha(10, 10));
        // The cap reaches half a width (2 px) past the end point at x 14: nearly full beside the axis,
        // empty where a square cap would still cover.
        Assert.InRange(line.GetAlpha(15, 10), 201, 255);
        Assert.Equal(0, line.GetAlpha(16, 8));
    }

    [Fact]
    public void Limb_joints_turn_from_straight_down_toward_plus_x()
    {
        var limb = new LimbShape { Root = new(0, 0), Angles = new[] { 90f, -90f }, Lengths = new[] { 1f, 2f } };
        var joints = limb.Joints(out float tip);
        Assert.Equal(0, tip);
        Assert.Equal(1, joints[1].X, 4);
        Assert.Equal(0, joints[1].Y, 4);
        Assert.Equal(1, joints[2].X, 4);
        Assert.Equal(-2, joints[2].Y, 4);
    }

    [Fact]
    public void Vertical_gradient_runs_from_its_start_to_its_end()
    {
        var image = Rasterizer.Rasterize(Sprite("""
            [ { "type": "rect", "x": 0, "y": 0, "w": 1, "h": 1, "fill": { "from": [0, 1], "to": [0, 0], "stops": [[0, "white"], [1, "blue"]] } } ]
            """), 16);
        var top = image.GetPixel(8, 0);
        var bottom = image.GetPixel(8, 15);
        Assert.True(top.R > 0.9f && bottom.R < 0.1f && bottom.B > 0.9f);
        Assert.InRange(image.GetPixel(8, 8).R, 0.4f, 0.6f);
    }

    [Fact]
    public void Blur_softens_an_edge_without_losing_the_shape()
    {
        var sharp = Rasterizer.Rasterize(Sprite("""[ { "type": "rect", "x": 0.25, "y": 0.25, "w": 0.5, "h": 0.5, "fill": "red" } ]"""), 40);
        var soft = Rasterizer.Rasterize(Sprite("""[ { "type": "rect", "x": 0.25, "y": 0.25, "w": 0.5, "h": 0.5, "fill": "red", "blur": 0.1 } ]"""), 40);
        Assert.Equal(0, sharp.GetAlpha(8, 20));
        Assert.InRange(soft.GetAlpha(8, 20), 1, 120);
        Assert.Equal(255, soft.GetAlpha(20, 20));
        Assert.InRange(AlphaSum(soft), AlphaSum(sharp) * 0.97, AlphaSum(sharp) * 1.03);
    }

    [Fact]
    public void Merged_group_outlines_the_union_not_each_shape()
    {
        const string circles = """[ { "type": "circle", "c": [0.4, 0.5], "r": 0.25 }, { "type": "circle", "c": [0.6, 0.5], "r": 0.25 } ]""";
        var plain = Rasterizer.Rasterize(Sprite($$"""[ { "type": "group", "fill": "red", "stroke": "ink", "strokeWidth": 0.06, "shapes": {{circles}} } ]"""), 20);
        var merged = Rasterizer.Rasterize(Sprite($$"""[ { "type": "group", "merge": true, "fill": "red", "stroke": "ink", "strokeWidth": 0.06, "shapes": {{circles}} } ]"""), 20);
        // The second circle's outline crosses the first one's inside at x 0.35 unless the group is merged.
        Assert.True(plain.GetPixel(7, 10).R < 0.5f);
        AssertPixel(merged, 7, 10, 255, 0, 0, 255);
    }

    [Fact]
    public void Box_is_stretched_to_whole_pixels_and_bad_densities_are_refused()
    {
        var def = Sprite("""[ { "type": "rect", "x": 0, "y": 0, "w": 1.5, "h": 1, "fill": "red" } ]""", width: 1.5f);
        var image = Rasterizer.Rasterize(def, 5);
        // 7.5 px rounds up to 8, and the art still reaches the last column.
        Assert.Equal(8, image.Width);
        Assert.Equal(255, image.GetAlpha(7, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => Rasterizer.Rasterize(def, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Rasterizer.Rasterize(def, float.NaN));
    }

    private static void AssertPixel(Image image, int x, int y, int r, int g, int b, int a)
    {
        int i = (y * image.Width + x) * 4;
        var actual = (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]);
        Assert.True(Math.Abs(actual.Item1 - r) <= 2 && Math.Abs(actual.Item2 - g) <= 2 && Math.Abs(actual.Item3 - b) <= 2 && Math.Abs(actual.Item4 - a) <= 2,
            $"pixel ({x}, {y}) is {actual}, expected ({r}, {g}, {b}, {a})");
    }
}
