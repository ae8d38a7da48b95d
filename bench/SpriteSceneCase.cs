/*
 * Benchmarks updating 200 sprites spread over four sorting layers, with a quarter of them moved
 * each frame by Drifter. WriteContent generates the two images and the scene from a seeded random
 * sequence, attaching Drifter by type name, and the inherited Frame steps the host. PhysicsCase
 * names Drifter in its scene too, so a change to it alters both measurements.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace Bench;

/// <summary>Moves its object on a small circle: the cheapest behaviour that touches a transform each frame.</summary>
public sealed class Drifter : Behaviour
{
    public float Radius = 0.5f;
    public float Speed = 1f;
    Vector3 origin;

    /// <summary>
    /// The circle's centre is taken once and each position is computed from it, so rounding errors
    /// do not add up over frames.
    /// </summary>
    protected override void Start() => origin = Transform.LocalPosition;

    protected override void Update()
    {
        // An angle in radians: a full turn takes 2 * pi / Speed, about 6.3 seconds at speed 1.
        float t = Time.GameTime * Speed;
        Transform.LocalPosition = origin + new Vector3(MathF.Cos(t) * Radius, MathF.Sin(t) * Radius, 0);
    }
}

/// <summary>A scene of 200 SVG sprites on several layers, a quarter of them moving every frame.</summary>
internal sealed class SpriteSceneCase : BenchCase
{
    public const int SpriteCount = 200;
    public const int MovingEvery = 4;

    public override string Name => "sprites-200";
    public override string Description => $"{SpriteCount} SVG sprites, 1 in {MovingEvery} moving";

    public override void WriteContent(ContentWriter content)
    {
        content.Build("Sprites");
        content.Resource("Sprites/Dot.svg", """
            <svg xmlns="http://www.w3.org/2000/svg" width="64" height="64" data-ppu="100">
              <circle cx="32" cy="32" r="30" fill="#F4EFC9"/>
            </svg>
            """);
        content.Resource("Sprites/Box.svg", """
            <svg xmlns="http://www.w3.org/2000/svg" width="120" height="80" data-ppu="100">
              <rect width="120" height="80" rx="12" fill="#B07A4F"/>
            </svg>
            """);
        var layers = new[] { "Background", "Default", "char", "front" };
        var sb = new StringBuilder("[ { \"name\": \"Main Camera\", \"tag\": \"MainCamera\", \"position\": [0, 0, -10], \"components\": [ { \"type\": \"Camera\" } ] }");
        var rng = new Random(7);
        for (int i = 0; i < SpriteCount; i++)
        {
            float x = (float)(rng.NextDouble() * 16 - 8), y = (float)(rng.NextDouble() * 9 - 4.5);
            string sprite = i % 3 == 0 ? "Sprites/Box" : "Sprites/Dot";
            // Movers draw two more random numbers, so changing MovingEvery also shifts the
            // positions of later sprites.
            string mover = i % MovingEvery == 0
                ? string.Create(CultureInfo.InvariantCulture, $", {{ \"type\": \"Drifter\", \"Radius\": {0.2 + rng.NextDouble():0.###}, \"Speed\": {0.5 + rng.NextDouble() * 2:0.###} }}")
                : "";
            // Four layers and one mover in four share the same step, so the movers (0, 4, 8 and so
            // on) all land on "Background".
            sb.Append(CultureInfo.InvariantCulture, $$"""
                , { "name": "Sprite {{i}}", "position": [{{x:0.###}}, {{y:0.###}}, 0],
                    "components": [ { "type": "SpriteRenderer", "Sprite": "{{sprite}}", "SortingLayerName": "{{layers[i % layers.Length]}}", "SortingOrder": {{i % 7}} }{{mover}} ] }
                """);
        }
        sb.Append(" ]");
        content.Scene("Sprites", sb.ToString());
    }
}
