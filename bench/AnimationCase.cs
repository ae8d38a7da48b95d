/*
 * Benchmarks a scene of mixed animation: 40 characters whose animators are triggered on a timer,
 * 20 stars on looping clips that raise an event, and three particle emitters. WriteContent puts
 * the sprite, clips, controller and scene into the content folder as text, and the scene names
 * Tapper and Twinkles as component types. After the boot, Prepare zeroes the event counter and
 * caches the draw delegate, so it must run before Frame, which steps the host and, in the draw
 * variant, draws. Check then builds its report line from the static event count, the live objects
 * and the sprite count.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace Bench;

/// <summary>Sets a trigger every couple of seconds, as a tap would.</summary>
public sealed class Tapper : Behaviour
{
    /// <summary>
    /// The scene text sets this field by name, so the JSON key and the field must be renamed
    /// together.
    /// </summary>
    public float Every = 2f;
    float next;
    Animator? animator;

    protected override void Start() { animator = GetComponent<Animator>(); next = Every; }

    protected override void Update()
    {
        if (Time.GameTime < next) return;
        // Adding to next instead of to the current time keeps taps on a fixed grid: with 1.5 they
        // fall due at 1.5, 3 and 4.5 even if a frame comes late. A frame that passes several due
        // times sends one trigger, and the following frames catch up.
        next += Every;
        // Relies on an Animator on the same object, as the Char objects have; its controller must
        // declare "tap".
        animator!.SetTrigger("tap");
    }
}

/// <summary>Counts the animation events that reach it.</summary>
public sealed class Twinkles : Behaviour
{
    public static long Count;
    /// <summary>
    /// Called by name from the event in Twinkle.anim.json, so a rename here must be made there too.
    /// </summary>
    void Twinkled() => Count++;
}

/// <summary>
/// What a house or the map animates at once: characters bobbing under animators that react to
/// taps, stars twinkling with legacy clips and an event each pass, and three particle emitters
/// (stars, water sparkles, bubbles). With <c>draw</c>, the frame also draws into a counting context.
/// </summary>
internal sealed class AnimationCase(bool draw) : BenchCase
{
    const int Characters = 40, Stars = 20;
    readonly CountingContext context = new();
    /// <summary>
    /// Kept in a field because converting context.Begin to a delegate allocates, and a steady frame
    /// has a budget of zero bytes.
    /// </summary>
    Func<Camera?, IRenderContext>? begin;

    public override string Name => draw ? "animation-draw" : "animation";
    public override string Description => $"{Characters} animators, {Stars} legacy clips with events, 3 emitters{(draw ? ", drawn" : "")}";

    public override void WriteContent(ContentWriter content)
    {
        content.Build("Anim");
        content.Resource("Sprites/Dot.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="64" height="64"><circle cx="32" cy="32" r="30" fill="#F4EFC9"/></svg>""");
        content.Resource("Bench/Bob.anim.json", """
            { "loop": true, "length": 2, "curves": [
              { "property": "position.y", "keys": [ { "time": 0, "value": 0, "interpolation": "smooth" }, { "time": 1, "value": 0.2, "interpolation": "smooth" }, { "time": 2, "value": 0 } ] },
              { "property": "scale", "keys": [ { "time": 0, "value": [1, 1] }, { "time": 1, "value": [1.1, 1.1] }, { "time": 2, "value": [1, 1] } ] },
              { "property": "alpha", "keys": [ { "time": 0, "value": 0.8 }, { "time": 1, "value": 1 }, { "time": 2, "value": 0.8 } ] } ] }
            """);
        content.Resource("Bench/Character.controller.json", """
            { "parameters": [ { "name": "tap", "type": "trigger" } ],
              "states": [
                { "name": "idle", "clip": "Bench/Bob" },
                { "name": "react", "clip": { "length": 0.5, "curves": [
                  { "property": "rotation", "keys": [ { "time": 0, "value": 0 }, { "time": 0.25, "value": 12 }, { "time": 0.5, "value": 0 } ] } ] } } ],
              "transitions": [
                { "from": "any", "to": "react", "conditions": [ { "parameter": "tap" } ] },
                { "from": "react", "to": "idle", "exitTime": 1 } ] }
            """);
        content.Resource("Bench/Twinkle.anim.json", """
            { "loop": true, "length": 1.5,
              "curves": [ { "property": "scale", "keys": [ { "time": 0, "value": 0.8 }, { "time": 0.75, "value": 1.2 }, { "time": 1.5, "value": 0.8 } ] },
                          { "property": "color", "keys": [ { "time": 0, "value": "#F4EFC9" }, { "time": 0.75, "value": "#FFFFFF" }, { "time": 1.5, "value": "#F4EFC9" } ] } ],
              "events": [ { "time": 1.5, "function": "Twinkled" } ] }
            """);
        // Leaves the JSON array open: each object added below starts with its own comma, and the
        // emitter text ends with the closing bracket.
        var sb = new StringBuilder("[ { \"name\": \"Main Camera\", \"tag\": \"MainCamera\", \"position\": [0, 0, -10], \"components\": [ { \"type\": \"Camera\" } ] }");
        var rng = new Random(3);
        // Gives x in -8 to 8 and y in -4.5 to 4.5. The seed fixes the layout, so adding or
        // reordering calls moves the objects that follow. Invariant formatting keeps a decimal
        // comma out of the JSON.
        string P() => string.Create(CultureInfo.InvariantCulture, $"[{rng.NextDouble() * 16 - 8:0.###}, {rng.NextDouble() * 9 - 4.5:0.###}, 0]");
        // Tap intervals cycle through 1.5, 1.75, 2, 2.25 and 2.5, which spreads the reactions over
        // different frames; i = 7 gives 1.5 + 2 * 0.25 = 2.
        for (int i = 0; i < Characters; i++)
            sb.Append(CultureInfo.InvariantCulture, $$"""
                , { "name": "Char {{i}}", "position": {{P()}}, "components": [
                    { "type": "SpriteRenderer", "Sprite": "Sprites/Dot", "SortingLayerName": "char" },
                    { "type": "Animator", "Controller": "Bench/Character" },
                    { "type": "Tapper", "Every": {{1.5 + i % 5 * 0.25}} } ] }
                """);
        for (int i = 0; i < Stars; i++)
            sb.Append(CultureInfo.InvariantCulture, $$"""
                , { "name": "Star {{i}}", "position": {{P()}}, "components": [
                    { "type": "SpriteRenderer", "Sprite": "Sprites/Dot", "SortingLayerName": "Background" },
                    { "type": "LegacyAnimation", "Clips": ["Bench/Twinkle"] }, { "type": "Twinkles" } ] }
                """);
        // Rate times mean lifetime gives about 14 * 5 = 70, 12 * 1.5 = 18 and 6 * 2.5 = 15 live
        // particles, each below its emitter's MaxParticles.
        sb.Append("""
            , { "name": "Sky", "position": [0, 3], "components": [ { "type": "ParticleEmitter", "Seed": 1, "MaxParticles": 80, "RateOverTime": 14,
                  "StartLifetime": [4, 6], "StartSize": [0.08, 0.2], "StartSpeed": [0, 0.05], "Shape": "Box", "BoxSize": [17, 4], "Prewarm": true,
                  "TwinkleAmount": 0.7, "ColorOverLife": [ { "Time": 0, "Color": "#FFFFFF00" }, { "Time": 0.2, "Color": "#FFFFFF" }, { "Time": 1, "Color": "#FFFFFF00" } ] } ] }
            , { "name": "Water", "position": [0, -3], "components": [ { "type": "ParticleEmitter", "Seed": 2, "MaxParticles": 40, "RateOverTime": 12,
                  "StartLifetime": [1, 2], "StartSpeed": [0.2, 0.5], "Direction": 0, "Spread": 40, "Shape": "Box", "BoxSize": [10, 0.5],
                  "SimulationSpace": "World", "PlaybackSpeed": 0.5, "SizeOverLife": [ { "Time": 0, "Value": 0.2 }, { "Time": 0.5, "Value": 1 }, { "Time": 1, "Value": 0 } ] } ] }
            , { "name": "Bubbles", "position": [3, -2], "components": [ { "type": "ParticleEmitter", "Seed": 3, "MaxParticles": 30, "RateOverTime": 6,
                  "StartLifetime": [2, 3], "StartSpeed": [0.3, 0.6], "Spread": 30, "Gravity": [0, 0.2], "Drag": 0.5, "Shape": "Circle", "Radius": 0.4 } ] }
            ]
            """);
        content.Scene("Anim", sb.ToString());
    }

    public override void Prepare(HeadlessHost host)
    {
        // The count is static and outlives a case, so the second variant would otherwise start
        // from the first one's total. Warm-up frames still count.
        Twinkles.Count = 0;
        begin = context.Begin;
    }

    public override void Frame(HeadlessHost host)
    {
        host.Step();
        if (draw) host.Runtime.Rendering.DrawAll(begin!);
    }

    public override string? Check(HeadlessHost host)
    {
        int particles = SceneObject.FindAll<ParticleEmitter>().Sum(e => e.ParticleCount);
        int reacting = SceneObject.FindAll<Animator>().Count(a => a.IsInState("react"));
        return $"{Twinkles.Count} twinkle events, {particles} particles alive, {reacting} characters reacting at the end" +
            (draw ? $", {context.Sprites / Math.Max(1, host.Runtime.Clock.FrameCount)} quads drawn per frame" : "");
    }
}
