/*
 * Hands out the GPU texture for a sprite, creating it on first request and freeing it after
 * disuse. TryGet finds or makes the sprite's Entry, then takes either the vector path, with one
 * texture per scale bucket, or the fixed path, with a single texture. BeginFrame advances the
 * frame counter that stamps each use, and its periodic sweep compares those stamps with the stale
 * limits. The entry list owns the textures, while the sprite's BackendCache is only a quick way
 * back to its entry. All of it needs a live graphics context, so Dispose has to run before the
 * window closes.
 */
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// GPU textures of sprites, kept in <see cref="Sprite.BackendCache"/>. Vector sprites are
/// rasterized per scale bucket (see <see cref="RasterScale"/>) so they stay sharp at any window
/// size; bitmaps and raw pixels are uploaded once (again when their pixels change). All textures
/// hold premultiplied alpha and are sampled bilinearly with clamped edges.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    /// <summary>A bucket texture that another bucket has replaced is freed after this many frames unused.</summary>
    const int StaleBucketFrames = 120;
    /// <summary>A sprite not drawn for this long gives all its textures back.</summary>
    const int StaleSpriteFrames = 1800;
    /// <summary>
    /// Frames between sweeps. A replaced bucket last used at frame 59 is 61 frames old at the sweep
    /// of frame 120, and goes at frame 180, when its age of 121 exceeds the limit.
    /// </summary>
    const int SweepEvery = 60;

    sealed class BucketTexture
    {
        public int Bucket;
        public Texture2D Texture;
        public long LastUsed;
    }

    /// <summary>
    /// Everything held for one sprite. Fixed and UploadedVersion mean something only while HasFixed
    /// is true; Svg and Buckets serve vector sprites.
    /// </summary>
    sealed class Entry
    {
        public required Sprite Sprite;
        public SvgRasterizer? Svg;
        public bool Failed;
        public bool HasFixed;
        public Texture2D Fixed;
        public int UploadedVersion;
        public readonly List<BucketTexture> Buckets = new();
        public long LastUsed;
    }

    readonly List<Entry> entries = new();
    /// <summary>
    /// Grows to the largest image converted and is overwritten by the next conversion, so its
    /// contents must be uploaded at once.
    /// </summary>
    byte[] scratch = Array.Empty<byte>();
    long frame;

    public int TextureCount
    {
        get
        {
            int n = 0;
            foreach (var e in entries) n += e.Buckets.Count + (e.HasFixed ? 1 : 0);
            return n;
        }
    }

    /// <summary>Called once a frame before drawing; frees textures nobody drew for a while.</summary>
    public void BeginFrame()
    {
        frame++;
        if (frame % SweepEvery != 0) return;
        // Both loops run backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (frame - e.LastUsed > StaleSpriteFrames)
            {
                Release(e);
                if (ReferenceEquals(e.Sprite.BackendCache, e)) e.Sprite.BackendCache = null;
                entries.RemoveAt(i);
                continue;
            }
            for (int b = e.Buckets.Count - 1; b >= 0; b--)
            {
                var bt = e.Buckets[b];
                // The second test spares the bucket the sprite was last drawn with: if both stamps
                // are 100, it stays at frame 300 despite its age, until the whole sprite goes
                // stale.
                if (frame - bt.LastUsed > StaleBucketFrames && bt.LastUsed < e.LastUsed)
                {
                    Raylib.UnloadTexture(bt.Texture);
                    e.Buckets.RemoveAt(b);
                }
            }
        }
    }

    /// <summary>
    /// The texture to draw a sprite with at a wanted raster scale (screen pixels per sprite pixel);
    /// false when the sprite cannot be drawn (logged once).
    /// </summary>
    public bool TryGet(Sprite sprite, float wantedScale, out Texture2D texture)
    {
        texture = default;
        var e = EntryOf(sprite);
        // A failed entry returns before its stamp is refreshed, so the sweep eventually drops it
        // even if the sprite is still requested, and the next request tries again.
        if (e.Failed) return false;
        e.LastUsed = frame;
        try
        {
            if (e.Svg is not null || sprite.Svg is not null) return TryGetVector(e, wantedScale, out texture);
            // Only raw pixels carry a version to compare; a bitmap stays as first uploaded.
            if (!e.HasFixed) UploadFixed(e);
            else if (sprite.Pixels is not null && e.UploadedVersion != sprite.PixelsVersion) Reupload(e);
            texture = e.Fixed;
            return true;
        }
        catch (Exception ex)
        {
            e.Failed = true;
            Release(e);
            Log.Error($"Sprite '{Describe(sprite)}' cannot be drawn and is left out: {ex.Message}");
            return false;
        }
    }

    static string Describe(Sprite s) => s.ResourcePath.Length > 0 ? s.ResourcePath : s.Name;

    Entry EntryOf(Sprite sprite)
    {
        // A cached entry counts only if it was made for this same sprite object; otherwise a new
        // one replaces it.
        if (sprite.BackendCache is Entry e && ReferenceEquals(e.Sprite, sprite)) return e;
        e = new Entry { Sprite = sprite, LastUsed = frame };
        sprite.BackendCache = e;
        entries.Add(e);
        return e;
    }

    bool TryGetVector(Entry e, float wantedScale, out Texture2D texture)
    {
        // A wanted scale of 1.5 gives bucket 2, which is scale 2, so a 100×50 sprite is rasterized
        // at 200×100. A scale of 1.9 lands in the same bucket and reuses that texture.
        int bucket = RasterScale.Bucket(wantedScale);
        foreach (var bt in e.Buckets)
        {
            if (bt.Bucket != bucket) continue;
            bt.LastUsed = frame;
            texture = bt.Texture;
            return true;
        }
        var sprite = e.Sprite;
        // The rasterizer is kept for later buckets until Release disposes it.
        e.Svg ??= new SvgRasterizer(sprite.Svg!, sprite.PixelWidth, sprite.PixelHeight);
        var (w, h) = RasterScale.TextureSize(sprite.PixelWidth, sprite.PixelHeight, bucket);
        var pixels = e.Svg.Rasterize(w, h);
        texture = Upload(pixels, w, h);
        e.Buckets.Add(new BucketTexture { Bucket = bucket, Texture = texture, LastUsed = frame });
        return true;
    }

    void UploadFixed(Entry e)
    {
        var sprite = e.Sprite;
        if (sprite.Pixels is { } px)
        {
            int w = (int)sprite.PixelWidth, h = (int)sprite.PixelHeight;
            e.Fixed = Upload(Premultiplied(px, sprite.PixelsPremultiplied), w, h);
            e.UploadedVersion = sprite.PixelsVersion;
        }
        else if (sprite.Bitmap is { } png)
        {
            var image = Raylib.LoadImageFromMemory(".png", png);
            if (image.Width <= 0 || image.Height <= 0) throw new FormatException("the PNG could not be decoded");
            try
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                Raylib.ImageAlphaPremultiply(ref image);
                e.Fixed = Raylib.LoadTextureFromImage(image);
                // This path bypasses Upload, so filter and wrap are set here.
                Configure(e.Fixed);
            }
            finally { Raylib.UnloadImage(image); }
        }
        else throw new FormatException("the sprite has no SVG, bitmap or pixels");
        e.HasFixed = true;
    }

    /// <summary>
    /// Overwrites the existing texture in place, keeping its id and its first size; the new pixels
    /// must therefore fill the same width and height.
    /// </summary>
    void Reupload(Entry e)
    {
        var sprite = e.Sprite;
        var data = Premultiplied(sprite.Pixels!, sprite.PixelsPremultiplied);
        unsafe
        {
            fixed (byte* p = data)
                Rlgl.UpdateTexture(e.Fixed.Id, 0, 0, e.Fixed.Width, e.Fixed.Height, PixelFormat.UncompressedR8G8B8A8, p);
        }
        e.UploadedVersion = sprite.PixelsVersion;
    }

    /// <summary>The pixels ready for upload: as given when premultiplied, else converted in a reused buffer.</summary>
    byte[] Premultiplied(byte[] pixels, bool alreadyPremultiplied)
    {
        // The result may be the sprite's own array, so callers must only read it. A scratch result
        // can be longer than the image.
        if (alreadyPremultiplied) return pixels;
        if (scratch.Length < pixels.Length) scratch = new byte[pixels.Length];
        PixelFormats.Premultiply(pixels, scratch);
        return scratch;
    }

    static Texture2D Upload(byte[] premultipliedRgba, int width, int height)
    {
        uint id;
        unsafe
        {
            fixed (byte* p = premultipliedRgba) id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        // An id of 0 means no texture was created; the exception makes TryGet mark the sprite as
        // failed.
        if (id == 0) throw new InvalidOperationException($"the graphics driver refused a {width}×{height} texture");
        var t = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Configure(t);
        return t;
    }

    static void Configure(Texture2D t)
    {
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        // Clamping stops bilinear sampling at an edge from mixing in the opposite edge.
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
    }

    /// <summary>
    /// Empties the entry but leaves it in the list and in BackendCache; the sweep and Dispose
    /// unlink it themselves, while a failed sprite keeps it as its failure mark.
    /// </summary>
    static void Release(Entry e)
    {
        foreach (var bt in e.Buckets) Raylib.UnloadTexture(bt.Texture);
        e.Buckets.Clear();
        if (e.HasFixed) Raylib.UnloadTexture(e.Fixed);
        e.HasFixed = false;
        e.Svg?.Dispose();
        e.Svg = null;
    }

    public void Dispose()
    {
        foreach (var e in entries)
        {
            Release(e);
            if (ReferenceEquals(e.Sprite.BackendCache, e)) e.Sprite.BackendCache = null;
        }
        entries.Clear();
    }
}
