/*
 * Records draw and clip calls in the order they are made, each with the clip rectangle in force,
 * so tests can inspect them afterwards.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>A drawing context that keeps every call, for tests of what gets drawn.</summary>
public sealed class RecordingContext : IRenderContext
{
    /// <summary>
    /// Record equality compares the Corners array by reference, so compare corners element by
    /// element.
    /// </summary>
    public sealed record Call(string Kind, Sprite? Sprite, Vector2[] Corners, Vector2 UvMin, Vector2 UvMax, Color Color, Rect Clip);

    public List<Call> Calls { get; } = new();
    readonly Stack<Rect> clips = new();

    public Camera? Camera => null;
    public float PixelsPerUnit { get; set; } = 1f;

    public IEnumerable<Call> Sprites => Calls.Where(c => c.Kind == "sprite");
    public IEnumerable<Call> Quads => Calls.Where(c => c.Kind == "quad");

    /// <summary>
    /// With nothing pushed, a huge rectangle stands for no clipping; starting at half the minimum
    /// keeps start plus size finite.
    /// </summary>
    Rect CurrentClip => clips.Count > 0 ? clips.Peek() : new Rect(float.MinValue / 2, float.MinValue / 2, float.MaxValue, float.MaxValue);

    /// <summary>
    /// The corners are copied because a span may not outlive the call.
    /// </summary>
    public void DrawSprite(Sprite sprite, ReadOnlySpan<Vector2> corners, Vector2 uvMin, Vector2 uvMax, Color tint) =>
        Calls.Add(new Call("sprite", sprite, corners.ToArray(), uvMin, uvMax, tint, CurrentClip));

    public void FillQuad(ReadOnlySpan<Vector2> corners, Color color) =>
        Calls.Add(new Call("quad", null, corners.ToArray(), default, default, color, CurrentClip));

    /// <summary>
    /// The second corner is a point on the rim, so the radius is its distance from the first.
    /// </summary>
    public void FillCircle(Vector2 center, float radius, Color color) =>
        Calls.Add(new Call("circle", null, new[] { center, center + new Vector2(radius, 0) }, default, default, color, CurrentClip));

    public void PushClip(Rect screenRect)
    {
        Calls.Add(new Call("push", null, Array.Empty<Vector2>(), default, default, default, screenRect));
        clips.Push(screenRect);
    }

    /// <summary>
    /// Recorded before the pop, so the entry carries the clip that is ending. Popping an empty
    /// stack throws.
    /// </summary>
    public void PopClip()
    {
        Calls.Add(new Call("pop", null, Array.Empty<Vector2>(), default, default, default, CurrentClip));
        clips.Pop();
    }
}
