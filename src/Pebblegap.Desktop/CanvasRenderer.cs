using System.Diagnostics;
using System.Numerics;
using Pebblegap.Engine;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Rendering;
using Raylib_cs;
using Camera = Pebblegap.Engine.Rendering.Camera;
using EngineColor = Pebblegap.Engine.Rendering.Color;
using EngineImage = Pebblegap.Engine.Rendering.Image;
using RayColor = Raylib_cs.Color;

namespace Pebblegap.Desktop;

/// <summary>
/// Draws the scene into the fixed virtual canvas: a render texture as large as the canvas is on the screen
/// (so text and sprites are drawn at the pixels they are seen at), then shown letterboxed in the window.
/// </summary>
internal sealed unsafe class CanvasRenderer : IDisposable
{
    private readonly int _canvasWidth;
    private readonly int _canvasHeight;
    private readonly SpriteTextures _textures;
    private readonly TextRenderer _text;

    /// <summary>Whether the interface's fonts (regular and bold) have a glyph for the character.</summary>
    public bool CanDraw(int codePoint) => _text.CanDraw(codePoint);
    private readonly List<SpriteDraw> _sprites = new(512);
    private readonly List<WidgetDraw> _widgets = new(256);

    private RenderTexture2D _target;
    private bool _hasTarget;
    // Only while a frame is being measured.
    private FrameStats? _stats;
    private bool _recording;
    private uint _lastTexture;

    public CanvasRenderer(Logger log, string contentRoot, int canvasWidth, int canvasHeight, DiskCache? cache = null)
    {
        _canvasWidth = canvasWidth;
        _canvasHeight = canvasHeight;
        _textures = new SpriteTextures(log, cache);
        _text = new TextRenderer(log, contentRoot);
        // Flat shapes are drawn with a white texture made like a sprite's (its sides not powers of two, filtered,
        // clamped) rather than raylib's own, so a software GL driver draws them with the sprites' compiled pipeline
        // instead of compiling one more; every texel is white, so they look the same.
        var white = new EngineImage(3, 3);
        white.Fill(EngineColor.White);
        _shapes = SpriteTextures.Upload(white);
        Raylib.SetShapesTexture(_shapes, new Rectangle(1, 1, 1, 1));
    }

    private readonly Texture2D _shapes;

    public Letterbox Viewport { get; private set; }

    public void ForgetScene() => _text.ForgetLabels();

    /// <summary>Fits the canvas to the window; the render texture follows the size it is shown at.</summary>
    public void Fit(int windowWidth, int windowHeight)
    {
        var viewport = Letterbox.Fit(windowWidth, windowHeight, _canvasWidth, _canvasHeight);
        if (viewport == Viewport && _hasTarget) return;
        Viewport = viewport;
        if (viewport.IsEmpty) return; // minimised: keep the last target until there is a size again
        if (_hasTarget && _target.Texture.Width == viewport.Width && _target.Texture.Height == viewport.Height) return;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(viewport.Width, viewport.Height);
        // Shown at its own size, so no filtering is wanted on the way to the screen.
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Point);
        _hasTarget = true;
    }

    public void Draw(Runtime runtime, FrameStats? stats = null)
    {
        _stats = stats;
        _textures.Stats = stats;
        if (stats != null)
        {
            stats.Sprites = stats.Texts = stats.TextBytes = stats.Rectangles = stats.TextureChanges = 0;
            stats.SpriteArea = stats.OpaqueArea = stats.TextSize = 0;
            _lastTexture = uint.MaxValue;
            _recording = stats.RecordNext;
            if (_recording) stats.DrawCount = 0;
        }
        _textures.Pump();
        _text.Pump();
        if (!_hasTarget)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RayColor.Black);
            Raylib.EndDrawing();
            return;
        }
        var scene = runtime.Scenes.Active;
        var camera = scene?.MainCamera;
        if (scene != null && runtime.Scenes.LoadCount != _startedScene)
        {
            // A new scene's first frame: what it shows is made at once, in parallel, before the draws wait for it.
            _startedScene = runtime.Scenes.LoadCount;
            if (camera != null) StartWorld(scene, camera);
            // Interface pictures are drawn about as large as they are in canvas pixels.
            float canvasScale = _target.Texture.Height / (float)_canvasHeight;
            foreach (var image in scene.FindAll<UIImage>())
                if (image.Sprite is { } sprite && image.IsActiveAndEnabled) _textures.Prefetch(sprite, canvasScale, urgent: true);
            _text.StartScene(scene);
            if (_textures.PendingCount > 0) WarmPipelines();
        }

        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(camera != null ? ToRay(camera.Background) : RayColor.Black);
        if (scene != null)
        {
            if (camera != null) DrawWorld(scene, camera);
            DrawInterface(scene);
        }
        Raylib.EndTextureMode();

        var v = Viewport;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RayColor.Black);
        if (!v.IsEmpty)
        {
            var texture = _target.Texture;
            // Render textures are stored upside down.
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height),
                new Rectangle(v.X, v.Y, v.Width, v.Height), Vector2.Zero, 0, RayColor.White);
        }
        if (stats != null)
        {
            // Issue the last batch here, so the clock stops before the swap.
            Rlgl.DrawRenderBatchActive();
            stats.FrameTicks = Stopwatch.GetTimestamp() - stats.StartTicks;
            if (_recording) stats.RecordNext = _recording = false;
            _stats = null;
        }
        Raylib.EndDrawing();
    }

    private int _startedScene = -1;
    private bool _warmed;

    /// <summary>
    /// A software GL driver compiles a pipeline for each new combination of texture format, filtering, wrapping and
    /// blending at the first draw that uses it, on this thread (tens of milliseconds each), and the first frame with
    /// pictures needs three. That frame draws each once here, with tiny textures and nothing visible (the canvas is
    /// cleared after), so the compiling is done while the workers make the pictures the frame then waits for.
    /// </summary>
    private void WarmPipelines()
    {
        if (_warmed) return;
        _warmed = true;
        // Sprites: neither side a power of two, as the driver tells those apart; opaque ones are drawn unblended.
        var sprite = SpriteTextures.Upload(new EngineImage(3, 3));
        // Text: the font atlases are grey and alpha, a power of two, filtered, repeating.
        var glyphs = new EngineImage(4, 4);
        Texture2D text;
        fixed (byte* pixels = glyphs.Rgba)
        {
            text = Raylib.LoadTextureFromImage(new Raylib_cs.Image
            {
                Data = pixels, Width = 4, Height = 4, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha,
            });
        }
        Raylib.SetTextureFilter(text, TextureFilter.Bilinear);
        var clear = new RayColor(0, 0, 0, 0);
        var pixel = new Rectangle(0, 0, 1, 1);
        Raylib.BeginTextureMode(_target);
        Raylib.DrawTexturePro(sprite, new Rectangle(0, 0, 3, 3), pixel, Vector2.Zero, 0, clear);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(sprite, new Rectangle(0, 0, 3, 3), pixel, Vector2.Zero, 0, clear);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.DrawTexturePro(text, new Rectangle(0, 0, 4, 4), pixel, Vector2.Zero, 0, clear);
        Rlgl.DrawRenderBatchActive();
        // Flat shapes need nothing more: their white texture is made like a sprite's.
        Raylib.EndTextureMode();
        Raylib.UnloadTexture(sprite);
        Raylib.UnloadTexture(text);
    }

    private float PixelsPerUnit(Camera camera) => _target.Texture.Height / (camera.OrthographicSize * 2f);

    private void StartWorld(Engine.Scenes.Scene scene, Camera camera)
    {
        if (camera.OrthographicSize <= 0) return;
        float ppu = PixelsPerUnit(camera);
        _sprites.Clear();
        DrawList.Collect(scene, _sprites);
        foreach (var d in _sprites)
            _textures.Prefetch(d.Sprite, ppu * MathF.Max(MathF.Abs(d.Scale.X), MathF.Abs(d.Scale.Y)), urgent: true);
        _sprites.Clear();
    }

    /// <summary>
    /// After a scene's first frame: every sprite it may show later (hidden objects, pooled ones, the library's
    /// animation frames) is made off the main thread, at the density it is likely drawn with.
    /// </summary>
    public void PrefetchScene(Runtime runtime)
    {
        var scene = runtime.Scenes.Active;
        if (scene == null || !_hasTarget) return;
        var camera = scene.MainCamera;
        float ppu = camera is { OrthographicSize: > 0 } ? PixelsPerUnit(camera) : _target.Texture.Height / 10f;
        float canvasScale = _target.Texture.Height / (float)_canvasHeight;
        var seen = new HashSet<Sprite>();
        foreach (var r in scene.FindAll<SpriteRenderer>(includeInactive: true))
        {
            if (r.Sprite is not { } sprite) continue;
            seen.Add(sprite);
            var s = r.Transform.LossyScale;
            _textures.Prefetch(sprite, ppu * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)));
        }
        foreach (var image in scene.FindAll<UIImage>(includeInactive: true))
        {
            if (image.Sprite is not { } sprite || !seen.Add(sprite)) continue;
            _textures.Prefetch(sprite, canvasScale);
        }
        if (runtime.Sprites is { } library)
        {
            // Shown by nothing yet (animation frames, say): a world sprite at the camera's density, unless that makes
            // it larger than the screen, which means it is measured in canvas pixels (an interface picture).
            float screen = _target.Texture.Height * 1.5f;
            foreach (var sprite in library.All)
            {
                if (!seen.Add(sprite)) continue;
                float side = MathF.Max(sprite.Size.X, sprite.Size.Y);
                _textures.Prefetch(sprite, side * ppu <= screen ? ppu : canvasScale);
            }
        }
    }

    /// <summary>Sprites made on the main thread because a frame needed them first, and background work left.</summary>
    public (int MadeOnMainThread, int Pending) SpriteWork => (_textures.MadeOnMainThread, _textures.PendingCount);

    private void DrawWorld(Engine.Scenes.Scene scene, Camera camera)
    {
        if (camera.OrthographicSize <= 0) return;
        float height = _target.Texture.Height;
        float width = _target.Texture.Width;
        float ppu = height / (camera.OrthographicSize * 2f);
        var centre = camera.Transform.Position;

        _sprites.Clear();
        DrawList.Collect(scene, _sprites);
        for (int i = 0; i < _sprites.Count; i++)
        {
            var d = _sprites[i];
            var sprite = d.Sprite;
            float scaleX = MathF.Abs(d.Scale.X), scaleY = MathF.Abs(d.Scale.Y);
            float w = sprite.Size.X * scaleX * ppu;
            float h = sprite.Size.Y * scaleY * ppu;
            if (w <= 0 || h <= 0 || d.Color.A <= 0) continue;
            if (!_textures.TryGet(sprite, ppu * MathF.Max(scaleX, scaleY), out var texture)) continue;

            bool flipX = d.FlipX ^ (d.Scale.X < 0);
            bool flipY = d.Scale.Y < 0;
            var source = new Rectangle(0, 0, flipX ? -texture.Width : texture.Width, flipY ? -texture.Height : texture.Height);
            float sx = width * 0.5f + (d.Position.X - centre.X) * ppu;
            float sy = height * 0.5f - (d.Position.Y - centre.Y) * ppu;
            // The pivot is measured from the bottom-left; a mirrored picture turns about the same point.
            float pivotX = flipX ? 1f - sprite.Pivot.X : sprite.Pivot.X;
            float pivotY = flipY ? sprite.Pivot.Y : 1f - sprite.Pivot.Y;
            var origin = new Vector2(pivotX * w, pivotY * h);
            // An opaque picture drawn at full alpha covers what is behind it: written without blending, which the
            // software renderer pays for per pixel.
            bool opaque = d.Color.A >= 1f && _textures.IsOpaque(texture);
            if (_stats != null)
            {
                CountSprite(texture, source, new Rectangle(sx, sy, w, h), origin, -d.Rotation);
                if (opaque) _stats.OpaqueArea += w * h;
            }
            if (opaque)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
            }
            // Counterclockwise in the world is clockwise on a screen whose y grows downwards.
            Raylib.DrawTexturePro(texture, source, new Rectangle(sx, sy, w, h), origin, -d.Rotation, ToRay(d.Color));
            if (opaque)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
        }
        _sprites.Clear();
    }

    private void DrawInterface(Engine.Scenes.Scene scene)
    {
        float toTarget = _target.Texture.Height / (float)_canvasHeight;
        _widgets.Clear();
        InterfaceOrder.Collect(scene, _widgets);
        for (int i = 0; i < _widgets.Count; i++)
        {
            var w = _widgets[i];
            if (w.Color.A <= 0) continue;
            float scale = w.Canvas.ScaleFactor * toTarget;
            var topLeft = w.Canvas.CanvasToScreen(new Vector2(w.Rect.X, w.Rect.YMax)) * toTarget;
            var box = new Rectangle(topLeft.X, topLeft.Y, w.Rect.Width * scale, w.Rect.Height * scale);
            switch (w.Kind)
            {
                case WidgetKind.Image:
                    DrawImage(w.Image!, box, w.Color);
                    break;
                case WidgetKind.Text:
                    var label = w.Label!;
                    var shadow = new EngineColor(0, 0, 0, 0.45f * w.Color.A);
                    int strings = _text.Draw(label, box, label.FontSize * scale, ToRay(w.Color), ToRay(shadow), out uint atlas, out int bytes);
                    if (_stats != null && strings > 0) CountText(atlas, strings, bytes, label.FontSize * scale, box);
                    break;
                case WidgetKind.Caret:
                    DrawCaret(w, box, scale);
                    break;
                case WidgetKind.FocusRing:
                    DrawFocusRing(w, box, scale);
                    break;
            }
        }
        _widgets.Clear();
    }

    private void DrawImage(UIImage image, Rectangle box, EngineColor color)
    {
        var sprite = image.Sprite;
        if (sprite == null)
        {
            if (_stats != null) CountRectangle(box);
            Raylib.DrawRectangleRec(box, ToRay(color));
            return;
        }
        if (sprite.Size.X <= 0 || sprite.Size.Y <= 0 || box.Width <= 0 || box.Height <= 0) return;
        if (image.PreserveAspect)
        {
            float fit = MathF.Min(box.Width / sprite.Size.X, box.Height / sprite.Size.Y);
            float w = sprite.Size.X * fit, h = sprite.Size.Y * fit;
            box = new Rectangle(box.X + (box.Width - w) * 0.5f, box.Y + (box.Height - h) * 0.5f, w, h);
        }
        float density = MathF.Max(box.Width / sprite.Size.X, box.Height / sprite.Size.Y);
        if (!_textures.TryGet(sprite, density, out var texture)) return;
        if (_stats != null) CountSprite(texture, new Rectangle(0, 0, texture.Width, texture.Height), box, Vector2.Zero, 0);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), box, Vector2.Zero, 0, ToRay(color));
    }

    private void DrawCaret(in WidgetDraw w, Rectangle box, float scale)
    {
        float size = (w.Label?.FontSize ?? 32) * scale;
        float x = w.Label != null ? _text.EndOf(w.Label, box, size) : box.X + 2;
        float barWidth = MathF.Max(2f, size * 0.07f);
        float barHeight = size * 0.9f;
        if (_stats != null) CountRectangle(new Rectangle(x + barWidth * 0.5f, box.Y + (box.Height - barHeight) * 0.5f, barWidth, barHeight));
        Raylib.DrawRectangleRec(new Rectangle(x + barWidth * 0.5f, box.Y + (box.Height - barHeight) * 0.5f, barWidth, barHeight), ToRay(w.Color));
    }

    // A light rounded outline over a dark one, a little outside the button, so it reads on light and dark art alike.
    private static void DrawFocusRing(in WidgetDraw w, Rectangle box, float scale)
    {
        float line = MathF.Max(2f, 4f * scale);
        float gap = 6f * scale;
        var outer = new Rectangle(box.X - gap - line, box.Y - gap - line, box.Width + 2 * (gap + line), box.Height + 2 * (gap + line));
        var inner = new Rectangle(box.X - gap, box.Y - gap, box.Width + 2 * gap, box.Height + 2 * gap);
        // The buttons are pills and circles: fully rounded ends follow both.
        const float roundness = 1f;
        Raylib.DrawRectangleRoundedLinesEx(outer, roundness, 12, line, ToRay(new EngineColor(0.1f, 0.08f, 0.12f, 0.85f * w.Color.A)));
        Raylib.DrawRectangleRoundedLinesEx(inner, roundness, 12, line, ToRay(w.Color));
    }

    private void CountSprite(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation)
    {
        var s = _stats!;
        s.Sprites++;
        s.SpriteArea += dest.Width * dest.Height;
        if (texture.Id != _lastTexture) s.TextureChanges++;
        _lastTexture = texture.Id;
        if (_recording && s.DrawCount < s.Draws.Length)
            s.Draws[s.DrawCount++] = new DrawRecord
            {
                Kind = DrawKind.Sprite, Texture = texture.Id, TextureWidth = texture.Width, TextureHeight = texture.Height,
                Source = source, Dest = dest, Origin = origin, Rotation = rotation,
            };
    }

    private void CountText(uint atlas, int strings, int bytes, float size, Rectangle box)
    {
        var s = _stats!;
        s.Texts += strings;
        s.TextBytes += strings * bytes;
        s.TextSize += strings * size;
        if (atlas != _lastTexture) s.TextureChanges++;
        _lastTexture = atlas;
        for (int i = 0; i < strings && _recording && s.DrawCount < s.Draws.Length; i++)
            s.Draws[s.DrawCount++] = new DrawRecord { Kind = DrawKind.Text, Texture = atlas, Dest = box, Size = size, Bytes = bytes };
    }

    private void CountRectangle(Rectangle box)
    {
        var s = _stats!;
        s.Rectangles++;
        // Flat shapes are drawn with raylib's own white texture.
        if (_lastTexture != 0) s.TextureChanges++;
        _lastTexture = 0;
        if (_recording && s.DrawCount < s.Draws.Length)
            s.Draws[s.DrawCount++] = new DrawRecord { Kind = DrawKind.Rectangle, Dest = box };
    }

    /// <summary>The canvas as last drawn, at its virtual size.</summary>
    public EngineImage Capture()
    {
        if (!_hasTarget) throw new InvalidOperationException("Nothing has been drawn yet.");
        var native = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            Raylib.ImageFlipVertical(&native);
            if (native.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(&native, PixelFormat.UncompressedR8G8B8A8);
            if (native.Width != _canvasWidth || native.Height != _canvasHeight)
                Raylib.ImageResize(&native, _canvasWidth, _canvasHeight);
            var image = new EngineImage(native.Width, native.Height);
            new ReadOnlySpan<byte>(native.Data, image.Rgba.Length).CopyTo(image.Rgba);
            return image;
        }
        finally
        {
            Raylib.UnloadImage(native);
        }
    }

    public static RayColor ToRay(EngineColor c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    private static byte Channel(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        _textures.Dispose();
        _text.Dispose();
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
        Raylib.SetShapesTexture(default, default);
        Raylib.UnloadTexture(_shapes);
    }
}
