using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Rendering;
using Raylib_cs;
using EngineImage = Pebblegap.Engine.Rendering.Image;

namespace Pebblegap.Desktop;

/// <summary>
/// Textures of sprites, kept in the sprite's backend handle. A sprite with no texture yet is made when a frame first
/// draws it (from the disk cache when it is there, else rasterised), or earlier, off the main thread, once
/// <see cref="Prefetch"/> asks for it; a sprite shown much larger than its texture is drawn again off the main
/// thread and shown at the old density until the new one is ready. Pixels made are kept in the disk cache.
/// </summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    private const int MaxSide = 4096;

    /// <summary>The largest sprite read from the cache: its size and the RGBA of the largest side the renderer takes.</summary>
    private const long MaxCachedBytes = 8 + 4L * MaxSide * MaxSide;
    private const float RedrawGrowth = 1.5f;
    private const string CacheKind = "sprites";
    // Textures taken up per frame from finished background work; each upload is a copy into the GL driver.
    private const int UploadsPerFrame = 4;

    private readonly Logger _log;
    private readonly DiskCache? _cache;
    private readonly List<Entry> _all = new(128);
    private readonly List<Entry> _pending = new(64);
    // A few threads of their own: each keeps a rasterising canvas as large as the largest sprite it drew, so their
    // number bounds that memory; drawing the menu meanwhile keeps the rest of the machine.
    private readonly WorkerThreads _workers = new(Math.Clamp(Environment.ProcessorCount / 3, 1, 4), "sprites", ReleaseBuffers, TimeSpan.FromSeconds(1));

    // What the last picture drawn on this worker keeps there, let go once the worker has had nothing to do for a while:
    // a canvas sized for a full-screen layer would otherwise stay for the whole session on every worker.
    [ThreadStatic] private static Action? t_release;

    private static void ReleaseBuffers()
    {
        t_release?.Invoke();
        t_release = null;
    }

    public SpriteTextures(Logger log, DiskCache? cache = null)
    {
        _log = log;
        _cache = cache;
    }

    /// <summary>When the frame is measured: counts the sprites rasterised in it.</summary>
    public FrameStats? Stats { get; set; }

    /// <summary>Sprites rasterised on the main thread, because a frame needed them before they were ready.</summary>
    public int MadeOnMainThread { get; private set; }

    /// <summary>Background work waiting or running.</summary>
    public int PendingCount => _pending.Count;

    private sealed class Entry
    {
        public required Sprite Sprite;
        public Texture2D Texture;
        public bool HasTexture;
        public float Density;
        public bool Failed;
        public Job? Job;
    }

    private sealed class Job
    {
        public float Density;
        public required Task<EngineImage?> Work;
    }

    /// <summary>The sprite's texture for drawing at a density (pixels per sprite unit); false when it has no pixels.</summary>
    public bool TryGet(Sprite sprite, float density, out Texture2D texture)
    {
        var entry = EntryOf(sprite);
        texture = entry.Texture;
        if (entry.Failed) return false;
        density = Cap(sprite, density);
        if (entry.HasTexture && density <= entry.Density * RedrawGrowth) return true;
        if (entry.HasTexture)
        {
            // Larger than it was made: drawn again off the main thread, shown as it is until then.
            if (entry.Job == null || entry.Job.Density * RedrawGrowth < density) Start(entry, density);
            return true;
        }
        if (entry.Job is { } job && job.Density * RedrawGrowth >= density)
        {
            // Being made already (the scene's first frame starts them all at once): wait for it.
            Finish(entry, job, job.Work.GetAwaiter().GetResult());
        }
        else
        {
            if (Stats != null) Stats.Rasterised++;
            MadeOnMainThread++;
            var made = Make(sprite, density);
            Finish(entry, new Job { Density = density, Work = Task.FromResult(made) }, made);
        }
        texture = entry.Texture;
        return entry.HasTexture;
    }

    /// <summary>Starts making the sprite at the density off the main thread, unless it has (or is getting) one as good.</summary>
    public void Prefetch(Sprite sprite, float density, bool urgent = false)
    {
        if (sprite.Rasterize == null) return;
        var entry = EntryOf(sprite);
        if (entry.Failed) return;
        density = Cap(sprite, density);
        if (entry.HasTexture && density <= entry.Density * RedrawGrowth) return;
        if (entry.Job != null && density <= entry.Job.Density * RedrawGrowth) return;
        Start(entry, density, urgent);
    }

    /// <summary>Takes up background work that has finished: a few textures a frame.</summary>
    public void Pump()
    {
        int uploads = 0;
        for (int i = _pending.Count - 1; i >= 0 && uploads < UploadsPerFrame; i--)
        {
            var entry = _pending[i];
            var job = entry.Job;
            if (job == null || !job.Work.IsCompleted) continue;
            Finish(entry, job, job.Work.IsCompletedSuccessfully ? job.Work.Result : null);
            uploads++;
        }
    }

    private Entry EntryOf(Sprite sprite)
    {
        if (sprite.BackendHandle is Entry entry) return entry;
        entry = new Entry { Sprite = sprite };
        sprite.BackendHandle = entry;
        _all.Add(entry);
        return entry;
    }

    private void Start(Entry entry, float density, bool urgent = false)
    {
        var sprite = entry.Sprite;
        if (entry.Job == null) _pending.Add(entry);
        entry.Job = new Job
        {
            Density = density,
            Work = _workers.Run(() => Make(sprite, density), urgent),
        };
    }

    private void Finish(Entry entry, Job job, EngineImage? image)
    {
        if (entry.Job == job)
        {
            entry.Job = null;
            _pending.Remove(entry);
        }
        if (image == null)
        {
            // Keep a texture made earlier; a sprite that never drew stays empty.
            if (!entry.HasTexture) entry.Failed = true;
            return;
        }
        if (entry.HasTexture && job.Density <= entry.Density) return;
        var texture = Upload(image);
        if (entry.HasTexture)
        {
            // Sprites drawn earlier this frame still point at the old texture.
            Rlgl.DrawRenderBatchActive();
            _opaque.Remove(entry.Texture.Id);
            Raylib.UnloadTexture(entry.Texture);
        }
        if (IsOpaque(image)) _opaque.Add(texture.Id);
        entry.Texture = texture;
        entry.HasTexture = true;
        entry.Density = job.Density;
    }

    private static float Cap(Sprite sprite, float density)
    {
        float side = MathF.Max(sprite.Size.X, sprite.Size.Y);
        if (side > 0 && density * side > MaxSide) density = MaxSide / side;
        return MathF.Max(density, 1e-3f);
    }

    /// <summary>The sprite's pixels at the density, edges bled, from the cache or rasterised (and then cached). Any thread.</summary>
    private EngineImage? Make(Sprite sprite, float density)
    {
        var rasterize = sprite.Rasterize;
        if (rasterize == null) return null;
        string? key = sprite.CacheKey == null ? null
            : sprite.CacheKey + "@" + density.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        if (key != null && FromCache(key) is { } cached) return cached;
        EngineImage image;
        try
        {
            image = rasterize(density);
            t_release = sprite.ReleaseThreadBuffers;
        }
        catch (Exception e)
        {
            _log.Write(LogLevel.Warning, "The sprite '" + sprite.Name + "' could not be drawn: " + e.Message);
            return null;
        }
        BleedColour(image);
        if (key != null && _cache != null) Keep(_cache, key, image);
        return image;
    }

    // Cache writes wait behind the urgent work, so a frame waiting for a picture never waits for the disk as well.
    private readonly List<Task<bool>> _writes = new();

    private void Keep(DiskCache cache, string key, EngineImage image)
    {
        var write = _workers.Run(() =>
        {
            cache.Write(CacheKind, key, SizeOf(image), image.Rgba);
            return true;
        }, urgent: false);
        lock (_writes)
        {
            _writes.RemoveAll(w => w.IsCompleted);
            _writes.Add(write);
        }
    }

    private static byte[] SizeOf(EngineImage image)
    {
        var bytes = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes, image.Width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), image.Height);
        return bytes;
    }

    // The size is the entry's head and the pixels its body, read straight into the image's own array.
    private EngineImage? FromCache(string key)
    {
        if (_cache == null) return null;
        Span<byte> size = stackalloc byte[8];
        if (_cache.Read(CacheKind, key, MaxCachedBytes, size) is not { } rgba) return null;
        int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(size);
        int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(size[4..]);
        if (w <= 0 || h <= 0 || w > MaxSide * 2 || h > MaxSide * 2 || (long)w * h * 4 != rgba.Length) return null;
        return new EngineImage(w, h, rgba);
    }

    // Textures without a transparent pixel: drawn untinted by alpha, they need no blending.
    private readonly HashSet<uint> _opaque = new();

    /// <summary>Whether every pixel of the texture is opaque.</summary>
    public bool IsOpaque(Texture2D texture) => _opaque.Contains(texture.Id);

    private static bool IsOpaque(EngineImage image)
    {
        var rgba = image.Rgba;
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    public static Texture2D Upload(EngineImage image)
    {
        Texture2D texture;
        fixed (byte* pixels = image.Rgba)
        {
            var native = new Raylib_cs.Image
            {
                Data = pixels,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(native);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        // Repeating edges would bleed the opposite side in when filtered.
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of their visible neighbours, so filtering between an edge and
    /// the empty space around it fades the edge out instead of darkening it.
    /// </summary>
    internal static void BleedColour(EngineImage image, int passes = 2)
    {
        int w = image.Width, h = image.Height;
        var p = image.Rgba;
        var filled = new bool[w * h];
        for (int i = 0; i < filled.Length; i++) filled[i] = p[i * 4 + 3] != 0;
        var newly = new List<int>();
        for (int pass = 0; pass < passes; pass++)
        {
            newly.Clear();
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                if (filled[i]) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (int dy = -1; dy <= 1; dy++)
                {
                    int ny = y + dy;
                    if ((uint)ny >= (uint)h) continue;
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx;
                        if ((uint)nx >= (uint)w || !filled[ny * w + nx]) continue;
                        int j = (ny * w + nx) * 4;
                        r += p[j];
                        g += p[j + 1];
                        b += p[j + 2];
                        n++;
                    }
                }
                if (n == 0) continue;
                p[i * 4] = (byte)(r / n);
                p[i * 4 + 1] = (byte)(g / n);
                p[i * 4 + 2] = (byte)(b / n);
                newly.Add(i);
            }
            if (newly.Count == 0) break;
            foreach (int i in newly) filled[i] = true;
        }
    }

    public void Dispose()
    {
        // Work under way finishes (each is short); nothing more is uploaded.
        foreach (var entry in _pending)
            if (entry.Job is { } job) try { job.Work.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        _pending.Clear();
        // Pictures made are kept for the next launch, within a bound: a write not done by then is made again next time.
        Task<bool>[] writes;
        lock (_writes) writes = _writes.ToArray();
        try { Task.WaitAll(writes, TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        _workers.Dispose();
        foreach (var entry in _all)
        {
            if (entry.HasTexture) Raylib.UnloadTexture(entry.Texture);
            entry.HasTexture = false;
            entry.Failed = true;
        }
        _all.Clear();
    }
}
