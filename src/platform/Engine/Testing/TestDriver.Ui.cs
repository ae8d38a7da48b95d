using System.Numerics;
using Engine.UI;

namespace Engine.Testing;

/// <summary>The user interface seen from tests: screen points (pixels, origin lower left), rectangles, typing.</summary>
public sealed partial class TestDriver
{
    /// <summary>The centre of a rectangle on the screen.</summary>
    public static Vector2 ScreenCentreOf(RectTransform rt) => rt.ScreenRect.Center;

    /// <summary>Presses at a screen point for one frame, then releases there for one frame.</summary>
    public TestDriver ClickScreen(Vector2 screen) => PointerDownAtScreen(screen).PointerUp();

    /// <summary>Clicks the centre of a named object's rectangle.</summary>
    public TestDriver ClickUi(string nameOrPath) => ClickScreen(ScreenCentreOf(RectTransform.Of(Get(nameOrPath))));

    /// <summary>Moves the pointer (held or not) to a screen point, for one frame.</summary>
    public TestDriver PointerMoveToScreen(Vector2 screen)
    {
        Host.Backend.PendingInput += s => s.PointerPosition = screen;
        return Frames();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, and releases there.</summary>
    public TestDriver DragScreen(Vector2 from, Vector2 to, int steps = 5)
    {
        PointerDownAtScreen(from);
        for (int i = 1; i <= steps; i++) PointerMoveToScreen(Vector2.Lerp(from, to, i / (float)steps));
        return PointerUp();
    }

    /// <summary>Turns the wheel at a screen point for one frame (positive: away from the user).</summary>
    public TestDriver ScrollScreen(Vector2 screen, float delta)
    {
        Host.Backend.PendingInput += s => { s.PointerPosition = screen; s.ScrollDelta = delta; };
        Frames();
        Host.Backend.PendingInput += s => s.ScrollDelta = 0;
        return Frames();
    }

    /// <summary>Types characters in one frame, as a keyboard would deliver them.</summary>
    public TestDriver Type(string characters)
    {
        Host.Backend.PendingInput += s => { foreach (var c in characters) s.AddTypedCharacter(c); };
        return Frames();
    }
}
