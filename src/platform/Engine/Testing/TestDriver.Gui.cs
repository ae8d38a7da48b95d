using System.Numerics;
using Engine.Gui;

namespace Engine.Testing;

/// <summary>The immediate-mode overlay seen from tests: pointer in its top-left pixels, and what it drew.</summary>
public sealed partial class TestDriver
{
    Vector2 FromGui(Vector2 topLeft) => new(topLeft.X, Host.Backend.ScreenHeight - topLeft.Y);

    /// <summary>Moves the pointer to a top-left point and presses it, for one frame.</summary>
    public TestDriver GuiPress(Vector2 topLeft)
    {
        var p = FromGui(topLeft);
        Host.Backend.PendingInput += s => { s.PointerPosition = p; s.SetPointerHeld(true); };
        return Frames();
    }

    /// <summary>Moves the pointer (held or not) to a top-left point, for one frame.</summary>
    public TestDriver GuiMove(Vector2 topLeft)
    {
        var p = FromGui(topLeft);
        Host.Backend.PendingInput += s => s.PointerPosition = p;
        return Frames();
    }

    /// <summary>Releases the pointer where it is, or at a top-left point, for one frame.</summary>
    public TestDriver GuiRelease(Vector2? topLeft = null)
    {
        var p = topLeft is { } t ? FromGui(t) : (Vector2?)null;
        Host.Backend.PendingInput += s => { if (p is { } q) s.PointerPosition = q; s.SetPointerHeld(false); };
        return Frames();
    }

    public TestDriver GuiClick(Vector2 topLeft) => GuiPress(topLeft).GuiRelease(topLeft);

    /// <summary>Turns the wheel for one frame at a top-left point (positive: away from the user).</summary>
    public TestDriver GuiScroll(Vector2 topLeft, float delta)
    {
        var p = FromGui(topLeft);
        Host.Backend.PendingInput += s => { s.PointerPosition = p; s.ScrollDelta = delta; };
        Frames();
        Host.Backend.PendingInput += s => s.ScrollDelta = 0;
        return this;
    }

    /// <summary>The texts the overlay drew in the last frame, in order.</summary>
    public IReadOnlyList<string> GuiTexts =>
        Runtime.TryGetSystem<GuiSystem>(out var g)
            ? g.commands.Where(c => c.Kind == GuiCommand.Kinds.Text).Select(c => c.Text!).ToList()
            : Array.Empty<string>();
}
