/*
 * Draws a sprite definition's shape tree into an Image through a canvas that each thread reuses.
 * Rasterize checks its input, then calls Begin, DrawShapes and End in that order, since Begin
 * sizes and clears the pixels that the others rely on. DrawShape resolves inherited style,
 * recurses through groups and includes, and turns a drawable shape into pixel-space contours in a
 * PathBuffer. Strokes become contours too, so FillPath serves both: it scan-converts contours into
 * a coverage mask, blurs the mask if asked, and composites paint through it. Paths, mask and edge
 * arrays are shared scratch, overwritten by the next shape.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Pebblegap.Engine.Rendering;

namespace Pebblegap.Content.VectorArt;

/// <summary>
/// Turns a definition into pixels: shapes in order, non-zero fill rule, anti-aliased edges
/// (exact horizontal coverage on 16 sub-scanlines a pixel) and straight-alpha "source over" compositing.
/// </summary>
public static class Rasterizer
{
    /// <summary>Goes up whenever a change here draws any sprite differently, so pictures cached by an older one are made again.</summary>
    public const int Version = 1;

    /// <summary>
    /// Each thread gets its own canvas, so pictures can be drawn on several threads at once without
    /// sharing buffers. The field starts null on every thread and is filled on first use.
    /// </summary>
    [ThreadStatic] private static RasterCanvas? t_canvas;

    /// <summary>
    /// Lets go of this thread's working buffers, kept from one picture to the next (for a full-screen layer, tens of
    /// megabytes); the next picture on the thread makes them again.
    /// </summary>
    public static void ReleaseThreadBuffers() => t_canvas = null;

    /// <summary>At the definition's own density, or <see cref="SpriteDefinition.DefaultPixelsPerUnit"/>.</summary>
    public static Image Rasterize(SpriteDefinition definition) =>
        Rasterize(definition, definition.PixelsPerUnit ?? SpriteDefinition.DefaultPixelsPerUnit);

    /// <summary>
    /// A picture of the definition's box at pixelsPerUnit pixels per design unit (rounded up to whole pixels;
    /// the box is stretched to fill them exactly, so tiles stay seamless).
    /// </summary>
    public static Image Rasterize(SpriteDefinition definition, float pixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(definition);
        // Written as a negated comparison so that NaN, for which every comparison is false, is
        // rejected along with zero and negative values.
        if (!(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixelsPerUnit must be above zero.");
        if (definition.Size.X <= 0 || definition.Size.Y <= 0)
            throw new ArgumentException($"'{definition.Name}' has no size; parts are drawn through the sprites that include them.", nameof(definition));
        var (w, h) = definition.PixelSize(pixelsPerUnit);
        var canvas = t_canvas ??= new RasterCanvas();
        // Begin must run before any drawing: it sets the size that clipping and pixel indexing use
        // and wipes what the thread's previous picture left behind.
        canvas.Begin(w, h);
        // Design space has y up from the bottom-left; pixels have y down from the top-left.
        var toPixels = new Matrix3x2(w / definition.Size.X, 0, 0, -h / definition.Size.Y, 0, h);
        // With a 10 by 5 box drawn to 20 by 10 pixels, toPixels sends (0, 0) to (0, 10) and (10,
        // 5) to (20, 0). The starting style has no paint, so a shape shows up only if it or a
        // group above it names a fill or stroke.
        canvas.DrawShapes(definition.Shapes, toPixels, 1f, new RasterCanvas.Style(Paint.None, Paint.None, 0f));
        return canvas.End();
    }
}

/// <summary>
/// The working state of one rasterization; its buffers are kept for the next one. The pixel loops run only
/// while art loads, so they are compiled fully optimised on first use rather than warmed up.
/// </summary>
internal sealed class RasterCanvas
{
    /// <summary>
    /// Vertical coverage comes in steps of 1/16, while horizontal coverage within each sub-scanline
    /// is fractional. Raising this smooths near-horizontal edges and lengthens the scan loop in
    /// proportion.
    /// </summary>
    private const int SubScanlines = 16;
    private const float Tolerance = 0.2f; // pixels a flattened curve may stray from the true one

    private int _width, _height;
    /// <summary>
    /// May be longer than the current picture needs, because it grows but does not shrink; only the
    /// first width * height * 4 values belong to the picture.
    /// </summary>
    private float[] _pixels = Array.Empty<float>(); // premultiplied RGBA

    /// <summary>
    /// Three separate paths are needed because one is read while another is built: _scratch holds
    /// raw points before smoothing, _outline the finished outline or centre line, and _stroke the
    /// widened form made from _outline. Drawing a nested shape overwrites them, so nothing in them
    /// may be relied on after a recursive call.
    /// </summary>
    private readonly PathBuffer _outline = new();
    private readonly PathBuffer _stroke = new();
    private readonly PathBuffer _scratch = new();

    // Coverage of the shape being drawn, over its bounding box.
    private float[] _mask = Array.Empty<float>();
    private float[] _blurTemp = Array.Empty<float>();
    /// <summary>
    /// The mask's place in canvas pixels. X and Y can be negative when a blur margin reaches past
    /// the canvas edge, so Composite clips to the canvas before it writes.
    /// </summary>
    private int _maskX, _maskY, _maskW, _maskH;

    /// <summary>
    /// Per-row accumulators for AddSpan: _direct holds the partial coverage of single pixels,
    /// _delta holds changes that carry on to every pixel further right until cancelled. They are
    /// sized together.
    /// </summary>
    private float[] _direct = Array.Empty<float>();
    private float[] _delta = Array.Empty<float>();

    /// <summary>
    /// Edges as parallel arrays sharing one index: x at the top end, top y, bottom y, and x change
    /// per unit of y. _order and _active hold such indices, so edges are sorted and retired without
    /// moving their data.
    /// </summary>
    private float[] _ex = Array.Empty<float>(), _ey0 = Array.Empty<float>(), _ey1 = Array.Empty<float>(), _slope = Array.Empty<float>();
    private int[] _edgeDir = Array.Empty<int>(), _order = Array.Empty<int>(), _active = Array.Empty<int>();
    private float[] _sortKeys = Array.Empty<float>();
    private float[] _crossX = Array.Empty<float>();

    /// <summary>
    /// Gradient colours worked out once per fill, so the pixel loop does a table lookup instead of
    /// searching the stops.
    /// </summary>
    private readonly Color[] _gradientLut = new Color[256];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Begin(int width, int height)
    {
        _width = width;
        _height = height;
        int n = width * height * 4;
        // Cleared even when new: fresh pages read before they are written (compositing reads first) are mapped to the
        // shared zero page and copied at the first write, and every such copy stops all the process's threads for a
        // TLB flush; written first, each page is simply given.
        if (_pixels.Length < n) _pixels = GC.AllocateUninitializedArray<float>(n);
        Array.Clear(_pixels, 0, n);
    }

    /// <summary>
    /// Converts the premultiplied floats to the straight-alpha bytes of a new Image. The result
    /// owns its pixels and is unaffected when the canvas is reused.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Image End()
    {
        var image = new Image(_width, _height);
        var dst = image.Rgba;
        var src = _pixels;
        int n = _width * _height * 4;
        for (int i = 0; i < n; i += 4)
        {
            float a = src[i + 3];
            // Skipping empty pixels also avoids dividing by zero below; they keep the values the
            // new Image started with.
            if (a <= 0) continue;
            if (a > 1) a = 1;
            // Dividing by alpha undoes the premultiplication: a stored red of 0.25 at alpha 0.5
            // comes out as 0.5.
            float inv = 1f / a;
            dst[i] = Image.ToByte(src[i] * inv);
            dst[i + 1] = Image.ToByte(src[i + 1] * inv);
            dst[i + 2] = Image.ToByte(src[i + 2] * inv);
            dst[i + 3] = Image.ToByte(a);
        }
        return image;
    }

    /// <summary>What a shape takes from its group when it does not say, and which of its layers to draw.</summary>
    public readonly record struct Style(Paint Fill, Paint Stroke, float StrokeWidth, bool DrawFill = true, bool DrawStroke = true);

    public void DrawShapes(IReadOnlyList<Shape> shapes, Matrix3x2 parent, float opacity, Style style)
    {
        // List order is paint order, so later shapes cover earlier ones.
        for (int i = 0; i < shapes.Count; i++) DrawShape(shapes[i], parent, opacity, style);
    }

    private void DrawShape(Shape shape, Matrix3x2 parent, float parentOpacity, Style inherited)
    {
        // System.Numerics transforms row vectors, so the left matrix applies first: local
        // coordinates go to the parent's space, then on to pixels.
        var m = shape.HasTransform ? shape.LocalMatrix * parent : parent;
        // Opacity multiplies down the tree and is applied to each shape separately, not to a
        // finished group. Overlapping children of a group at 0.5 therefore show through one
        // another.
        float opacity = parentOpacity * shape.Opacity;
        if (opacity <= 0) return;
        var fill = shape.Fill ?? inherited.Fill;
        var stroke = shape.Stroke ?? inherited.Stroke;
        float strokeWidth = shape.StrokeWidth ?? inherited.StrokeWidth;
        // Taken before the layer flags blank out fill and stroke, so children inherit the real
        // paints together with the flags and each decides for itself what to draw.
        var style = inherited with { Fill = fill, Stroke = stroke, StrokeWidth = strokeWidth };
        if (!style.DrawFill) fill = Paint.None;
        if (!style.DrawStroke) stroke = Paint.None;
        // The square root of the area scale, which is the geometric mean when the axes differ:
        // scaling by 4 and 9 gives 6. Stroke widths, line widths and blur therefore stay even in
        // all directions under a stretched transform.
        float unit = MathF.Sqrt(MathF.Abs(m.GetDeterminant())); // pixels per local unit
        float blurPx = shape.Blur * unit;

        switch (shape)
        {
            // A merged group draws all its strokes first and then all its fills, so fills cover
            // the outlines where children overlap and the group reads as one silhouette. The
            // condition requires both layers: a merged group nested inside one of these passes
            // takes the plain case below and draws just the layer that was asked for.
            case GroupShape { Merge: true } g when style.DrawFill && style.DrawStroke:
                DrawShapes(g.Children, m, opacity, style with { DrawFill = false });
                DrawShapes(g.Children, m, opacity, style with { DrawStroke = false });
                return;
            case GroupShape g:
                DrawShapes(g.Children, m, opacity, style);
                return;
            // An include whose Target is null matches no case here or in BuildOutline, so it ends
            // with an empty outline and draws nothing.
            case IncludeShape { Target: { } target }:
                DrawShapes(target.Shapes, m, opacity, style);
                return;
            case LineShape line:
                // Points are transformed before smoothing so that the curve's step count is based
                // on distances in pixels.
                _scratch.Clear();
                _scratch.BeginContour();
                for (int i = 0; i < line.Points.Count; i++) _scratch.Add(Vector2.Transform(line.Points[i], m));
                _scratch.EndContour();
                if (line.Smooth) Smooth(_scratch, line.Closed, _outline);
                else _outline.CopyFrom(_scratch);
                DrawThickLine(_outline, line.Closed, line.Width * unit, fill, stroke, strokeWidth * unit, opacity, blurPx, m);
                return;
            case LimbShape limb:
            {
                var joints = limb.Joints(out float tipAngle);
                _outline.Clear();
                _outline.BeginContour();
                for (int i = 0; i < joints.Length; i++) _outline.Add(Vector2.Transform(joints[i], m));
                _outline.EndContour();
                DrawThickLine(_outline, false, limb.Width * unit, fill, stroke, strokeWidth * unit, opacity, blurPx, m);
                if (limb.End != null)
                {
                    // Applied left to right: turn the end piece by the limb's tip angle plus its
                    // own, both in degrees, move it to the last joint, then go to pixels. It is
                    // drawn after the limb and so lies on top. Reusing _outline in this call is
                    // harmless because the limb has finished with it.
                    var at = Matrix3x2.CreateRotation((tipAngle + limb.EndRotate) * (MathF.PI / 180f))
                        * Matrix3x2.CreateTranslation(joints[^1]) * m;
                    DrawShapes(limb.End.Shapes, at, opacity, style);
                }
                return;
            }
        }

        _outline.Clear();
        BuildOutline(shape, m, unit);
        if (fill.Kind != PaintKind.None) FillPath(_outline, fill, m, opacity, blurPx);
        if (stroke.Kind != PaintKind.None && strokeWidth > 0)
        {
            // The stroke is centred on the outline, half inside and half outside, and drawn after
            // the fill so its inner half stays visible. A width of 2 units at 8 pixels per unit
            // gives a half width of 8 pixels.
            StrokePath(_outline, true, strokeWidth * unit * 0.5f, _stroke);
            FillPath(_stroke, stroke, m, opacity, blurPx);
        }
    }

    /// <summary>
    /// Draws a line or limb as a wide stroke with a narrower one on top, which leaves the outline
    /// showing at both sides. For width 10 and stroke 2 the passes are 12 and 8 pixels wide,
    /// leaving a 2-pixel band centred on each edge. Without a fill, the stroke paint covers the
    /// whole width.
    /// </summary>
    private void DrawThickLine(PathBuffer centre, bool closed, float widthPx, Paint fill, Paint stroke, float strokePx,
        float opacity, float blurPx, Matrix3x2 m)
    {
        bool outlined = stroke.Kind != PaintKind.None && strokePx > 0;
        if (outlined)
        {
            StrokePath(centre, closed, (widthPx + strokePx) * 0.5f, _stroke);
            FillPath(_stroke, stroke, m, opacity, blurPx);
        }
        // At zero or less the two outline bands meet in the middle and no room is left for the
        // fill.
        float inner = outlined ? widthPx - strokePx : widthPx;
        if (fill.Kind != PaintKind.None && inner > 0)
        {
            StrokePath(centre, closed, inner * 0.5f, _stroke);
            FillPath(_stroke, fill, m, opacity, blurPx);
        }
    }

    // ---- outlines -------------------------------------------------------------------------------------

    private void BuildOutline(Shape shape, Matrix3x2 m, float unit)
    {
        // Points go into _outline already transformed to pixels, and the caller must have cleared
        // it first. Contours close implicitly from the last point to the first, so straight sides
        // between arcs need no points of their own.
        var path = _outline;
        switch (shape)
        {
            case RectShape r:
            {
                // Limited to half the shorter side so opposite corners cannot overlap: a 10 by 4
                // rectangle with radius 3 uses 2.
                float radius = MathF.Min(r.Radius, MathF.Min(r.Width, r.Height) * 0.5f);
                path.BeginContour();
                if (radius <= 0)
                {
                    path.Add(Vector2.Transform(new Vector2(r.X, r.Y), m));
                    path.Add(Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m));
                    path.Add(Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m));
                    path.Add(Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m));
                }
                else
                {
                    int n = Math.Max(2, ArcSegments(radius * unit, MathF.PI * 0.5f));
                    // The arc centres sit one radius in from each side. The four quarter turns run
                    // in one direction around the rectangle, and the gaps between them become its
                    // straight sides.
                    float x0 = r.X + radius, x1 = r.X + r.Width - radius, y0 = r.Y + radius, y1 = r.Y + r.Height - radius;
                    AddArc(path, new Vector2(x1, y0), radius, radius, -MathF.PI * 0.5f, 0, n, m);
                    AddArc(path, new Vector2(x1, y1), radius, radius, 0, MathF.PI * 0.5f, n, m);
                    AddArc(path, new Vector2(x0, y1), radius, radius, MathF.PI * 0.5f, MathF.PI, n, m);
                    AddArc(path, new Vector2(x0, y0), radius, radius, MathF.PI, MathF.PI * 1.5f, n, m);
                }
                path.EndContour();
                break;
            }
            case CircleShape c:
                path.BeginContour();
                // The end point at a full turn would repeat the first, so closing is off and the
                // contour's implicit last edge completes the circle.
                AddArc(path, c.Center, c.Radius, c.Radius, 0, MathF.Tau, ArcSegments(c.Radius * unit, MathF.Tau), m, closing: false);
                path.EndContour();
                break;
            case EllipseShape e:
            {
                float r = MathF.Max(e.RadiusX, e.RadiusY);
                path.BeginContour();
                AddArc(path, e.Center, e.RadiusX, e.RadiusY, 0, MathF.Tau, ArcSegments(r * unit, MathF.Tau), m, closing: false);
                path.EndContour();
                break;
            }
            case ArcShape a:
            {
                float start = a.StartAngle * (MathF.PI / 180f), end = a.EndAngle * (MathF.PI / 180f);
                float sweep = end - start;
                int n = ArcSegments(a.Radius * unit, MathF.Abs(sweep));
                path.BeginContour();
                AddArc(path, a.Center, a.Radius, a.Radius, start, end, n, m);
                // A ring sector comes back along the inner arc from end to start, which makes one
                // contour around the band. Without an inner radius, the centre point closes it
                // into a pie slice.
                if (a.InnerRadius > 0)
                    AddArc(path, a.Center, a.InnerRadius, a.InnerRadius, end, start, ArcSegments(a.InnerRadius * unit, MathF.Abs(sweep)), m);
                else
                    path.Add(Vector2.Transform(a.Center, m));
                path.EndContour();
                break;
            }
            case PolygonShape p:
            {
                AddPolygon(p.Points, p.Smooth, m, path);
                if (p.Holes.Count == 0) break;
                // Read straight after the outline is added, while it is still the last contour.
                // Holes are compared with this sign because a mirroring transform or the order of
                // the points can make the outline wind either way.
                float outer = path.SignedArea(path.ContourCount - 1);
                for (int h = 0; h < p.Holes.Count; h++)
                {
                    AddPolygon(p.Holes[h], p.Smooth, m, path);
                    int last = path.ContourCount - 1;
                    // Holes wind against the outline, so the non-zero rule cuts them out.
                    if (MathF.Sign(path.SignedArea(last)) == MathF.Sign(outer)) path.ReverseContour(last);
                }
                break;
            }
        }
    }

    private void AddPolygon(IReadOnlyList<Vector2> points, bool smooth, Matrix3x2 m, PathBuffer into)
    {
        if (!smooth)
        {
            into.BeginContour();
            for (int i = 0; i < points.Count; i++) into.Add(Vector2.Transform(points[i], m));
            into.EndContour();
            return;
        }
        // Smoothing needs its source apart from its target, so the transformed points go through
        // _scratch and the curve is appended to `into`, keeping any contours already there.
        _scratch.Clear();
        _scratch.BeginContour();
        for (int i = 0; i < points.Count; i++) _scratch.Add(Vector2.Transform(points[i], m));
        _scratch.EndContour();
        SmoothAppend(_scratch, 0, true, into);
    }

    private static int ArcSegments(float radiusPx, float sweep)
    {
        // At such small radii the formula below has no useful answer, and its arccosine can leave
        // the valid range, so a fixed rate of 8 segments per full turn is used, with at least 3.
        if (radiusPx <= Tolerance) return Math.Max(3, (int)MathF.Ceiling(sweep / MathF.Tau * 8));
        // A chord spanning this angle lies at most Tolerance from its arc, since the gap is r * (1
        // - cos(step / 2)). For a radius of 10 pixels the step is about 0.4 radians, so a full
        // circle takes 16 segments.
        float step = 2 * MathF.Acos(1 - Tolerance / radiusPx);
        return Math.Clamp((int)MathF.Ceiling(sweep / step), 3, 512);
    }

    private static void AddArc(PathBuffer path, Vector2 centre, float rx, float ry, float from, float to, int segments,
        Matrix3x2 m, bool closing = true)
    {
        // Chords cut inside the curve; pushing the inner points out a little gives the polygon the curve's area.
        float step = MathF.Abs(to - from) / segments;
        // A polygon slice has area proportional to sin(step) and a circle slice to step, so the
        // radius grows by the square root of their ratio, about 1.013 for 16 segments. The guard
        // avoids 0 / 0 when the sweep is zero.
        float grow = step > 1e-4f ? MathF.Sqrt(step / MathF.Sin(step)) : 1f;
        int count = closing ? segments + 1 : segments;
        for (int i = 0; i < count; i++)
        {
            float a = from + (to - from) * i / segments;
            // The ends of an open arc keep the exact radius so that they meet adjoining straight
            // edges without a bump.
            float k = closing && (i == 0 || i == count - 1) ? 1f : grow;
            path.Add(Vector2.Transform(centre + new Vector2(MathF.Cos(a) * rx * k, MathF.Sin(a) * ry * k), m));
        }
    }

    private static void Smooth(PathBuffer source, bool closed, PathBuffer into)
    {
        into.Clear();
        SmoothAppend(source, 0, closed, into);
    }

    // A Catmull-Rom curve through the contour's points, flattened to short segments.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SmoothAppend(PathBuffer source, int contour, bool closed, PathBuffer into)
    {
        int start = source.ContourStart(contour), n = source.ContourLength(contour);
        into.BeginContour();
        // With fewer than three points there is no curve to fit, so they are copied as they are.
        if (n < 3)
        {
            for (int i = 0; i < n; i++) into.Add(source.Point(start + i));
            into.EndContour();
            return;
        }
        int spans = closed ? n : n - 1;
        for (int i = 0; i < spans; i++)
        {
            // Each span runs from p1 to p2, with p0 and p3 shaping the tangents. At the ends of an
            // open line Wrap repeats the end point; on a closed one it goes round the contour.
            Vector2 p0 = source.Point(start + Wrap(i - 1, n, closed));
            Vector2 p1 = source.Point(start + i);
            Vector2 p2 = source.Point(start + Wrap(i + 1, n, closed));
            Vector2 p3 = source.Point(start + Wrap(i + 2, n, closed));
            // About one step for every 3 pixels of straight distance, so 10 pixels gives 4 steps,
            // with a cap of 32.
            int steps = Math.Clamp((int)MathF.Ceiling(Vector2.Distance(p1, p2) / 3f), 1, 32);
            for (int s = 0; s < steps; s++)
            {
                float t = (float)s / steps, t2 = t * t, t3 = t2 * t;
                into.Add(0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3));
            }
        }
        // Every span leaves out its own end because the next one starts there, so an open curve
        // still needs its last point. A closed curve is back at its first.
        if (!closed) into.Add(source.Point(start + n - 1));
        into.EndContour();
    }

    /// <summary>
    /// For n = 5, index -1 becomes 4 when closed and 0 when open. The second modulo is needed
    /// because % keeps the sign of a negative index in C#.
    /// </summary>
    private static int Wrap(int i, int n, bool closed) =>
        closed ? ((i % n) + n) % n : Math.Clamp(i, 0, n - 1);

    // The union of a quad for every segment and a round (or, at gentle bends, bevelled) join at every point,
    // all wound the same way so the non-zero rule merges them.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void StrokePath(PathBuffer source, bool closed, float halfWidth, PathBuffer into)
    {
        into.Clear();
        if (halfWidth <= 0) return;
        int discSegments = Math.Max(12, ArcSegments(halfWidth, MathF.Tau));
        // Enlarged as in AddArc so the many-sided disc has the area of the true circle, which
        // keeps round joins and caps close to the width of the quads.
        float discRadius = halfWidth * MathF.Sqrt(MathF.Tau / discSegments / MathF.Sin(MathF.Tau / discSegments));
        for (int c = 0; c < source.ContourCount; c++)
        {
            int start = source.ContourStart(c), n = source.ContourLength(c);
            if (n == 0) continue;
            // A closed contour has one more segment, from the last point back to the first. An
            // open single point has none, and shows as just its disc.
            int segments = closed ? n : n - 1;
            for (int i = 0; i < segments; i++)
            {
                var a = source.Point(start + i);
                var b = source.Point(start + (i + 1) % n);
                var d = b - a;
                float len = d.Length();
                // Too short to give a direction, and dividing by its length would blow up. The
                // disc at its end points covers the spot.
                if (len < 1e-5f) continue;
                var normal = new Vector2(-d.Y, d.X) * (halfWidth / len);
                into.BeginContour();
                into.Add(a + normal);
                into.Add(b + normal);
                into.Add(b - normal);
                into.Add(a - normal);
                into.EndContourPositive();
            }
            for (int i = 0; i < n; i++)
            {
                var p = source.Point(start + i);
                // The ends of an open line skip the bend test and get a disc, which makes round
                // caps.
                bool end = !closed && (i == 0 || i == n - 1);
                if (!end)
                {
                    var prev = source.Point(start + (i - 1 + n) % n);
                    var next = source.Point(start + (i + 1) % n);
                    var din = p - prev;
                    var dout = next - p;
                    float lin = din.Length(), lout = dout.Length();
                    if (lin > 1e-5f && lout > 1e-5f)
                    {
                        float cos = Vector2.Dot(din, dout) / (lin * lout);
                        // A cosine above 0.9 is a bend of less than about 26 degrees. Two
                        // triangles then fill the gap between the neighbouring quads, far fewer
                        // edges than a disc. One of them falls on the outer side of the bend, and
                        // drawing both saves finding out which.
                        if (cos > 0.9f)
                        {
                            var nin = new Vector2(-din.Y, din.X) * (halfWidth / lin);
                            var nout = new Vector2(-dout.Y, dout.X) * (halfWidth / lout);
                            AddTriangle(into, p, p + nin, p + nout);
                            AddTriangle(into, p, p - nin, p - nout);
                            continue;
                        }
                    }
                }
                into.BeginContour();
                for (int s = 0; s < discSegments; s++)
                {
                    float ang = MathF.Tau * s / discSegments;
                    into.Add(p + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * discRadius);
                }
                into.EndContourPositive();
            }
        }
    }

    private static void AddTriangle(PathBuffer into, Vector2 a, Vector2 b, Vector2 c)
    {
        into.BeginContour();
        into.Add(a);
        into.Add(b);
        into.Add(c);
        into.EndContourPositive();
    }

    // ---- coverage and compositing ---------------------------------------------------------------------

    private void FillPath(PathBuffer path, Paint paint, Matrix3x2 m, float opacity, float blurPx)
    {
        // The point check matters beyond speed: an empty path has inverted, huge bounds that must
        // not reach the integer conversions in ComputeCoverage.
        if (paint.Kind == PaintKind.None || path.PointCount == 0) return;
        int blurRadius = 0, margin = 0;
        if (blurPx > 0.25f)
        {
            // Three box passes approximate a gaussian of this sigma.
            float sigma = blurPx * 0.5f;
            // Three boxes of width w have a total variance of (w * w - 1) / 4, so w = sqrt(4 *
            // sigma * sigma + 1) and the radius is (w - 1) / 2. For blurPx 8, sigma is 4, w about
            // 8.06, the radius rounds to 4 and the margin is 13. Each pass spreads coverage by one
            // radius, hence three radii of margin.
            blurRadius = Math.Max(1, (int)MathF.Round((MathF.Sqrt(4 * sigma * sigma + 1) - 1) * 0.5f));
            margin = blurRadius * 3 + 1;
        }
        if (!ComputeCoverage(path, margin)) return;
        if (blurRadius > 0) BlurMask(blurRadius);
        Composite(paint, m, opacity);
    }

    /// <summary>
    /// Fills _mask with the path's coverage, from 0 to 1, over its bounding box plus margin.
    /// Returns false when there is nothing to composite; the mask must not be used then.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool ComputeCoverage(PathBuffer path, int margin)
    {
        path.Bounds(out float bx0, out float by0, out float bx1, out float by1);
        // The box is clipped to the canvas widened by the margin, so a shape just outside can
        // still blur into view, while one far away costs nothing.
        int x0 = Math.Max((int)MathF.Floor(bx0) - margin, -margin);
        int y0 = Math.Max((int)MathF.Floor(by0) - margin, -margin);
        int x1 = Math.Min((int)MathF.Ceiling(bx1) + margin, _width + margin);
        int y1 = Math.Min((int)MathF.Ceiling(by1) + margin, _height + margin);
        if (x1 <= x0 || y1 <= y0) return false;
        _maskX = x0;
        _maskY = y0;
        _maskW = x1 - x0;
        _maskH = y1 - y0;
        int size = _maskW * _maskH;
        if (_mask.Length < size) _mask = new float[Math.Max(size, _mask.Length * 2)];
        Array.Clear(_mask, 0, size);
        // Two spare entries, because a span that ends at the mask's right side writes to index
        // _maskW, one past the last pixel.
        if (_direct.Length < _maskW + 2)
        {
            _direct = new float[_maskW + 2];
            _delta = new float[_maskW + 2];
        }

        // Must come before _active is read into a local below, since BuildEdges may replace the
        // arrays with larger ones.
        int edges = BuildEdges(path);
        if (edges == 0) return false;

        const float weight = 1f / SubScanlines;
        int next = 0, activeCount = 0;
        var active = _active;
        for (int row = 0; row < _maskH; row++)
        {
            float rowTop = y0 + row;
            // With no edge active and none starting within this row, its mask stays zero. Once all
            // edges are used up the remaining rows are empty too, so the scan stops.
            if (activeCount == 0 && (next >= edges || _ey0[_order[next]] >= rowTop + 1))
            {
                if (next >= edges) break;
                continue;
            }
            Array.Clear(_direct, 0, _maskW + 2);
            Array.Clear(_delta, 0, _maskW + 2);
            bool touched = false;
            for (int s = 0; s < SubScanlines; s++)
            {
                // Each sub-scanline is sampled at its middle: the first at 1/32 of a pixel below
                // the row's top, the last at 31/32.
                float y = rowTop + (s + 0.5f) * weight;
                while (next < edges && _ey0[_order[next]] <= y)
                {
                    int e = _order[next++];
                    // An edge counts from its top y up to but not including its bottom y, so a
                    // vertex shared by two edges on one side is crossed once, not twice. Edges
                    // that end before the sample line are passed over for good.
                    if (_ey1[e] > y) active[activeCount++] = e;
                }
                // Drop finished edges keeping the order, so the list stays nearly sorted by x from one
                // sub-scanline to the next and the insertion sort below stays cheap.
                int crossings = 0;
                for (int k = 0; k < activeCount; k++)
                {
                    int e = active[k];
                    if (_ey1[e] <= y) continue;
                    active[crossings] = e;
                    // Worked out from the edge's top each time instead of stepped, so rounding
                    // errors do not build up. The result is relative to the mask's left side.
                    _crossX[crossings] = _ex[e] + (y - _ey0[e]) * _slope[e] - x0;
                    crossings++;
                }
                activeCount = crossings;
                for (int k = 1; k < crossings; k++)
                {
                    float x = _crossX[k];
                    int e = active[k];
                    int j = k;
                    while (j > 0 && _crossX[j - 1] > x)
                    {
                        _crossX[j] = _crossX[j - 1];
                        active[j] = active[j - 1];
                        j--;
                    }
                    _crossX[j] = x;
                    active[j] = e;
                }
                // A span runs from where the winding leaves zero to where it returns. Directions
                // +1, +1, -1, -1 at x 2, 4, 6 and 9 give the single span 2 to 9, so overlapping
                // pieces are not counted twice.
                int winding = 0;
                float spanStart = 0;
                for (int c = 0; c < crossings; c++)
                {
                    int before = winding;
                    winding += _edgeDir[active[c]];
                    if (before == 0 && winding != 0) spanStart = _crossX[c];
                    else if (before != 0 && winding == 0)
                    {
                        AddSpan(spanStart, _crossX[c], weight);
                        touched = true;
                    }
                }
            }
            if (!touched) continue;
            float acc = 0;
            int o = row * _maskW;
            for (int i = 0; i < _maskW; i++)
            {
                // The running sum turns the start and stop marks of AddSpan into coverage for
                // whole pixels; _direct adds the partly covered ends. Rounding can push the total
                // just over 1, hence the clamp.
                acc += _delta[i];
                float v = _direct[i] + acc;
                _mask[o + i] = v > 1 ? 1 : v;
            }
        }
        return true;
    }

    /// <summary>
    /// Adds one span in constant time whatever its length. For 1.25 to 4.5, pixel 1 gets 0.75 of
    /// the weight, pixel 4 gets 0.5, and _delta turns the full weight on at pixel 2 and off at
    /// pixel 4, so pixels 2 and 3 are fully counted.
    /// </summary>
    private void AddSpan(float xa, float xb, float weight)
    {
        if (xa < 0) xa = 0;
        if (xb > _maskW) xb = _maskW;
        if (xb <= xa) return;
        int ia = (int)xa, ib = (int)xb;
        if (ia == ib)
        {
            _direct[ia] += (xb - xa) * weight;
            return;
        }
        _direct[ia] += (ia + 1 - xa) * weight;
        _delta[ia + 1] += weight;
        _delta[ib] -= weight;
        _direct[ib] += (xb - ib) * weight;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int BuildEdges(PathBuffer path)
    {
        // Each point starts at most one edge, so the point count is enough room for all the
        // parallel arrays.
        int capacity = path.PointCount;
        if (_ex.Length < capacity)
        {
            int n = Math.Max(capacity, _ex.Length * 2);
            _ex = new float[n];
            _ey0 = new float[n];
            _ey1 = new float[n];
            _slope = new float[n];
            _edgeDir = new int[n];
            _order = new int[n];
            _active = new int[n];
            _sortKeys = new float[n];
            _crossX = new float[n];
        }
        int count = 0;
        for (int c = 0; c < path.ContourCount; c++)
        {
            int start = path.ContourStart(c), n = path.ContourLength(c);
            if (n < 2) continue;
            for (int i = 0; i < n; i++)
            {
                var a = path.Point(start + i);
                var b = path.Point(start + (i + 1) % n);
                // A horizontal edge crosses no sample line, and its slope would divide by zero.
                if (a.Y == b.Y) continue;
                // Every edge is stored top to bottom; dir remembers which way the contour ran, +1
                // for increasing y, for the winding count.
                int dir = 1;
                if (a.Y > b.Y)
                {
                    (a, b) = (b, a);
                    dir = -1;
                }
                _ex[count] = a.X;
                _ey0[count] = a.Y;
                _ey1[count] = b.Y;
                _slope[count] = (b.X - a.X) / (b.Y - a.Y);
                _edgeDir[count] = dir;
                _order[count] = count;
                _sortKeys[count] = a.Y;
                count++;
            }
        }
        // Sorting moves _sortKeys and _order together. The keys are a copy of _ey0 because _ey0
        // itself must stay in edge-index order.
        Array.Sort(_sortKeys, _order, 0, count);
        return count;
    }

    private void BlurMask(int radius)
    {
        int w = _maskW, h = _maskH;
        if (_blurTemp.Length < w * h) _blurTemp = new float[Math.Max(w * h, _blurTemp.Length * 2)];
        for (int pass = 0; pass < 3; pass++)
        {
            // Along rows into the temporary, then along columns back, so each pass ends in _mask.
            // Source and target must differ, since the running sum still reads samples that have
            // already been output.
            BoxBlur(_mask, _blurTemp, w, h, radius, 1, w);
            BoxBlur(_blurTemp, _mask, h, w, radius, w, 1);
        }
    }

    // Runs along lines of `length` samples `step` apart; lines start `lineStep` apart.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BoxBlur(float[] src, float[] dst, int length, int lines, int radius, int step, int lineStep)
    {
        float inv = 1f / (2 * radius + 1);
        for (int line = 0; line < lines; line++)
        {
            int baseIndex = line * lineStep;
            float sum = 0;
            for (int i = -radius; i <= radius; i++)
                if (i >= 0 && i < length) sum += src[baseIndex + i * step];
            for (int i = 0; i < length; i++)
            {
                dst[baseIndex + i * step] = sum * inv;
                int add = i + radius + 1, remove = i - radius;
                if (add < length) sum += src[baseIndex + add * step];
                if (remove >= 0) sum -= src[baseIndex + remove * step];
            }
        }
    }

    /// <summary>
    /// Blends the paint over the canvas through the mask left by ComputeCoverage and BlurMask, so
    /// it must follow them for the same path.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Composite(Paint paint, Matrix3x2 m, float opacity)
    {
        bool gradient = paint.Kind == PaintKind.LinearGradient;
        Vector2 from = default, axis = default;
        if (gradient)
        {
            for (int i = 0; i < _gradientLut.Length; i++) _gradientLut[i] = paint.Evaluate(i / 255f);
            from = Vector2.Transform(paint.From, m);
            var to = Vector2.Transform(paint.To, m);
            axis = to - from;
            float len2 = axis.LengthSquared();
            // Dividing by the squared length makes the dot product below 0 at the start and 1 at
            // the end. From x 10 to 30 the axis is 0.05, so x = 20 gives 0.5 and table entry 128.
            // A gradient of no length uses its first entry throughout.
            axis = len2 > 1e-9f ? axis / len2 : Vector2.Zero;
        }
        var solid = paint.Color;
        int px0 = Math.Max(0, _maskX), py0 = Math.Max(0, _maskY);
        int px1 = Math.Min(_width, _maskX + _maskW), py1 = Math.Min(_height, _maskY + _maskH);
        var pixels = _pixels;
        for (int py = py0; py < py1; py++)
        {
            // Folds the mask's offset into one number, so adding a canvas x gives the mask index.
            // It can be negative by itself.
            int mo = (py - _maskY) * _maskW - _maskX;
            for (int px = px0; px < px1; px++)
            {
                float cov = _mask[mo + px];
                // Coverage this low is worth about a quarter of one 8-bit step even at full
                // opacity.
                if (cov <= 1f / 1024) continue;
                var c = solid;
                if (gradient)
                {
                    float t = Vector2.Dot(new Vector2(px + 0.5f, py + 0.5f) - from, axis);
                    c = _gradientLut[(int)(Math.Clamp(t, 0f, 1f) * 255f + 0.5f)];
                }
                float a = c.A * opacity * cov;
                if (a <= 0) continue;
                int i = (py * _width + px) * 4;
                float keep = 1 - a;
                // The paint's colour is straight, so it is multiplied by a here; the stored pixel
                // is premultiplied already and is just scaled by what shows through.
                pixels[i] = c.R * a + pixels[i] * keep;
                pixels[i + 1] = c.G * a + pixels[i + 1] * keep;
                pixels[i + 2] = c.B * a + pixels[i + 2] * keep;
                pixels[i + 3] = a + pixels[i + 3] * keep;
            }
        }
    }
}

/// <summary>Contours of points in pixel space, kept in growable arrays.</summary>
internal sealed class PathBuffer
{
    private Vector2[] _points = new Vector2[256];
    private int[] _starts = new int[32];
    /// <summary>
    /// _open is the index of the first point of the contour being built, or -1 when there is none.
    /// </summary>
    private int _count, _contours, _open = -1;

    public int PointCount => _count;
    public int ContourCount => _contours;

    public void Clear()
    {
        _count = 0;
        _contours = 0;
        _open = -1;
    }

    public void BeginContour() => _open = _count;

    public void Add(Vector2 p)
    {
        if (_count == _points.Length) Array.Resize(ref _points, _points.Length * 2);
        _points[_count++] = p;
    }

    /// <summary>
    /// Records the contour's start; its length is implied by where the next one starts. Points
    /// added after this without a new BeginContour would therefore count as part of this contour.
    /// Does nothing when no contour is open.
    /// </summary>
    public void EndContour()
    {
        if (_open < 0) return;
        if (_contours == _starts.Length) Array.Resize(ref _starts, _starts.Length * 2);
        _starts[_contours++] = _open;
        _open = -1;
    }

    /// <summary>Ends the contour, turning it around if it winds the negative way.</summary>
    public void EndContourPositive()
    {
        // The contour must be recorded before its area can be measured. A common direction matters
        // for strokes, because overlapping pieces wound opposite ways would sum to zero and leave
        // a hole.
        EndContour();
        if (SignedArea(_contours - 1) < 0) ReverseContour(_contours - 1);
    }

    public int ContourStart(int c) => _starts[c];
    /// <summary>
    /// The last contour runs to the end of the points, so its length is right only while no later
    /// contour is being built.
    /// </summary>
    public int ContourLength(int c) => (c + 1 < _contours ? _starts[c + 1] : _count) - _starts[c];
    public Vector2 Point(int i) => _points[i];

    /// <summary>
    /// The shoelace sum: the square (0, 0), (2, 0), (2, 2), (0, 2) gives +4 and the reverse order
    /// -4. With y down, positive is clockwise on screen. An empty contour gives 0.
    /// </summary>
    public float SignedArea(int c)
    {
        int s = ContourStart(c), n = ContourLength(c);
        float area = 0;
        for (int i = 0; i < n; i++)
        {
            var a = _points[s + i];
            var b = _points[s + (i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }
        return area * 0.5f;
    }

    public void ReverseContour(int c) => Array.Reverse(_points, ContourStart(c), ContourLength(c));

    public void CopyFrom(PathBuffer other)
    {
        Clear();
        for (int c = 0; c < other.ContourCount; c++)
        {
            BeginContour();
            int s = other.ContourStart(c), n = other.ContourLength(c);
            for (int i = 0; i < n; i++) Add(other._points[s + i]);
            EndContour();
        }
    }

    /// <summary>
    /// For an empty path the minimums stay at float.MaxValue and the maximums at float.MinValue, so
    /// callers should check PointCount first.
    /// </summary>
    public void Bounds(out float x0, out float y0, out float x1, out float y1)
    {
        x0 = y0 = float.MaxValue;
        x1 = y1 = float.MinValue;
        for (int i = 0; i < _count; i++)
        {
            var p = _points[i];
            if (p.X < x0) x0 = p.X;
            if (p.X > x1) x1 = p.X;
            if (p.Y < y0) y0 = p.Y;
            if (p.Y > y1) y1 = p.Y;
        }
    }
}
