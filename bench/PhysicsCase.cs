using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace Bench;

/// <summary>Counts the trigger callbacks of its object, as a zone or a prop of a house would get them.</summary>
public sealed class ContactCounter : Behaviour
{
    public static int Enters, Exits, Stays;
    void OnTriggerEnter2D(Collider2D other) => Enters++;
    void OnTriggerExit2D(Collider2D other) => Exits++;
    void OnTriggerStay2D(Collider2D other) => Stays++;
}

/// <summary>Counts presses and drags.</summary>
public sealed class PressCounter : Behaviour
{
    public static int Presses, Drags;
    void OnPress() => Presses++;
    void OnDrag(Vector2 world) => Drags++;
}

/// <summary>
/// 300 colliders (boxes, circles, concave polygons; a third of them triggers, a quarter
/// drifting), a point ray cast every frame as the houses' tap dispatch does, and a pointer that
/// presses, drags and lets go in a loop.
/// </summary>
internal sealed class PhysicsCase : BenchCase
{
    const int Count = 300;
    Action<InputState>? pointer;
    int frame;

    public override string Name => "physics-300";
    public override string Description => $"{Count} colliders, 1 in 3 triggers, 1 in 4 moving; a ray and a drag each frame";

    public override void WriteContent(ContentWriter content)
    {
        content.Build("Physics");
        var sb = new StringBuilder("[ { \"name\": \"Main Camera\", \"tag\": \"MainCamera\", \"position\": [0, 0, -10], \"components\": [ { \"type\": \"Camera\" } ] }");
        var rng = new Random(11);
        for (int i = 0; i < Count; i++)
        {
            float x = (float)(rng.NextDouble() * 16 - 8), y = (float)(rng.NextDouble() * 9 - 4.5);
            string trigger = i % 3 == 0 ? "true" : "false";
            string shape = (i % 5) switch
            {
                0 or 1 => $$"""{ "type": "BoxCollider2D", "Size": [0.6, 0.4], "IsTrigger": {{trigger}} }""",
                2 or 3 => $$"""{ "type": "CircleCollider2D", "Radius": 0.3, "IsTrigger": {{trigger}} }""",
                _ => $$"""{ "type": "PolygonCollider2D", "Points": [[0, 0], [0.6, 0], [0.6, 0.3], [0.3, 0.3], [0.3, 0.6], [0, 0.6]], "IsTrigger": {{trigger}} }""",
            };
            string mover = i % 4 == 0
                ? string.Create(CultureInfo.InvariantCulture, $", {{ \"type\": \"Drifter\", \"Radius\": {0.2 + rng.NextDouble():0.###}, \"Speed\": {0.5 + rng.NextDouble() * 2:0.###} }}")
                : "";
            sb.Append(CultureInfo.InvariantCulture, $$"""
                , { "name": "Body {{i}}", "position": [{{x:0.###}}, {{y:0.###}}, 0], "rotation": {{i * 17 % 360}},
                    "components": [ {{shape}}, { "type": "ContactCounter" }, { "type": "PressCounter" }{{mover}} ] }
                """);
        }
        sb.Append(" ]");
        content.Scene("Physics", sb.ToString());
    }

    public override void Prepare(HeadlessHost host)
    {
        // One cached delegate drives the pointer, so scripting it allocates nothing per frame.
        pointer = s =>
        {
            int phase = frame % 40;
            float t = frame * 0.05f;
            s.PointerPosition = new Vector2(640 + MathF.Cos(t) * 300, 360 + MathF.Sin(t) * 200);
            s.SetPointerHeld(phase < 30);
        };
    }

    public override void Frame(HeadlessHost host)
    {
        frame++;
        host.Backend.PendingInput = pointer;
        host.Step();
        // The houses' tap dispatch: a zero-direction ray at the pointer.
        Physics2D.Raycast(new Vector2(Input.PointerWorldPosition().X, Input.PointerWorldPosition().Y), Vector2.Zero);
    }

    public override string? Check(HeadlessHost host) =>
        $"{host.Runtime.GetSystem<PhysicsSystem>().ContactCount} contacts now; {ContactCounter.Enters} enters, {ContactCounter.Exits} exits, " +
        $"{ContactCounter.Stays} stays, {PressCounter.Presses} presses, {PressCounter.Drags} drags in all";
}
