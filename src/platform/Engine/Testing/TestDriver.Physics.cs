using System.Numerics;

namespace Engine.Testing;

/// <summary>Pointer gestures on colliders: taps and drags of named objects, as a child's finger would make them.</summary>
public sealed partial class TestDriver
{
    /// <summary>A point inside the object's first live collider (the centre of its bounds when that is inside), or null.</summary>
    public static Vector2? CentreOfCollider(SceneObject o)
    {
        foreach (var c in o.GetComponents<Collider2D>())
            if (c.IsLive) return c.InteriorPoint;
        return null;
    }

    Vector2 ColliderPoint(string nameOrPath)
    {
        var o = Get(nameOrPath);
        return CentreOfCollider(o) ?? throw new InvalidOperationException($"'{nameOrPath}' has no enabled collider to press");
    }

    /// <summary>Presses the named object's collider at its centre through the main camera: one frame down, one frame up.</summary>
    public TestDriver TapCollider(string nameOrPath) => TapAt(ColliderPoint(nameOrPath));

    /// <summary>Puts the pointer down at a world point for one frame and keeps it held.</summary>
    public TestDriver PressAt(Vector2 world) => PointerDownAt(world);

    /// <summary>Moves the held pointer to a world point and lifts it there, in one frame.</summary>
    public TestDriver ReleaseAt(Vector2 world)
    {
        var screen = ToScreen(world);
        Host.Backend.PendingInput += s => { s.PointerPosition = screen; s.SetPointerHeld(false); };
        return Frames();
    }

    /// <summary>
    /// Presses the named object's collider, moves the held pointer to <paramref name="toWorld"/> in
    /// <paramref name="frames"/> even steps (one frame each), then releases there: frames + 2 frames in all.
    /// </summary>
    public TestDriver Drag(string nameOrPath, Vector2 toWorld, int frames = 10) => DragAt(ColliderPoint(nameOrPath), toWorld, frames);

    /// <summary>A drag between two world points: press, <paramref name="frames"/> moves, release at the end.</summary>
    public TestDriver DragAt(Vector2 fromWorld, Vector2 toWorld, int frames = 10)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), "a drag needs at least one step");
        PressAt(fromWorld);
        for (int i = 1; i <= frames; i++) PointerMoveTo(Vector2.Lerp(fromWorld, toWorld, i / (float)frames));
        return ReleaseAt(toWorld);
    }
}
