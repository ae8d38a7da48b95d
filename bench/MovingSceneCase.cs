/*
 * Benchmarks animators, particle emitters and tweens running together, with updates only, since
 * the inherited Frame just steps the host. WriteContent generates the sprite, clip, controller and
 * scene; Prepare then finds some of the booted objects by name and starts endless tweens on them.
 * Check reports how many tweens and particles are still alive, which shows whether the load lasted
 * through the run.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Tweening;

namespace Bench;

/// <summary>Everything that moves at once: 100 animated sprites, 4 emitters of about 50 particles, 20 running tweens.</summary>
internal sealed class MovingSceneCase : BenchCase
{
    /// <summary>
    /// Tweened must not exceed Animated, because Prepare looks up one "Place" object for each
    /// tween.
    /// </summary>
    public const int Animated = 100, Emitters = 4, Tweened = 20;

    public override string Name => "moving-scene";
    public override string Description => $"{Animated} animated sprites, {Emitters} emitters x 50 particles, {Tweened} tweens";

    public override void WriteContent(ContentWriter content)
    {
        content.Build("Moving");
        content.Resource("Sprites/Dot.svg", """
            <svg xmlns="http://www.w3.org/2000/svg" width="64" height="64" data-ppu="100">
              <circle cx="32" cy="32" r="30" fill="#F4EFC9"/>
            </svg>
            """);
        content.Resource("Anim/Bob.anim.json", """
            { "loop": true, "length": 2, "curves": [
              { "property": "position.y", "keys": [ { "time": 0, "value": 0, "interpolation": "smooth" }, { "time": 1, "value": 0.2, "interpolation": "smooth" }, { "time": 2, "value": 0 } ] },
              { "property": "scale", "keys": [ { "time": 0, "value": [1, 1] }, { "time": 1, "value": [1.1, 1.1] }, { "time": 2, "value": [1, 1] } ] },
              { "property": "alpha", "keys": [ { "time": 0, "value": 0.8 }, { "time": 1, "value": 1 }, { "time": 2, "value": 0.8 } ] } ] }
            """);
        // The move to "rest" waits for sleep to equal 1, which this case never sets, so the
        // bobbers keep looping in "bob".
        content.Resource("Anim/Bob.controller.json", """
            { "parameters": [ { "name": "sleep", "type": "int" } ], "defaultState": "bob",
              "states": [ { "name": "bob", "clip": "Anim/Bob" }, { "name": "rest", "clip": "Anim/Bob", "speed": 0.5 } ],
              "transitions": [ { "from": "bob", "to": "rest", "conditions": [ { "parameter": "sleep", "mode": "equals", "value": 1 } ] } ] }
            """);
        var sb = new StringBuilder("[ { \"name\": \"Main Camera\", \"tag\": \"MainCamera\", \"position\": [0, 0, -10], \"components\": [ { \"type\": \"Camera\" } ] }");
        var rng = new Random(11);
        // Each sprite is a child of a placed parent because the Bob clip writes the child's own
        // position.y and scale. On a single object the clip would compete with the random position
        // and with the scale tween that Prepare puts on the parent.
        for (int i = 0; i < Animated; i++)
        {
            float x = (float)(rng.NextDouble() * 16 - 8), y = (float)(rng.NextDouble() * 9 - 4.5);
            sb.Append(CultureInfo.InvariantCulture, $$"""
                , { "name": "Place {{i}}", "position": [{{x:0.###}}, {{y:0.###}}, 0], "children": [
                  { "name": "Bobber {{i}}", "components": [ { "type": "SpriteRenderer", "Sprite": "Sprites/Dot" },
                    { "type": "Animator", "Controller": "Anim/Bob" } ] } ] }
                """);
        }
        // Emitters stand at x = -6, -2, 2 and 6. A rate of 25 with a lifetime of 2 sustains 25 * 2
        // = 50 particles, exactly the maximum.
        for (int i = 0; i < Emitters; i++)
            sb.Append(CultureInfo.InvariantCulture, $$"""
                , { "name": "Emitter {{i}}", "position": [{{i * 4 - 6}}, 0, 0], "components": [ { "type": "ParticleEmitter",
                    "maxParticles": 50, "rateOverTime": 25, "startLifetime": [2, 2], "startSize": [0.1, 0.2], "startSpeed": [0.2, 0.5],
                    "shape": "Circle", "radius": 0.5, "spread": 360, "gravity": [0, 0.1], "prewarm": true, "loop": true, "duration": 5 } ] }
                """);
        content.Scene("Moving", sb.Append(" ]").ToString());
    }

    public override void Prepare(HeadlessHost host)
    {
        for (int i = 0; i < Tweened; i++)
        {
            var t = SceneObject.Find("Place " + i)!.Transform;
            // Durations cycle through 0.6, 0.7, 0.8 and 0.9, so the tweens turn round at different
            // times. The endless loop keeps them running through warm-up and measurement.
            t.TweenScale(1.3f, 0.6f + i % 4 * 0.1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
    }

    public override string? Check(HeadlessHost host)
    {
        int particles = SceneObject.FindAll<ParticleEmitter>().Sum(e => e.ParticleCount);
        return $"{Tweens.TotalPlaying} tweens playing, {particles} particles alive";
    }
}
