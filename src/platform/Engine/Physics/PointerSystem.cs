using System.Numerics;

namespace Engine;

/// <summary>
/// Presses of colliders, in <see cref="FramePhase.Pointer"/>: after input is sampled and before
/// updates, so a behaviour's update already sees what a press did. When the pointer goes down,
/// and is not over a user-interface element, the top-most collider under it (through
/// <see cref="Camera.Main"/>) is pressed: the enabled behaviours of its object get
/// <c>OnPress</c>. While the pointer stays down they get <c>OnDrag</c> every frame after the
/// press, and when it comes up <c>OnRelease</c>, wherever the pointer is by then; then
/// <c>OnReleaseAsButton</c> as well when the pointer is still over that same collider (a click).
/// Each method may take the pointer's world position as a <see cref="Vector2"/>, or nothing
/// (<see cref="Input.PointerWorldPosition"/> gives it too).
/// </summary>
/// <remarks>
/// The pressed object keeps the drag and the release even when its collider is disabled meanwhile
/// (a prop that switches its collider off on arrival still hears the release); only destroying
/// the collider or its object ends the press silently.
/// </remarks>
public sealed class PointerSystem : IFrameSystem
{
    static readonly FramePhase[] phases = { FramePhase.Pointer };
    Collider2D? pressed;

    public IEnumerable<FramePhase> Phases => phases;

    /// <summary>The collider being held down, or null.</summary>
    public Collider2D? Pressed => pressed is null || pressed.destroyed ? null : pressed;

    /// <summary>The pointer's world position as of this frame's pointer step, through the main camera.</summary>
    public Vector2 WorldPosition { get; private set; }

    public void Run(FramePhase phase)
    {
        var input = Runtime.Current.Input;
        var cam = Camera.Main;
        if (cam is not null)
        {
            var w = cam.ScreenToWorldPoint(new Vector3(input.PointerPosition, 0));
            WorldPosition = new Vector2(w.X, w.Y);
        }
        if (pressed is not null && pressed.destroyed) pressed = null;

        if (input.PointerDown)
        {
            // A press while another is held means its release was missed: finish that one first.
            if (pressed is not null) ReleasePressed();
            if (cam is not null && !Input.IsPointerOverUserInterface())
            {
                var hit = Physics2D.OverlapPoint(WorldPosition);
                if (hit is not null)
                {
                    pressed = hit;
                    ColliderMessages.Send(hit.SceneObject, static m => m.OnPress, WorldPosition, ColliderMessages.Press);
                }
            }
        }
        else if (pressed is not null && input.PointerHeld)
        {
            ColliderMessages.Send(pressed.SceneObject, static m => m.OnDrag, WorldPosition, ColliderMessages.Drag);
        }

        if (pressed is not null && input.PointerUp) ReleasePressed();
    }

    void ReleasePressed()
    {
        var p = pressed!;
        pressed = null;
        if (p.destroyed) return;
        ColliderMessages.Send(p.SceneObject, static m => m.OnRelease, WorldPosition, ColliderMessages.Release);
        if (!p.destroyed && p.IsLive && Camera.Main is not null && Physics2D.OverlapPoint(WorldPosition) == p)
            ColliderMessages.Send(p.SceneObject, static m => m.OnReleaseAsButton, WorldPosition, ColliderMessages.ReleaseAsButton);
    }
}
