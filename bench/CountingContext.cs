using System.Numerics;
using Engine;

namespace Bench;

/// <summary>A drawing context that draws nothing and counts the sprites it is handed, for the draw cases.</summary>
internal sealed class CountingContext : IRenderContext
{
    public long Sprites;
    public Camera? Camera { get; private set; }
    public float PixelsPerUnit => Camera?.PixelsPerUnit ?? 1f;
    public IRenderContext Begin(Camera? camera) { Camera = camera; return this; }
    public void DrawSprite(Sprite sprite, ReadOnlySpan<Vector2> corners, Vector2 uvMin, Vector2 uvMax, Color tint) => Sprites++;
    public void FillQuad(ReadOnlySpan<Vector2> corners, Color color) { }
    public void FillCircle(Vector2 center, float radius, Color color) { }
    public void PushClip(Rect screenRect) { }
    public void PopClip() { }
}
