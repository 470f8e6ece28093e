using System.Numerics;
using System.Text;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Logging;
using Raylib_cs;

namespace Pebblegap.Desktop;

/// <summary>
/// Draws labels with a TrueType font loaded large (so big text stays crisp). The atlas starts with the printable
/// ASCII letters and those of the scene's labels, made at once; any other letter a label comes to hold is added by
/// remaking the atlas on a worker thread (until then such a letter shows as the font's fallback). Each label's UTF-8 bytes and width are kept until its text changes, so a frame of
/// text allocates nothing.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    private const int BaseSize = 96;

    private readonly Logger _log;
    private readonly Face _regular;
    private readonly Face _bold;
    private readonly Dictionary<TextLabel, LabelText> _labels = new(64);

    /// <summary>The faces come from the content folder's fonts, else (and only then) from the system's font folders.</summary>
    public TextRenderer(Logger log, string contentRoot)
    {
        _log = log;
        var regular = InterfaceFont.Find(contentRoot, bold: false);
        var bold = InterfaceFont.Find(contentRoot, bold: true);
        _regular = new Face(regular ?? bold);
        _bold = bold == null || bold == regular ? _regular : new Face(bold);
        if (regular == null && bold == null)
            _log.Write(LogLevel.Warning, "No " + InterfaceFont.RegularFile + " in " + Path.Combine(contentRoot, InterfaceFont.Folder)
                + " nor in the system's fonts; text uses raylib's small built-in font.");
        else if (!IsBundled(contentRoot, regular) || !IsBundled(contentRoot, bold))
            _log.Write(LogLevel.Warning, "The interface font is missing from " + Path.Combine(contentRoot, InterfaceFont.Folder)
                + "; text uses the system's copy (" + (regular ?? bold) + ").");
    }

    private static bool IsBundled(string contentRoot, string? path) =>
        path != null && Path.GetFullPath(path).StartsWith(Path.GetFullPath(Path.Combine(contentRoot, InterfaceFont.Folder)), StringComparison.Ordinal);

    private sealed class Face
    {
        public Face(string? path) => Path = path;

        public readonly string? Path;
        public Font Font;
        public bool Loaded;
        public bool IsBuiltIn;
        public int Version;
        public readonly HashSet<int> CodePoints = new();
        public Task<Atlas?>? Growing;
        public bool GrowAgain;
        public byte[]? FileData;
    }

    /// <summary>A font's glyphs and atlas image, made off the main thread; the texture is made from it on the main thread.</summary>
    private sealed class Atlas
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Raylib_cs.Image Image;
        public int Count;
    }

    private sealed class LabelText
    {
        public string Source = "";
        public byte[] Utf8 = Array.Empty<byte>();
        public Face? Face;
        public int FaceVersion = -1;
        public float WidthPerSize;
    }

    private FontCoverage? _regularCoverage, _boldCoverage;
    private bool _coverageRead;

    /// <summary>Whether both faces have a glyph for the character; with raylib's built-in font only printable ASCII.</summary>
    public bool CanDraw(int codePoint)
    {
        if (!_coverageRead)
        {
            _coverageRead = true;
            _regularCoverage = Coverage(_regular);
            _boldCoverage = _bold == _regular ? _regularCoverage : Coverage(_bold);
        }
        if (codePoint is >= 0x20 and <= 0x7E) return true;
        return _regularCoverage != null && _boldCoverage != null && _regularCoverage.Has(codePoint) && _boldCoverage.Has(codePoint);
    }

    private static FontCoverage? Coverage(Face face)
    {
        if (face.Path == null) return null;
        try
        {
            return FontCoverage.Read(face.FileData ?? File.ReadAllBytes(face.Path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Forgets the labels of the scene that is going away.</summary>
    public void ForgetLabels() => _labels.Clear();

    /// <summary>A scene's first frame: the atlases start with the letters its labels hold, hidden ones too.</summary>
    public void StartScene(Engine.Scenes.Scene scene)
    {
        if (_regular.Loaded && _bold.Loaded) return;
        var letters = new HashSet<int>();
        foreach (var label in scene.FindAll<TextLabel>(includeInactive: true))
            foreach (var rune in (label.Text ?? "").EnumerateRunes())
                if (rune.Value >= 0x20) letters.Add(rune.Value);
        EnsureLoaded(_regular, letters);
        EnsureLoaded(_bold, letters);
    }

    /// <summary>Takes up an atlas made on a worker thread, and starts the next one if more letters were asked for.</summary>
    public void Pump()
    {
        Pump(_regular);
        if (_bold != _regular) Pump(_bold);
    }

    private void Pump(Face face)
    {
        if (face.Growing is not { IsCompleted: true } growing) return;
        face.Growing = null;
        var atlas = growing.IsCompletedSuccessfully ? growing.Result : null;
        if (atlas != null) Install(face, ToFont(atlas));
        if (face.GrowAgain)
        {
            face.GrowAgain = false;
            Grow(face);
        }
    }

    /// <summary>The width of the label's text at a font size in pixels.</summary>
    public float Width(TextLabel label, float size) => Prepare(label).WidthPerSize * size;

    /// <summary>
    /// Draws the label's text in a box (pixels from the top-left), aligned as the label says and centred vertically.
    /// Returns the strings drawn (two with a shadow), with the font's atlas and the text's length in bytes.
    /// </summary>
    public int Draw(TextLabel label, Rectangle box, float size, Color color, Color shadow, out uint atlas, out int bytes)
    {
        var text = Prepare(label);
        atlas = 0;
        bytes = text.Utf8.Length - 1;
        if (text.Utf8.Length <= 1 || size <= 0) return 0;
        var font = text.Face!.Font;
        atlas = font.Texture.Id;
        size = Fit(label, text, box, size);
        float width = text.WidthPerSize * size;
        float x = label.Align switch
        {
            TextAlign.Left => box.X,
            TextAlign.Right => box.X + box.Width - width,
            _ => box.X + (box.Width - width) * 0.5f,
        };
        var at = new Vector2(x, box.Y + (box.Height - size) * 0.5f);
        fixed (byte* utf8 = text.Utf8)
        {
            if (label.Shadow)
            {
                float offset = MathF.Max(1f, size * 0.06f);
                Raylib.DrawTextEx(font, (sbyte*)utf8, at + new Vector2(offset, offset), size, 0, shadow);
            }
            Raylib.DrawTextEx(font, (sbyte*)utf8, at, size, 0, color);
        }
        return label.Shadow ? 2 : 1;
    }

    /// <summary>The size the label is drawn at in the box: smaller than asked when it would not fit and may shrink.</summary>
    private static float Fit(TextLabel label, LabelText text, Rectangle box, float size)
    {
        float width = text.WidthPerSize * size;
        return label.ShrinkToFit && width > box.Width && box.Width > 0 ? size * (box.Width / width) : size;
    }

    /// <summary>Where the label's text ends, for a caret after it.</summary>
    public float EndOf(TextLabel label, Rectangle box, float size)
    {
        float width = Width(label, Fit(label, Prepare(label), box, size));
        return label.Align switch
        {
            TextAlign.Left => box.X + width,
            TextAlign.Right => box.X + box.Width,
            _ => box.X + (box.Width + width) * 0.5f,
        };
    }

    private LabelText Prepare(TextLabel label)
    {
        if (!_labels.TryGetValue(label, out var text))
        {
            text = new LabelText();
            _labels.Add(label, text);
        }
        var face = label.Bold ? _bold : _regular;
        string source = label.Text;
        bool changed = !ReferenceEquals(source, text.Source) || text.Face != face;
        if (changed)
        {
            text.Source = source;
            text.Face = face;
            var bytes = new byte[Encoding.UTF8.GetByteCount(source) + 1];
            Encoding.UTF8.GetBytes(source, bytes);
            text.Utf8 = bytes;
            EnsureLoaded(face, null);
            if (AddMissing(face, source)) Grow(face);
        }
        if (changed || text.FaceVersion != face.Version)
        {
            text.FaceVersion = face.Version;
            fixed (byte* utf8 = text.Utf8)
                text.WidthPerSize = text.Utf8.Length <= 1 ? 0 : Raylib.MeasureTextEx(face.Font, (sbyte*)utf8, BaseSizeOf(face), 0).X / BaseSizeOf(face);
        }
        return text;
    }

    private static float BaseSizeOf(Face face) => face.Font.BaseSize > 0 ? face.Font.BaseSize : BaseSize;

    private void EnsureLoaded(Face face, HashSet<int>? letters)
    {
        if (face.Loaded) return;
        face.Loaded = true;
        if (face.Path != null)
        {
            try
            {
                face.FileData = File.ReadAllBytes(face.Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Write(LogLevel.Warning, "The font " + face.Path + " could not be read (" + e.Message + "); text uses raylib's built-in font.");
            }
        }
        if (face.FileData == null)
        {
            Install(face, default);
            return;
        }
        for (int c = 0x20; c <= 0x7E; c++) face.CodePoints.Add(c);
        if (letters != null) face.CodePoints.UnionWith(letters);
        // Only the letters shown: an atlas of every European script is tens of MB the menu never uses; a label with
        // others grows it on a worker thread.
        Install(face, ToFont(Build(face.FileData, Sorted(face.CodePoints))));
    }

    private static int[] Sorted(HashSet<int> codePoints)
    {
        var list = new int[codePoints.Count];
        codePoints.CopyTo(list);
        Array.Sort(list);
        return list;
    }

    /// <summary>Remakes the face's atlas with all its letters on a worker thread (or after the one under way).</summary>
    private static void Grow(Face face)
    {
        if (face.IsBuiltIn || face.FileData == null) return;
        if (face.Growing != null)
        {
            face.GrowAgain = true;
            return;
        }
        var data = face.FileData;
        var codePoints = Sorted(face.CodePoints);
        face.Growing = Task.Run(() => Build(data, codePoints));
    }

    /// <summary>The glyphs rasterised and packed into one image, as raylib's font loading does; no GPU work. Any thread.</summary>
    private static Atlas? Build(byte[] fileData, int[] codePoints)
    {
        var atlas = new Atlas { Count = codePoints.Length };
        fixed (byte* data = fileData)
        fixed (int* points = codePoints)
            atlas.Glyphs = Raylib.LoadFontData(data, fileData.Length, BaseSize, points, codePoints.Length, FontType.Default);
        if (atlas.Glyphs == null) return null;
        Rectangle* recs = null;
        atlas.Image = Raylib.GenImageFontAtlas(atlas.Glyphs, &recs, atlas.Count, BaseSize, GlyphPadding, 0);
        atlas.Recs = recs;
        if (atlas.Image.Data == null || recs == null)
        {
            Raylib.UnloadFontData(atlas.Glyphs, atlas.Count);
            if (recs != null) Raylib.MemFree(recs);
            return null;
        }
        return atlas;
    }

    // What raylib pads its glyphs with when it loads a font itself.
    private const int GlyphPadding = 4;

    private static Font ToFont(Atlas? atlas)
    {
        if (atlas == null) return default;
        var texture = Raylib.LoadTextureFromImage(atlas.Image);
        Raylib.UnloadImage(atlas.Image);
        return new Font
        {
            BaseSize = BaseSize,
            GlyphCount = atlas.Count,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = atlas.Recs,
            Glyphs = atlas.Glyphs,
        };
    }

    /// <summary>Makes the font the face's, in place of the one it had; a font that did not load falls back to raylib's own.</summary>
    private void Install(Face face, Font font)
    {
        if (face.FileData != null && (font.GlyphCount == 0 || font.Texture.Id == 0))
        {
            _log.Write(LogLevel.Warning, "The font " + face.Path + " could not be loaded; text uses raylib's built-in font.");
            face.FileData = null;
        }
        if (face.FileData == null || font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            if (font.Texture.Id != 0) Raylib.UnloadFont(font);
            font = Raylib.GetFontDefault();
            face.IsBuiltIn = true;
        }
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (face.Font.Texture.Id != 0 && !IsDefault(face.Font))
        {
            // Text drawn earlier this frame still points at the old atlas.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(face.Font);
        }
        face.Font = font;
        face.Version++;
    }

    /// <summary>Adds the text's letters the font lacks; true when there were any.</summary>
    private static bool AddMissing(Face face, string text)
    {
        if (face.IsBuiltIn) return false;
        bool added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            // Each letter is asked for once: one the font file does not have stays a box, it is not reloaded for again.
            if (rune.Value >= 0x20 && face.CodePoints.Add(rune.Value)) added = true;
        }
        return added;
    }

    private static bool IsDefault(Font font) => font.Texture.Id == Raylib.GetFontDefault().Texture.Id;

    public void Dispose()
    {
        foreach (var face in new[] { _regular, _bold })
        {
            if (face.Growing is not { } growing) continue;
            face.Growing = null;
            try
            {
                if (growing.Wait(TimeSpan.FromSeconds(2)) && growing.Result is { } atlas)
                {
                    Raylib.UnloadImage(atlas.Image);
                    Raylib.UnloadFontData(atlas.Glyphs, atlas.Count);
                    Raylib.MemFree(atlas.Recs);
                }
            }
            catch (AggregateException) { }
        }
        Unload(_regular);
        if (_bold != _regular) Unload(_bold);
        _labels.Clear();
    }

    private static void Unload(Face face)
    {
        if (face.Loaded && !face.IsBuiltIn && face.Font.Texture.Id != 0) Raylib.UnloadFont(face.Font);
        face.Loaded = false;
        face.Font = default;
    }
}
