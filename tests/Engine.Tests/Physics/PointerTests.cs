using System.Numerics;
using static Engine.Tests.Physics.PhysicsWorld;

namespace Engine.Tests.Physics;

/// <summary>Records, in its update, whether a press reached its object earlier in the same frame.</summary>
public sealed class PressWatcher : Behaviour
{
    bool pressed;
    void OnPress() => pressed = true;
    protected override void Update()
    {
        if (pressed) ColliderLog.Journal.Add($"{Name} update saw the press @{Time.FrameCount}");
        pressed = false;
    }
}

/// <summary>Switches its collider off when pressed, as a prop that has been used up.</summary>
public sealed class UseOnce : Behaviour
{
    void OnPress() => GetComponent<Collider2D>()!.Enabled = false;
}

public class PointerTests : IDisposable
{
    readonly PhysicsWorld world = new();
    public void Dispose() => world.Dispose();

    List<string> Journal => world.Journal;

    static SceneObject Target(string name, float x, float y, string layer = "Default", int order = 0)
    {
        var o = Make(name, x, y);
        Sprite(o, layer, order);
        Box(o);
        o.AddComponent<ColliderLog>();
        return o;
    }

    [Fact]
    public void Press_drag_every_frame_and_release_go_to_the_pressed_collider_even_when_released_elsewhere()
    {
        Target("Pic", 0, 0);
        Target("Frame", 4, 0);
        var d = world.Driver;
        d.PressAt(new Vector2(0.2f, 0.1f));
        int pressFrame = Time.FrameCount;
        d.PointerMoveTo(new Vector2(1, 0.5f));
        d.Frames(1); // held still: a drag every frame all the same
        d.PointerMoveTo(new Vector2(4, 0)); // over the other collider now
        d.ReleaseAt(new Vector2(4, 0));
        Assert.Equal(new[]
        {
            $"Pic press @{pressFrame}",
            "Pic drag 1.00,0.50", "Pic drag 1.00,0.50", "Pic drag 4.00,0.00",
            "Pic release 4.00,0.00", // no click: released off the collider
        }, Journal);
        Assert.Null(d.Runtime.GetSystem<PointerSystem>().Pressed);

        // Pressed and released on the same collider: a click as well.
        Journal.Clear();
        d.TapCollider("Frame");
        Assert.Equal(new[] { $"Frame press @{Time.FrameCount - 1}", "Frame release 4.00,0.00", "Frame click" }, Journal);
    }

    [Fact]
    public void Only_the_top_most_collider_under_the_pointer_is_pressed()
    {
        Target("Back", 0, 0, "Default", 5);
        Target("Front", 0.3f, 0, "char", 0);
        world.Driver.TapAt(new Vector2(0.2f, 0));
        Assert.Equal(new[] { "Front press", "Front release", "Front click" }, Journal.Select(s => s.Split(' ')[0] + " " + s.Split(' ')[1]));
        Journal.Clear();
        world.Driver.TapAt(new Vector2(-0.4f, 0)); // only the back one is here
        Assert.StartsWith("Back press", Journal[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_press_comes_before_the_updates_of_the_same_frame()
    {
        var o = Target("Bell", 0, 0);
        o.AddComponent<PressWatcher>();
        world.Driver.PressAt(Vector2.Zero);
        int f = Time.FrameCount;
        Assert.Equal(new[] { $"Bell press @{f}", $"Bell update saw the press @{f}" }, Journal);
    }

    [Theory]
    [InlineData(true, false)]   // the whole screen is user interface
    [InlineData(false, true)]   // the user interface is elsewhere (the left half)
    public void A_press_over_the_user_interface_does_not_reach_colliders(bool everywhere, bool pressed)
    {
        Target("Star", 2, 0);
        world.Driver.Runtime.Input.OverUserInterface = everywhere ? _ => true : p => p.X < 640;
        world.Driver.TapCollider("Star");
        Assert.Equal(pressed, Journal.Any(s => s.StartsWith("Star press", StringComparison.Ordinal)));
        if (!pressed) Assert.Empty(Journal); // no drag or release either
    }

    [Fact]
    public void The_pressed_object_still_hears_the_release_after_its_collider_is_switched_off()
    {
        var o = Target("Pic", 0, 0);
        o.AddComponent<UseOnce>();
        world.Driver.Drag("Pic", new Vector2(2, 0), frames: 2);
        Assert.False(o.GetComponent<Collider2D>()!.Enabled);
        Assert.Equal(new[] { "press", "drag", "drag", "release" }, Journal.Select(s => s.Split(' ')[1]));

        // Destroyed while held: the press just ends, with no error.
        Journal.Clear();
        var other = Target("Ball", 0, 2);
        world.Driver.PressAt(new Vector2(0, 2));
        EngineObject.Destroy(other); // gone at the end of the next frame, after that frame's drag
        world.Driver.PointerMoveTo(new Vector2(1, 2)).PointerMoveTo(new Vector2(1.5f, 2)).ReleaseAt(new Vector2(1.5f, 2));
        Assert.Equal(new[] { "Ball press", "Ball drag 1.00,2.00" }, Journal.Select(s => s.Split(" @")[0]));
        Assert.Null(world.Driver.Runtime.GetSystem<PointerSystem>().Pressed);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Drag_moves_in_even_steps_and_tap_aims_at_the_collider_not_the_picture()
    {
        var o = Make("Chair", 0, 0);
        var r = Sprite(o);
        r.Sprite = new Sprite(400, 100, 100); // a wide picture centred on the origin...
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.5f, 0.5f);
        box.Offset = new Vector2(1.5f, 0); // ...with its collider only at the right end
        o.AddComponent<ColliderLog>();
        world.Driver.Tap("Chair");
        Assert.Contains("Chair click", Journal);

        Journal.Clear();
        world.Driver.Drag("Chair", new Vector2(-0.5f, 2f), frames: 4);
        Assert.Equal(new[] { "Chair drag 1.00,0.50", "Chair drag 0.50,1.00", "Chair drag 0.00,1.50", "Chair drag -0.50,2.00", "Chair release -0.50,2.00" },
            Journal.Where(s => !s.Contains("press", StringComparison.Ordinal)));
        Assert.Throws<InvalidOperationException>(() => world.Driver.TapCollider("Cam"));
    }
}
