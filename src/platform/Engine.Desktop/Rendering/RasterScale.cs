namespace Engine.Desktop;

/// <summary>
/// Picks the scale at which vector art is rasterized. Scales are bucketed to powers of √2 so a
/// sprite that grows or shrinks a little (a tween, a resize drag) keeps its texture, and the
/// texture is never more than √2 too small: art stays sharp without re-rasterizing every frame.
/// </summary>
internal static class RasterScale
{
    /// <summary>Largest side of a rasterized texture, in pixels.</summary>
    public const int MaxSide = 4096;
    const int MinBucket = -16, MaxBucket = 16;

    /// <summary>The bucket (k in √2^k) that covers a wanted scale: the smallest with √2^k ≥ scale.</summary>
    public static int Bucket(float wantedScale)
    {
        if (!(wantedScale > 0) || float.IsInfinity(wantedScale)) return 0;
        // The small epsilon keeps exact powers (1, √2, 2) in their own bucket despite rounding.
        int k = (int)MathF.Ceiling(2f * MathF.Log2(wantedScale) - 1e-4f);
        return Math.Clamp(k, MinBucket, MaxBucket);
    }

    public static float ScaleOf(int bucket) => MathF.Pow(2f, bucket / 2f);

    /// <summary>Texture size for a sprite of the given pixel size at a bucket, within <see cref="MaxSide"/>.</summary>
    public static (int Width, int Height) TextureSize(float spriteWidth, float spriteHeight, int bucket)
    {
        float s = ScaleOf(bucket);
        float w = spriteWidth * s, h = spriteHeight * s;
        float longest = MathF.Max(w, h);
        if (longest > MaxSide) { w *= MaxSide / longest; h *= MaxSide / longest; }
        return (Math.Clamp((int)MathF.Ceiling(w - 1e-3f), 1, MaxSide), Math.Clamp((int)MathF.Ceiling(h - 1e-3f), 1, MaxSide));
    }
}
