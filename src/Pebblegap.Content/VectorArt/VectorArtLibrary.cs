/*
 * Turns an art folder, or JSON texts already in memory, into one set of definitions whose
 * references to each other are resolved. Load gathers the file texts and hands them to
 * FromSources, which reads the palette first, runs a new FileReader over each file and registers
 * the results by name. Link then connects includes and limb ends across files and refuses loops,
 * and the library object is created after that. AddSpritesTo passes the sprites to the engine,
 * each with a CacheKey hash that follows the links Link has set. Bad content ends the whole load
 * with an exception, so no half-built library is returned.
 */
using System.Numerics;
using System.Text.Json;
using Pebblegap.Engine.Rendering;

namespace Pebblegap.Content.VectorArt;

/// <summary>
/// Every vector definition of an art folder: palette.json plus any other *.json file below it, each holding
/// "sprites" and optionally "parts" (shapes only meant for "include"), and optionally "defaults" for its sprites.
/// </summary>
public sealed class VectorArtLibrary
{
    /// <summary>
    /// Compared with the path relative to the art folder, so just the palette at the top is
    /// special: a palette.json in a subfolder is read as a definition file.
    /// </summary>
    public const string PaletteFileName = "palette.json";

    private static readonly JsonDocumentOptions s_json = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Holds sprites and parts together under one set of names. The comparer is ordinal, so "Cat"
    /// and "cat" are two definitions.
    /// </summary>
    private readonly Dictionary<string, SpriteDefinition> _byName;
    /// <summary>
    /// The same objects as in the dictionary without the parts, kept as a list because it preserves
    /// load order.
    /// </summary>
    private readonly List<SpriteDefinition> _sprites;

    /// <summary>
    /// The palette text as read, kept for CacheKey. Any edit to it, even to whitespace, changes the
    /// key of every sprite.
    /// </summary>
    private readonly string _paletteSource;

    /// <summary>
    /// FromSources calls this after Link has succeeded, so the includes in an instance have their
    /// targets set.
    /// </summary>
    private VectorArtLibrary(Palette palette, string paletteSource, Dictionary<string, SpriteDefinition> byName, List<SpriteDefinition> sprites)
    {
        // The arguments are stored as they are, without copying; FromSources gives them up when it
        // returns.
        Palette = palette;
        _paletteSource = paletteSource;
        _byName = byName;
        _sprites = sprites;
    }

    public Palette Palette { get; }

    /// <summary>The sprites (not the parts), file by file in name order, each file in its own order.</summary>
    public IReadOnlyList<SpriteDefinition> Sprites => _sprites;

    /// <summary>Sprites and parts by name.</summary>
    public IReadOnlyDictionary<string, SpriteDefinition> Definitions => _byName;

    /// <summary>
    /// Finds parts as well as sprites. An unknown name is treated as the caller's mistake, hence
    /// KeyNotFoundException and not VectorArtException.
    /// </summary>
    public SpriteDefinition Get(string name) =>
        _byName.TryGetValue(name, out var d) ? d : throw new KeyNotFoundException($"No art definition named '{name}'.");

    /// <summary>
    /// The counterpart of Get for names that may be absent: it returns false and a null definition
    /// instead of throwing.
    /// </summary>
    public bool TryGet(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SpriteDefinition? definition) =>
        _byName.TryGetValue(name, out definition);

    /// <summary>Adds an engine sprite for every sprite definition.</summary>
    public void AddSpritesTo(SpriteLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        // The key is computed here, once per sprite, while drawing waits until the sprite's
        // Rasterize delegate is called. Parts are not in this list and so get no engine sprite.
        foreach (var d in _sprites) library.Add(d.ToSprite(CacheKey(d)));
    }

    /// <summary>
    /// What the sprite's pixels depend on, hashed: the rasteriser's version, the palette, and the definition's own
    /// JSON with that of every part it includes. The same key always draws the same picture.
    /// </summary>
    public string CacheKey(SpriteDefinition definition)
    {
        // The hash is fed piece by piece while the definitions are walked, so the texts need not
        // be joined first.
        var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        void Add(string text)
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(text));
            // The zero byte marks where a text ends. Without it "ab" then "c" would feed the same
            // bytes as "a" then "bc" and give the same key.
            hash.AppendData([0]);
        }
        // The order of these calls is part of the key: swapping two of them changes every key, and
        // pixels stored under the old ones are no longer found.
        Add("sprite");
        // Ties keys to the drawing code, so a new version number retires all earlier keys. The
        // invariant culture keeps the text the same under every regional setting.
        Add(Rasterizer.Version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Definitions may refer to colours by palette name, so their own JSON does not show when
        // such a colour changes.
        Add(_paletteSource);
        // Compares by reference. A part included several times is hashed at its first visit; the
        // later uses still count through the JSON of the definition that includes it.
        var seen = new HashSet<SpriteDefinition>();
        // Adds a definition before those it refers to, depth first in shape order, so the same
        // content is hashed in the same sequence each time.
        void Visit(SpriteDefinition d)
        {
            if (!seen.Add(d)) return;
            Add(d.Name);
            Add(d.Source);
            foreach (var shape in d.Shapes) VisitShape(shape);
        }
        void VisitShape(Shape shape)
        {
            // Just the shapes that lead to another definition matter here, as the rest are fully
            // covered by the owner's Source. A limb without an end part matches no case.
            switch (shape)
            {
                case IncludeShape { Target: { } t }: Visit(t); break;
                case LimbShape { End: { } e }: Visit(e); break;
                case GroupShape g: foreach (var c in g.Children) VisitShape(c); break;
            }
        }
        Visit(definition);
        // SHA-256 gives 32 bytes, so the key is 64 uppercase hex digits.
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>Reads an art folder. A bad definition throws <see cref="VectorArtException"/> naming file and sprite.</summary>
    public static VectorArtLibrary Load(string artDirectory)
    {
        ArgumentNullException.ThrowIfNull(artDirectory);
        // Checked up front so that a wrong path is reported as an art problem and not as an
        // exception from the file enumeration below.
        if (!Directory.Exists(artDirectory))
            throw new VectorArtException(artDirectory, null, "art folder not found");
        var palettePath = Path.Combine(artDirectory, PaletteFileName);
        if (!System.IO.File.Exists(palettePath))
            throw new VectorArtException(PaletteFileName, null, $"no {PaletteFileName} in {artDirectory}");
        var files = new List<(string, string)>();
        // Directory enumeration promises no order. Sorting ordinally fixes the order of Sprites,
        // and which of two equal names is reported as the duplicate, whatever the file system or
        // culture.
        foreach (var path in Directory.EnumerateFiles(artDirectory, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Forward slashes make labels equal on all platforms: "ui\icons.json" becomes
            // "ui/icons.json".
            var relative = Path.GetRelativePath(artDirectory, path).Replace('\\', '/');
            if (relative == PaletteFileName) continue;
            // A file that cannot be read surfaces as the ordinary I/O exception, since
            // VectorArtException is kept for problems with the content.
            files.Add((relative, System.IO.File.ReadAllText(path)));
        }
        return FromSources(System.IO.File.ReadAllText(palettePath), files);
    }

    /// <summary>Builds a library from file contents in memory; file names only label errors.</summary>
    public static VectorArtLibrary FromSources(string paletteJson, IEnumerable<(string File, string Json)> files)
    {
        ArgumentNullException.ThrowIfNull(paletteJson);
        ArgumentNullException.ThrowIfNull(files);
        // Has to come first, because the readers turn colour names into colours while they read.
        var palette = ReadPalette(paletteJson);
        var byName = new Dictionary<string, SpriteDefinition>(StringComparer.Ordinal);
        var sprites = new List<SpriteDefinition>();
        foreach (var (file, json) in files)
        {
            // A reader carries the file label and the name of the sprite being read, so each file
            // gets its own.
            var reader = new FileReader(file, palette);
            foreach (var d in reader.Read(json))
            {
                // Sprites and parts share one set of names across all files, so a part may not
                // reuse a sprite's name. The message points at the file that used it first.
                if (byName.TryGetValue(d.Name, out var other))
                    throw new VectorArtException(file, d.Name, $"name already used in {other.File}");
                byName.Add(d.Name, d);
                if (!d.IsPart) sprites.Add(d);
            }
        }
        // Runs once every file is registered, so a definition may include one that comes later or
        // sits in another file.
        Link(byName);
        return new VectorArtLibrary(palette, paletteJson, byName, sprites);
    }

    /// <summary>The file's JSON, or a <see cref="VectorArtException"/> naming the file.</summary>
    private static JsonDocument ParseDocument(string file, string json)
    {
        // Translates the parser's exception so callers have one type to catch. The sprite is null
        // because no definition has been reached yet, and the original exception stays as the
        // inner one.
        try
        {
            return JsonDocument.Parse(json, s_json);
        }
        catch (JsonException e)
        {
            throw new VectorArtException(file, null, $"not valid JSON ({e.Message})", e);
        }
    }

    /// <summary>
    /// Builds the name-to-colour map from the "colors" object; other top-level keys of the palette
    /// are ignored.
    /// </summary>
    private static Palette ReadPalette(string json)
    {
        // The document can be disposed at the end because names and colours are copied out of it.
        using (var doc = ParseDocument(PaletteFileName, json))
        {
            if (!doc.RootElement.TryGetProperty("colors", out var colors) || colors.ValueKind != JsonValueKind.Object)
                throw new VectorArtException(PaletteFileName, null, "needs a \"colors\" object of name: \"#rrggbb\"");
            // Ordinal, so colour names are case-sensitive just like definition names.
            var map = new Dictionary<string, Color>(StringComparer.Ordinal);
            foreach (var p in colors.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                    throw new VectorArtException(PaletteFileName, null, $"colour '{p.Name}' must be a \"#rrggbb\" string");
                try
                {
                    // Assigning through the indexer means that a name listed twice keeps its last
                    // colour.
                    map[p.Name] = Color.FromHex(p.Value.GetString()!);
                }
                catch (FormatException)
                {
                    // The FormatException is replaced by one that quotes the entry's name and
                    // text, so the entry can be found in the palette.
                    throw new VectorArtException(PaletteFileName, null, $"colour '{p.Name}' is not #rrggbb or #rrggbbaa: '{p.Value.GetString()}'");
                }
            }
            return new Palette(map);
        }
    }

    // Resolves includes and limb ends, and refuses a definition that includes itself through others.
    private static void Link(Dictionary<string, SpriteDefinition> byName)
    {
        // All targets are set before any cycle check, because the check follows Target and End and
        // would pass over links that are still null.
        foreach (var d in byName.Values)
            foreach (var s in d.Shapes) LinkShape(d, s, byName);
        // A definition missing from the map has not been visited, 1 means it is on the path being
        // walked, and 2 means it and everything below it is finished.
        var state = new Dictionary<SpriteDefinition, int>();
        // The names on the current path, outermost first, kept for the error message.
        var stack = new List<string>();
        // Every definition is a starting point, since a loop among parts may not be reachable from
        // any sprite. Finished ones return at once, so each is walked a single time.
        foreach (var d in byName.Values) CheckCycles(d, state, stack);
    }

    /// <summary>
    /// Fills in the references of one shape. The owner is passed down through groups so that an
    /// unknown name is reported against the definition that holds it.
    /// </summary>
    private static void LinkShape(SpriteDefinition owner, Shape shape, Dictionary<string, SpriteDefinition> byName)
    {
        switch (shape)
        {
            case IncludeShape inc:
                // Looks among sprites and parts alike, so a sprite may also be included.
                inc.Target = byName.TryGetValue(inc.Name, out var t) ? t
                    : throw new VectorArtException(owner.File, owner.Name, $"includes unknown definition '{inc.Name}'");
                break;
            // Matches limbs that name an end part; for the others End stays null.
            case LimbShape { EndName: { } endName } limb:
                limb.End = byName.TryGetValue(endName, out var e) ? e
                    : throw new VectorArtException(owner.File, owner.Name, $"limb ends in unknown definition '{endName}'");
                break;
            case GroupShape g:
                foreach (var c in g.Children) LinkShape(owner, c, byName);
                break;
        }
    }

    /// <summary>
    /// Depth-first walk that throws on meeting a definition still on its own path. Meeting a
    /// finished one is fine: two sprites sharing a part form no loop.
    /// </summary>
    private static void CheckCycles(SpriteDefinition d, Dictionary<SpriteDefinition, int> state, List<string> stack)
    {
        if (state.TryGetValue(d, out var s))
        {
            if (s == 1)
            {
                // Cuts off the lead-in to the loop. With a including b, b including c and c
                // including b, the stack is a, b, c and the index is 1, so the message reads "b ->
                // c -> b".
                int from = stack.IndexOf(d.Name);
                throw new VectorArtException(d.File, d.Name, $"includes itself ({string.Join(" -> ", stack.Skip(from))} -> {d.Name})");
            }
            return;
        }
        // Marked before descending, so that a reference back to this definition is recognised; a
        // definition that includes itself directly fails on the first step.
        state[d] = 1;
        stack.Add(d.Name);
        foreach (var shape in d.Shapes) VisitIncludes(shape, state, stack);
        // Undone in step with the Add above, so the stack holds exactly the path to the caller
        // again.
        stack.RemoveAt(stack.Count - 1);
        state[d] = 2;
    }

    /// <summary>
    /// Follows the same references that LinkShape sets and CacheKey hashes. A new kind of shape
    /// that refers to a definition has to be added to all three.
    /// </summary>
    private static void VisitIncludes(Shape shape, Dictionary<SpriteDefinition, int> state, List<string> stack)
    {
        switch (shape)
        {
            case IncludeShape { Target: { } t }:
                CheckCycles(t, state, stack);
                break;
            case LimbShape { End: { } e }:
                CheckCycles(e, state, stack);
                break;
            case GroupShape g:
                foreach (var c in g.Children) VisitIncludes(c, state, stack);
                break;
        }
    }

    /// <summary>Reads one definition file; every problem is reported with the file and the sprite.</summary>
    private sealed class FileReader
    {
        private readonly string _file;
        private readonly Palette _palette;
        /// <summary>
        /// The name put into error messages by Fail. ReadDefinition clears it on entry and sets it
        /// as soon as the name is known.
        /// </summary>
        private string? _sprite;

        public FileReader(string file, Palette palette)
        {
            _file = file;
            _palette = palette;
        }

        /// <summary>
        /// Returns sprites and parts in file order, told apart by IsPart. References between them
        /// are still plain names at this point.
        /// </summary>
        public List<SpriteDefinition> Read(string json)
        {
            // The document's memory is released on return, so definitions keep strings and numbers
            // and no JsonElement.
            using (var doc = ParseDocument(_file, json))
            {
                var root = doc.RootElement;
                // Tested before any property lookup, because TryGetProperty throws its own
                // exception on a value that is not an object.
                if (root.ValueKind != JsonValueKind.Object)
                    throw Fail("the file must hold an object with \"sprites\" and/or \"parts\"");
                // Apply when neither the file nor the definition sets a value: the pivot is the
                // centre, and there is no density.
                Vector2 defaultPivot = new(0.5f, 0.5f);
                float? defaultPpu = null;
                // Fetched ahead of the loop, so "defaults" takes effect even when it stands after
                // the sprites in the file.
                if (root.TryGetProperty("defaults", out var defaults))
                {
                    if (defaults.TryGetProperty("pivot", out var dp)) defaultPivot = Vec(dp, "defaults.pivot");
                    if (defaults.TryGetProperty("pixelsPerUnit", out var dppu)) defaultPpu = Positive(dppu, "defaults.pixelsPerUnit");
                }
                var list = new List<SpriteDefinition>();
                foreach (var p in root.EnumerateObject())
                {
                    bool parts = p.Name == "parts";
                    if (p.Name is "defaults" or "comment") continue;
                    // Unknown keys are errors so that a slip such as "sprite" for "sprites" does
                    // not silently drop a whole list.
                    if (!parts && p.Name != "sprites") throw Fail($"unknown top-level key '{p.Name}' (want sprites, parts, defaults)");
                    if (p.Value.ValueKind != JsonValueKind.Array) throw Fail($"'{p.Name}' must be an array");
                    foreach (var e in p.Value.EnumerateArray())
                        list.Add(ReadDefinition(e, parts, defaultPivot, defaultPpu));
                }
                return list;
            }
        }

        private SpriteDefinition ReadDefinition(JsonElement e, bool isPart, Vector2 defaultPivot, float? defaultPpu)
        {
            // Cleared first, so a definition without a name is not blamed on the one before it.
            _sprite = null;
            if (e.ValueKind != JsonValueKind.Object) throw Fail("each definition must be an object");
            // A name of blanks counts as missing, but a valid name is kept untrimmed.
            if (!e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(n.GetString()))
                throw Fail("a definition has no \"name\"");
            _sprite = n.GetString()!;
            // A part may leave the size out and then keeps zero; if it gives one, the same check
            // applies as for a sprite.
            Vector2 size = Vector2.Zero;
            if (e.TryGetProperty("size", out var s))
            {
                size = Vec(s, "size");
                if (size.X <= 0 || size.Y <= 0) throw Fail("size must be positive");
            }
            else if (!isPart) throw Fail("missing \"size\" [w, h]");
            var pivot = e.TryGetProperty("pivot", out var pv) ? Vec(pv, "pivot") : defaultPivot;
            // The definition's own value wins over the file's default. Writing null is an error,
            // not a way to drop the default.
            float? ppu = e.TryGetProperty("pixelsPerUnit", out var pp) ? Positive(pp, "pixelsPerUnit") : defaultPpu;
            // The array must be present but may be empty.
            if (!e.TryGetProperty("shapes", out var shapes) || shapes.ValueKind != JsonValueKind.Array)
                throw Fail("missing \"shapes\" array");
            // A new definition key must be listed here as well as read above, or files using it
            // are refused.
            foreach (var p in e.EnumerateObject())
                if (p.Name is not ("name" or "size" or "pivot" or "pixelsPerUnit" or "shapes" or "comment"))
                    throw Fail($"unknown key '{p.Name}'");
            // Source is the element's exact text, including its comments and whitespace, so even a
            // reworded comment gives the sprite a new cache key.
            var result = new SpriteDefinition
            {
                Name = _sprite,
                Size = size,
                Pivot = pivot,
                PixelsPerUnit = ppu,
                Shapes = ReadShapes(shapes, "shapes"),
                IsPart = isPart,
                File = _file,
                Source = e.GetRawText(),
            };
            return result;
        }

        /// <summary>
        /// Calls ReadShape for each element, which calls back here for groups. The label grows with
        /// the nesting, as in "shapes[2] (group).shapes[0] (rect).fill".
        /// </summary>
        private List<Shape> ReadShapes(JsonElement array, string where)
        {
            var list = new List<Shape>(array.GetArrayLength());
            int i = 0;
            foreach (var e in array.EnumerateArray()) list.Add(ReadShape(e, $"{where}[{i++}]"));
            return list;
        }

        /// <summary>
        /// Keys every shape type accepts. A new one needs an entry here, a read in ReadShape, and
        /// an assignment in each shape initialiser, including the one in ReadLimb.
        /// </summary>
        private static readonly HashSet<string> s_common = new(StringComparer.Ordinal)
        {
            "type", "fill", "stroke", "strokeWidth", "opacity", "blur", "translate", "rotate", "scale", "origin", "comment",
        };

        private Shape ReadShape(JsonElement e, string where)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail($"{where}: a shape must be an object");
            if (!e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                throw Fail($"{where}: shape has no \"type\"");
            var type = t.GetString()!;
            where = $"{where} ({type})";
            // The keys that belong to this type alone. Unknown types are refused here, and the
            // second switch below relies on that.
            string[] own = type switch
            {
                "rect" => new[] { "x", "y", "w", "h", "radius" },
                "circle" => new[] { "c", "r" },
                "ellipse" => new[] { "c", "rx", "ry" },
                "polygon" => new[] { "points", "holes", "smooth" },
                "line" => new[] { "points", "width", "smooth", "closed" },
                "arc" => new[] { "c", "r", "inner", "start", "end" },
                "limb" => new[] { "root", "angles", "lengths", "width", "end", "endRotate" },
                "group" => new[] { "shapes", "merge" },
                "include" => new[] { "name" },
                _ => throw Fail($"{where}: unknown shape type '{type}' (rect, circle, ellipse, polygon, line, arc, limb, group, include)"),
            };
            // Refuses keys of other types too: "rx" on a circle is an error instead of being
            // ignored.
            foreach (var p in e.EnumerateObject())
                if (!s_common.Contains(p.Name) && Array.IndexOf(own, p.Name) < 0)
                    throw Fail($"{where}: unknown key '{p.Name}'");

            // An absent paint stays null, which means the enclosing group's paint. The string
            // "none" gives Paint.None, which is a value of its own and does not inherit.
            Paint? fill = e.TryGetProperty("fill", out var f) ? ReadPaint(f, where + ".fill") : null;
            Paint? stroke = e.TryGetProperty("stroke", out var st) ? ReadPaint(st, where + ".stroke") : null;
            // Null inherits the group's width, while an explicit 0 is kept as 0.
            float? strokeWidth = e.TryGetProperty("strokeWidth", out var sw) ? NonNegative(sw, where + ".strokeWidth") : null;
            float opacity = e.TryGetProperty("opacity", out var op) ? Num(op, where + ".opacity") : 1;
            if (opacity < 0 || opacity > 1) throw Fail($"{where}: opacity must be 0..1");
            float blur = e.TryGetProperty("blur", out var bl) ? NonNegative(bl, where + ".blur") : 0;
            var translate = e.TryGetProperty("translate", out var tr) ? Vec(tr, where + ".translate") : Vector2.Zero;
            float rotate = e.TryGetProperty("rotate", out var ro) ? Num(ro, where + ".rotate") : 0;
            var scale = Vector2.One;
            // A single number scales both axes, so 2 means (2, 2). Negative factors are accepted:
            // [-1, 1] mirrors the shape left to right about its origin.
            if (e.TryGetProperty("scale", out var sc))
                scale = sc.ValueKind == JsonValueKind.Number ? new Vector2(Num(sc, where + ".scale")) : Vec(sc, where + ".scale");
            var origin = e.TryGetProperty("origin", out var or) ? Vec(or, where + ".origin") : Vector2.Zero;

            // The last arm needs no type test, because the first switch has already let through
            // just the listed names and "include" is the one left.
            Shape shape = type switch
            {
                "rect" => new RectShape
                {
                    X = Req(e, "x", where), Y = Req(e, "y", where),
                    Width = PositiveReq(e, "w", where), Height = PositiveReq(e, "h", where),
                    Radius = e.TryGetProperty("radius", out var r) ? NonNegative(r, where + ".radius") : 0,
                    Fill = fill, Stroke = stroke, StrokeWidth = strokeWidth, Opacity = opacity, Blur = blur,
                    Translate = translate, Rotate = rotate, Scale = scale, Origin = origin,
                },
                "circle" => new CircleShape
                {
                    Center = VecReq(e, "c", where), Radius = PositiveReq(e, "r", where),
                    Fill = fill, Stroke = stroke, StrokeWidth = strokeWidth, Opacity = opacity, Blur = blur,
                    Translate = translate, Rotate = rotate, Scale = scale, Origin = origin,
                },
                "ellipse" => new EllipseShape
                {
                    Center = VecReq(e, "c", where), RadiusX = PositiveReq(e, "rx", where), RadiusY = PositiveReq(e, "ry", where),
                    Fill = fill, Stroke = stroke, StrokeWidth = strokeWidth, Opacity = opacity, Blur = blur,
                    Translate = translate, Rotate = rotate, Scale = scale, Origin = origin,
                },
                "polygon" => new PolygonShape
                {
                    Points = PointsReq(e, "points", where, 3),
                    Holes = ReadHoles(e, where),
                    Smooth = Bool(e, "smooth", where),
                    Fill = fill, Stroke = stroke, StrokeWidth = strokeWidth, Opacity = opacity, Blur = blur,
                    Translate = translate, Rotate = rotate, Scale = scale, Origin = origin,
                },
                "line" => new LineShape
                {
                    Points = PointsReq(e, "points", where, 2),
                    Width = PositiveReq(e, "width", where),
                    Smooth = Bool(e, "smooth", where),
                    Closed = Bool(e, "closed", where),
                    Fill = fill, Stroke = stroke, StrokeWidth = strokeWidth, Opacity = opacity, Blur = blur,
                    Translate = translate, Rotate = rotate, Scale = scale, Origin = origin,
                },
                "arc" => new ArcShape
                {
                    Center = VecReq(e, "c", where), Radius = PositiveReq(e, "r", where),
                    InnerRadius = e.TryGetProperty("inner", out var inner) ? NonNegative(inner, where + ".inner") : 0,
                    StartAngle = e.TryGetProperty("start", out var sa) ? Num(sa, where + ".start") : 0,
                    EndAngle = e.TryGetProperty("end", out var ea) ? Num(ea, where + ".end") : 360,
                    Fill = fill, Stroke = stroke, StrokeWidth = strokeWidth, Opacity = opacity, Blur = blur,
                    Translate = translate, Rotate = rotate, Scale = scale, Origin = origin,
                },
                "limb" => ReadLimb(e, where, fill, stroke, strokeWidth, opacity, blur, translate, rotate, scale, origin),
                "group" => new GroupShape
                {
                    Children = e.TryGetProperty("shapes", out var gs) && gs.ValueKind == JsonValueKind.Array
                        ? ReadShapes(gs, where + ".shapes")
                        : throw Fail($"{where}: a group needs a \"shapes\" array"),
                    Merge = Bool(e, "merge", where),
                    Fill = fill, Stroke = stroke, StrokeWidth = strokeWidth, Opacity = opacity, Blur = blur,
                    Translate = translate, Rotate = rotate, Scale = scale, Origin = origin,
                },
                _ => new IncludeShape
                {
                    Name = e.TryGetProperty("name", out var iname) && iname.ValueKind == JsonValueKind.String
                        ? iname.GetString()! : throw Fail($"{where}: an include needs the \"name\" of a definition"),
                    Fill = fill, Stroke = stroke, StrokeWidth = strokeWidth, Opacity = opacity, Blur = blur,
                    Translate = translate, Rotate = rotate, Scale = scale, Origin = origin,
                },
            };
            // Checked after building, when both radii are known. Equal values are refused too,
            // since a ring from 10 to 10 has no area.
            if (shape is ArcShape arc && arc.InnerRadius >= arc.Radius) throw Fail($"{where}: inner radius must be below r");
            return shape;
        }

        private LimbShape ReadLimb(JsonElement e, string where, Paint? fill, Paint? stroke, float? strokeWidth, float opacity,
            float blur, Vector2 translate, float rotate, Vector2 scale, Vector2 origin)
        {
            // Both lists are required; an empty one passes Numbers and is caught by the count
            // check below.
            var angles = Numbers(e, "angles", where);
            var lengths = Numbers(e, "lengths", where);
            // Angles and lengths are paired by index. LimbShape.Joints reads a length for each
            // angle, so a shorter list would make it index past the end.
            if (angles.Count == 0 || angles.Count != lengths.Count)
                throw Fail($"{where}: a limb needs as many angles as lengths (at least one)");
            // Null means no end part. Just the name is stored here; Link looks it up once all
            // files are read.
            string? end = null;
            if (e.TryGetProperty("end", out var en))
                end = en.ValueKind == JsonValueKind.String ? en.GetString() : throw Fail($"{where}: \"end\" must name a definition");
            return new LimbShape
            {
                Root = VecReq(e, "root", where),
                Angles = angles,
                Lengths = lengths,
                Width = PositiveReq(e, "width", where),
                EndName = end,
                EndRotate = e.TryGetProperty("endRotate", out var er) ? Num(er, where + ".endRotate") : 0,
                Fill = fill, Stroke = stroke, StrokeWidth = strokeWidth, Opacity = opacity, Blur = blur,
                Translate = translate, Rotate = rotate, Scale = scale, Origin = origin,
            };
        }

        /// <summary>
        /// Accepts a colour string or a linear gradient object with "from", "to" and "stops".
        /// </summary>
        private Paint ReadPaint(JsonElement e, string where)
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                var text = e.GetString()!;
                // Tested before the palette, so a palette colour named "none" cannot be reached as
                // a fill or stroke.
                if (text == "none") return Paint.None;
                return Paint.Solid(ColorOf(text, where));
            }
            if (e.ValueKind != JsonValueKind.Object)
                throw Fail($"{where}: a paint is a colour string or a gradient object");
            var from = VecReq(e, "from", where);
            var to = VecReq(e, "to", where);
            // One stop is enough; an empty list is refused.
            if (!e.TryGetProperty("stops", out var stops) || stops.ValueKind != JsonValueKind.Array || stops.GetArrayLength() == 0)
                throw Fail($"{where}: a gradient needs \"stops\": [[offset, colour], ...]");
            var list = new List<GradientStop>();
            foreach (var s in stops.EnumerateArray())
            {
                // The tests depend on their order: the elements may be indexed only after the
                // value is known to be an array of two.
                if (s.ValueKind != JsonValueKind.Array || s.GetArrayLength() != 2 || s[0].ValueKind != JsonValueKind.Number
                    || s[1].ValueKind != JsonValueKind.String)
                    throw Fail($"{where}: each gradient stop is [offset, \"colour\"]");
                list.Add(new GradientStop(s[0].GetSingle(), ColorOf(s[1].GetString()!, where)));
            }
            return Paint.Linear(from, to, list);
        }

        /// <summary>
        /// Resolves the text to a colour at once, so shapes keep colours and not palette names. The
        /// palette supplies the reason for a failure and this adds the place.
        /// </summary>
        private Color ColorOf(string text, string where) =>
            _palette.TryResolve(text, out var c, out var error) ? c : throw Fail($"{where}: {error}");

        private IReadOnlyList<IReadOnlyList<Vector2>> ReadHoles(JsonElement e, string where)
        {
            // Holes are optional, unlike the outline itself, so a missing key gives an empty list
            // and not an error.
            if (!e.TryGetProperty("holes", out var h)) return Array.Empty<IReadOnlyList<Vector2>>();
            if (h.ValueKind != JsonValueKind.Array) throw Fail($"{where}: holes must be an array of point lists");
            var list = new List<IReadOnlyList<Vector2>>();
            // Each hole is a closed outline and needs at least three points, like the polygon.
            foreach (var hole in h.EnumerateArray()) list.Add(Points(hole, where + ".holes", 3));
            return list;
        }

        /// <summary>
        /// The minimum depends on the shape: 3 for a polygon, 2 for a line.
        /// </summary>
        private List<Vector2> PointsReq(JsonElement e, string key, string where, int min) =>
            e.TryGetProperty(key, out var p) ? Points(p, $"{where}.{key}", min) : throw Fail($"{where}: missing \"{key}\"");

        // [[x, y], ...] or the flat [x, y, x, y, ...].
        private List<Vector2> Points(JsonElement e, string where, int min)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Fail($"{where}: points must be an array");
            var list = new List<Vector2>();
            // The first element decides the form for the whole list, so a list mixing numbers and
            // pairs fails in Num or Vec. Flat [0, 0, 4, 0, 4, 3] gives the points (0, 0), (4, 0)
            // and (4, 3).
            if (e.GetArrayLength() > 0 && e[0].ValueKind == JsonValueKind.Number)
            {
                // Keeps e[i + 1] in the loop below within the array; five numbers would leave an x
                // without its y.
                if (e.GetArrayLength() % 2 != 0) throw Fail($"{where}: a flat point list needs an even count of numbers");
                for (int i = 0; i < e.GetArrayLength(); i += 2) list.Add(new Vector2(Num(e[i], where), Num(e[i + 1], where)));
            }
            else
            {
                // An empty array also comes this way, adds nothing and is refused by the minimum
                // below.
                foreach (var p in e.EnumerateArray()) list.Add(Vec(p, where));
            }
            // Counts points, not numbers: a flat polygon needs six numbers.
            if (list.Count < min) throw Fail($"{where}: needs at least {min} points");
            return list;
        }

        private List<float> Numbers(JsonElement e, string key, string where)
        {
            if (!e.TryGetProperty(key, out var a) || a.ValueKind != JsonValueKind.Array) throw Fail($"{where}: missing \"{key}\" array");
            var list = new List<float>();
            foreach (var v in a.EnumerateArray()) list.Add(Num(v, $"{where}.{key}"));
            return list;
        }

        private bool Bool(JsonElement e, string key, string where)
        {
            if (!e.TryGetProperty(key, out var b)) return false;
            return b.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail($"{where}: \"{key}\" must be true or false"),
            };
        }

        private float Req(JsonElement e, string key, string where) =>
            e.TryGetProperty(key, out var v) ? Num(v, $"{where}.{key}") : throw Fail($"{where}: missing \"{key}\"");

        /// <summary>
        /// Goes through Req, so a missing key, a value that is not a number and a value of zero or
        /// less each get their own message.
        /// </summary>
        private float PositiveReq(JsonElement e, string key, string where)
        {
            float v = Req(e, key, where);
            return v > 0 ? v : throw Fail($"{where}: \"{key}\" must be above zero");
        }

        private Vector2 VecReq(JsonElement e, string key, string where) =>
            e.TryGetProperty(key, out var v) ? Vec(v, $"{where}.{key}") : throw Fail($"{where}: missing \"{key}\" [x, y]");

        private Vector2 Vec(JsonElement e, string where)
        {
            // The kind is tested first because GetArrayLength throws on anything that is not an
            // array.
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2)
                throw Fail($"{where}: want a pair [x, y], got {Shorten(e)}");
            return new Vector2(Num(e[0], where), Num(e[1], where));
        }

        /// <summary>
        /// Nearly all numbers pass through here, so the sign and range checks built on it compare
        /// finite values.
        /// </summary>
        private float Num(JsonElement e, string where)
        {
            if (e.ValueKind != JsonValueKind.Number) throw Fail($"{where}: want a number, got {Shorten(e)}");
            float v = e.GetSingle();
            // A number too large for a float, such as 1e99, is read as infinity and is refused
            // here.
            return float.IsFinite(v) ? v : throw Fail($"{where}: number out of range");
        }

        /// <summary>
        /// For values where zero is meaningful, such as no blur or square corners.
        /// </summary>
        private float NonNegative(JsonElement e, string where)
        {
            float v = Num(e, where);
            return v >= 0 ? v : throw Fail($"{where}: must not be negative");
        }

        /// <summary>
        /// For an element already looked up; PositiveReq does the same starting from a key.
        /// </summary>
        private float Positive(JsonElement e, string where)
        {
            float v = Num(e, where);
            return v > 0 ? v : throw Fail($"{where}: must be above zero");
        }

        /// <summary>
        /// Keeps messages readable when the wrong value is a long array or object: a text of 41
        /// characters or more is cut to its first 40 plus an ellipsis.
        /// </summary>
        private static string Shorten(JsonElement e)
        {
            var raw = e.GetRawText();
            return raw.Length > 40 ? raw[..40] + "…" : raw;
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers write "throw Fail(...)", which
        /// also works inside conditional and switch expressions.
        /// </summary>
        private VectorArtException Fail(string problem) => new(_file, _sprite, problem);
    }
}
