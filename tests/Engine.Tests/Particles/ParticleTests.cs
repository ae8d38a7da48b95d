/*
 * Checks particle emitters by counting, sampling and drawing their particles after known amounts
 * of simulated time. The Emitter helper builds one with fixed settings and a seed; the driver then
 * advances frames or seconds, and Snapshot or a recording render context captures the outcome.
 * Expected counts follow from rate times time plus bursts, less the particles whose lifetime has
 * run out. Two further tests build components from scene JSON, to cover loading and its error
 * messages.
 */
using System.Numerics;

namespace Engine.Tests.Particles;

/// <summary>Notes what a renderer draws.</summary>
public sealed class RecordingContext : IRenderContext
{
    /// <summary>
    /// Filled in drawing order, one entry per DrawSprite call.
    /// </summary>
    public readonly List<(Sprite sprite, Vector2[] corners, Color tint)> Sprites = new();
    public Camera? Camera => null;
    public float PixelsPerUnit => 100;
    /// <summary>
    /// The corners are copied because a span cannot be kept in a list and may point at a buffer
    /// that is reused for the next particle.
    /// </summary>
    public void DrawSprite(Sprite sprite, ReadOnlySpan<Vector2> corners, Vector2 uvMin, Vector2 uvMax, Color tint) => Sprites.Add((sprite, corners.ToArray(), tint));
    public void FillQuad(ReadOnlySpan<Vector2> corners, Color color) { }
    public void FillCircle(Vector2 center, float radius, Color color) { }
    public void PushClip(Rect screenRect) { }
    public void PopClip() { }
}

public class ParticleTests : IDisposable
{
    readonly ContentFixture content = new("Main");
    public void Dispose() => content.Dispose();

    /// <summary>
    /// Builds an emitter that starts playing on return, unless setUp turns that off. The defaults
    /// give 10 particles a second living 5 seconds, so in tests shorter than that none die and the
    /// count equals the number emitted. setUp runs after these defaults and can override them.
    /// </summary>
    static ParticleEmitter Emitter(string name = "sparkles", int seed = 42, Action<ParticleEmitter>? setUp = null)
    {
        var o = new SceneObject(name);
        o.SetActive(false); // so that the settings are in place before it wakes and plays
        var e = o.AddComponent<ParticleEmitter>();
        e.Seed = seed;
        e.RateOverTime = 10;
        e.StartLifetime = new Vector2(5, 5);
        setUp?.Invoke(e);
        o.SetActive(true);
        return e;
    }

    /// <summary>
    /// Expected counts are rate × seconds + burst, limited by max: 10 × 1 + 5 = 15, capped at 12 in
    /// the third row, and 30 × 0.5 = 15 in the last.
    /// </summary>
    [Theory]
    [InlineData(10f, 0, 100, 1f, 10)]
    [InlineData(10f, 5, 100, 1f, 15)]    // a burst at time 0 on top
    [InlineData(10f, 5, 12, 1f, 12)]     // capped by the maximum
    [InlineData(0f, 5, 100, 1f, 5)]
    [InlineData(30f, 0, 100, 0.5f, 15)]
    public void A_seeded_emitter_has_a_known_count_after_a_known_time(float rate, int burst, int max, float seconds, int expected)
    {
        using var d = content.Driver().Boot();
        var e = Emitter(setUp: e =>
        {
            e.RateOverTime = rate;
            e.MaxParticles = max;
            if (burst > 0) e.Bursts = new[] { new ParticleBurst { Time = 0, Count = burst } };
        });
        d.Seconds(seconds);
        Assert.Equal(expected, e.ParticleCount);
        Assert.True(e.IsPlaying);
        Assert.True(e.IsEmitting);
    }

    [Fact]
    public void Bursts_repeat_every_cycle_of_a_looping_emitter_and_a_one_shot_ends()
    {
        using var d = content.Driver().Boot();
        // Each 1-second cycle gives 3 particles at 0.5 and 3 more at 0.75. With a 5-second life
        // none die, so the count is 3 at 0.6 s, 6 at 0.8 s and 12 at 1.9 s, after the bursts at
        // 1.5 and 1.75.
        var loop = Emitter("loop", setUp: e => { e.RateOverTime = 0; e.Duration = 1; e.Bursts = new[] { new ParticleBurst { Time = 0.5f, Count = 3, Cycles = 2, Interval = 0.25f } }; });
        // Does not loop: the 4 particles born at 0.1 s live 0.7 s and are gone by about 0.8 s,
        // before the cycle ends at 1 s.
        var once = Emitter("once", setUp: e => { e.RateOverTime = 0; e.Duration = 1; e.Loop = false; e.StartLifetime = new Vector2(0.7f, 0.7f); e.Bursts = new[] { new ParticleBurst { Time = 0.1f, Count = 4 } }; });
        d.Seconds(0.6f);
        Assert.Equal(3, loop.ParticleCount);
        Assert.Equal(4, once.ParticleCount);
        d.Seconds(0.2f);
        Assert.Equal(6, loop.ParticleCount);
        d.Seconds(1.1f);                    // 1.9 s: the second cycle's two bursts have been
        Assert.Equal(12, loop.ParticleCount);
        Assert.Equal(0, once.ParticleCount);
        Assert.False(once.IsPlaying);       // the cycle ended and its particles died
        Assert.True(loop.IsPlaying);
    }

    [Fact]
    public void Stop_ends_emission_and_lets_the_living_die_out()
    {
        using var d = content.Driver().Boot();
        // Lifetimes from 1 to 2 seconds spread out the deaths, so after Stop there is a moment
        // when some particles are gone and some are left.
        var e = Emitter(setUp: e => e.StartLifetime = new Vector2(1, 2));
        d.Seconds(1);
        int n = e.ParticleCount;
        Assert.Equal(10, n);
        e.Stop();
        Assert.False(e.IsPlaying);
        Assert.False(e.IsEmitting);
        d.Frames(1);
        Assert.Equal(n, e.ParticleCount);    // nothing new, nothing killed
        Assert.True(e.HasParticles);
        d.Seconds(1.1f);
        // The youngest particles are now about 1.1 s old and the oldest about 2 s, so the count
        // must lie strictly between none and all. One more second takes even the youngest past the
        // 2-second limit.
        Assert.InRange(e.ParticleCount, 1, n - 1); // the shorter-lived ones are gone
        d.Seconds(1);
        Assert.Equal(0, e.ParticleCount);
        // Play after a complete stop emits again at the full rate: 0.5 s × 10 = 5.
        e.Play();
        d.Seconds(0.5f);
        Assert.Equal(5, e.ParticleCount);
    }

    [Fact]
    public void Clear_empties_at_once_and_emission_goes_on()
    {
        using var d = content.Driver().Boot();
        var e = Emitter();
        d.Seconds(1);
        // Clear removes the living particles but leaves the emitter playing, unlike Stop(clear:
        // true) below, which does both.
        e.Clear();
        Assert.Equal(0, e.ParticleCount);
        d.Seconds(0.5f);
        Assert.Equal(5, e.ParticleCount);
        e.Stop(clear: true);
        Assert.Equal(0, e.ParticleCount);
        d.Seconds(0.5f);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void Playback_speed_two_runs_the_same_simulation_twice_as_fast()
    {
        using var d = content.Driver().Boot();
        // Straight flight, so that the step size does not change the paths: only the speed of time does.
        Action<ParticleEmitter> setUp = e => { e.StartLifetime = new Vector2(0.6f, 1.4f); e.StartSpeed = new Vector2(1, 2); };
        var slow = Emitter("slow", 7, setUp);
        var fast = Emitter("fast", 7, setUp);
        // Set before any frame has run, so the whole simulation goes at double speed.
        fast.PlaybackSpeed = 2;
        d.Seconds(0.75f);
        // The fast one is sampled at 0.75 s, when it has simulated 1.5 s; the slow one is sampled
        // after 1.5 s of real time. Both are then at the same point of the same seeded run.
        var fastNow = Snapshot(fast);
        d.Seconds(0.75f);
        var slowNow = Snapshot(slow);
        // Guards against a comparison of two empty or nearly empty lists, which would prove
        // nothing.
        Assert.True(slowNow.Length > 5);
        Assert.Equal(slowNow.Length, fastNow.Length);
        for (int i = 0; i < slowNow.Length; i++)
        {
            // Compared to three decimals, since different step sizes round differently.
            Assert.Equal(slowNow[i].Age, fastNow[i].Age, 3);
            Assert.Equal(slowNow[i].WorldPosition.X, fastNow[i].WorldPosition.X, 3);
            Assert.Equal(slowNow[i].WorldPosition.Y, fastNow[i].WorldPosition.Y, 3);
        }
    }

    /// <summary>
    /// Sorts by age, then by X, so that comparisons do not depend on the order in which the emitter
    /// keeps its particles. Only indices below ParticleCount are requested.
    /// </summary>
    static ParticleView[] Snapshot(ParticleEmitter e) =>
        Enumerable.Range(0, e.ParticleCount).Select(e.GetParticle).OrderBy(p => p.Age).ThenBy(p => p.WorldPosition.X).ToArray();

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_others()
    {
        using var d = content.Driver().Boot();
        Action<ParticleEmitter> setUp = e => { e.Shape = EmitterShape.Circle; e.Radius = 2; };
        var a = Emitter("a", 3, setUp);
        var b = Emitter("b", 3, setUp);
        var c = Emitter("c", 4, setUp);
        d.Seconds(1);
        // Equality covers whole particle views, so any random value they expose must repeat as
        // well.
        Assert.Equal(Snapshot(a), Snapshot(b));
        Assert.NotEqual(Snapshot(a).Select(p => p.WorldPosition), Snapshot(c).Select(p => p.WorldPosition));
        Assert.All(Snapshot(a), p => Assert.True(p.WorldPosition.Length() <= 2 + 2 * 1f + 1e-3f)); // inside the disc plus a second of travel
    }

    /// <summary>
    /// The emitter moves from X 1 to X 4, so local particles shift by 3 and world ones by 0.
    /// </summary>
    [Theory]
    [InlineData(SimulationSpace.Local, 3f)]
    [InlineData(SimulationSpace.World, 0f)]
    public void Local_particles_move_with_the_emitter_and_world_ones_stay_behind(SimulationSpace space, float expectedShift)
    {
        using var d = content.Driver().Boot();
        var e = Emitter(setUp: e => { e.SimulationSpace = space; e.StartSpeed = Vector2.Zero; e.RateOverTime = 0; });
        // Moved before emitting, because the particles are born at the emitter's current position.
        // With zero speed and no rate, only the three emitted by hand exist and they stay where
        // they were born.
        e.Transform.Position = new Vector3(1, 1, 0);
        e.Emit(3);
        d.Frames(1);
        Assert.All(Snapshot(e), p => Assert.Equal(new Vector2(1, 1), p.WorldPosition));
        e.Transform.Position = new Vector3(4, 1, 0);
        d.Frames(1);
        Assert.All(Snapshot(e), p => Assert.Equal(1 + expectedShift, p.WorldPosition.X, 4));
        // The bounds must cover the particles where they are now, which for world space is away
        // from the emitter.
        var bounds = e.Bounds;
        Assert.True(bounds.Contains(new Vector2(1 + expectedShift, 1)));
    }

    [Fact]
    public void Gravity_and_drag_change_the_velocity_each_step()
    {
        using var d = content.Driver().Boot();
        var free = Emitter("free", setUp: e => { e.StartSpeed = Vector2.Zero; e.RateOverTime = 0; e.Gravity = new Vector2(0, -1); });
        var dragged = Emitter("dragged", setUp: e => { e.StartSpeed = Vector2.Zero; e.RateOverTime = 0; e.Gravity = new Vector2(0, -1); e.Drag = 2; });
        free.Emit(1);
        dragged.Emit(1);
        d.Frames(60);
        // Velocity first, then position, per step: the fall is the sum of k/60 s·(1/60 s) for k = 1..60.
        Assert.Equal(-60 * 61 / 2f / 3600f, free.GetParticle(0).WorldPosition.Y, 4);
        // Must fall less than the free particle's 0.508. Linear drag of 2 under gravity 1 would
        // give about 0.28 after one second, which is inside the range.
        Assert.InRange(dragged.GetParticle(0).WorldPosition.Y, -0.3f, -0.1f);
    }

    [Fact]
    public void Drawing_gives_one_tinted_quad_per_particle_with_colour_and_size_over_life()
    {
        using var d = content.Driver().Boot();
        var e = Emitter(setUp: e =>
        {
            e.RateOverTime = 0;
            e.StartSpeed = Vector2.Zero;
            e.StartSize = new Vector2(2, 2);
            e.StartLifetime = new Vector2(1, 1);
            e.StartColorA = e.StartColorB = new Color(1, 1, 1, 1);
            // The keys are given with time 1 before time 0 on purpose: the result must follow
            // their times and not their order in the array.
            e.ColorOverLife = new[] { new GradientKey { Time = 1, Color = new Color(0, 0, 1, 0) }, new GradientKey { Time = 0, Color = Color.White } };
            e.SizeOverLife = new[] { new CurveKey { Time = 0, Value = 1 }, new CurveKey { Time = 1, Value = 0 } };
        });
        e.Emit(2);
        // 30 frames are 0.5 s of a 1-second life. Halfway from white to (0, 0, 1, 0) the tint is R
        // 0.5, B 1, A 0.5.
        d.Frames(30);                        // half their life
        var ctx = new RecordingContext();
        e.Draw(ctx);
        Assert.Equal(2, ctx.Sprites.Count);
        var (sprite, corners, tint) = ctx.Sprites[0];
        // With no sprite assigned, the emitter draws its shared built-in one.
        Assert.Same(ParticleEmitter.SoftDot, sprite);
        Assert.Equal(0.5f, tint.R, 3);
        Assert.Equal(1f, tint.B, 3);
        Assert.Equal(0.5f, tint.A, 3);
        Assert.Equal(1f, Vector2.Distance(corners[0], corners[1]), 3); // size 2 × 0.5
        // Two neighbouring edges are measured, so the quad must be a square of the right size and
        // not just right in one direction.
        Assert.Equal(1f, Vector2.Distance(corners[1], corners[2]), 3);
    }

    [Fact]
    public void Twinkling_dips_the_alpha_of_each_particle_on_its_own_phase()
    {
        using var d = content.Driver().Boot();
        var e = Emitter(setUp: e => { e.RateOverTime = 0; e.StartSpeed = Vector2.Zero; e.TwinkleAmount = 1; e.TwinkleRate = 2; });
        // All twenty are emitted together and have the same age, so differences in alpha within a
        // frame can only come from the particles themselves.
        e.Emit(20);
        var alphas = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            d.Frames(1);
            var ctx = new RecordingContext();
            e.Draw(ctx);
            var now = ctx.Sprites.Select(s => s.tint.A).ToList();
            Assert.True(now.Max() - now.Min() > 0.3f); // not all in step
            alphas.AddRange(now);
        }
        Assert.All(alphas, a => Assert.InRange(a, 0f, 1f));
        // Over the half second the dips must reach nearly 0 and the peaks nearly 1, so a twinkle
        // that only varies slightly fails.
        Assert.True(alphas.Min() < 0.1f);
        Assert.True(alphas.Max() > 0.9f);
    }

    [Fact]
    public void An_emitter_sorts_with_sprites_by_layer_and_order()
    {
        using var d = content.Driver().Boot();
        var back = new SceneObject("back").AddComponent<SpriteRenderer>();
        back.SortingLayerName = "char";
        var front = new SceneObject("front").AddComponent<SpriteRenderer>();
        front.SortingLayerName = "char";
        front.SortingOrder = 5;
        // Created last but ordered between the two sprites, so creation order alone would give the
        // wrong result.
        var stars = Emitter(setUp: e => { e.SortingLayerName = "char"; e.SortingOrder = 2; });
        var order = d.Runtime.Rendering.Sorted().ToList();
        Assert.True(order.IndexOf(back) < order.IndexOf(stars));
        Assert.True(order.IndexOf(stars) < order.IndexOf(front));
    }

    [Fact]
    public void Play_on_awake_prewarm_and_reactivation()
    {
        using var d = content.Driver().Boot();
        var quiet = Emitter("quiet", setUp: e => e.PlayOnAwake = false);
        // Prewarming simulates one full duration when the emitter wakes: 2 s × 10 = 20 particles
        // before any frame. 19 is accepted because the last one falls right on the boundary.
        var warm = Emitter("warm", setUp: e => { e.Prewarm = true; e.Duration = 2; e.StartLifetime = new Vector2(5, 5); });
        Assert.False(quiet.IsPlaying);
        Assert.InRange(warm.ParticleCount, 19, 20); // two seconds' worth at once
        d.Seconds(1);
        Assert.Equal(0, quiet.ParticleCount);

        // An object that goes dark and comes back starts over; a switched-off emitter just pauses.
        warm.SceneObject.SetActive(false);
        warm.SceneObject.SetActive(true);
        Assert.InRange(warm.ParticleCount, 19, 20);
        int n = warm.ParticleCount;
        // Disabling the component keeps its particles and its clock as they are, whereas
        // deactivating the object above began the emission afresh. After enabling, 0.5 s adds 5 to
        // the count that was kept.
        warm.Enabled = false;
        d.Seconds(1);
        Assert.Equal(n, warm.ParticleCount);
        warm.Enabled = true;
        d.Seconds(0.5f);
        Assert.Equal(n + 5, warm.ParticleCount);
    }

    [Fact]
    public void Pause_freezes_and_play_resumes()
    {
        using var d = content.Driver().Boot();
        var e = Emitter();
        d.Seconds(0.5f);
        e.Pause();
        // The snapshot holds ages as well as positions, so equality after a second shows that the
        // particles do not even grow older.
        var frozen = Snapshot(e);
        d.Seconds(1);
        Assert.True(e.IsPaused);
        Assert.Equal(frozen, Snapshot(e));
        e.Play();
        d.Seconds(0.5f);
        // 5 from before the pause and 5 after it; the paused second must not be made up for.
        Assert.Equal(10, e.ParticleCount);
    }

    [Fact]
    public void An_emitter_is_set_up_from_a_scene_file_with_gradients_and_bursts()
    {
        // The sprite and the scene have to be in the content folder before Boot, which loads them.
        content.Resource("Sprites/star.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"/>""");
        content.Scene("Main", """
            [ { "name": "Par_stars", "position": [0, 2], "components": [
                { "type": "ParticleEmitter", "seed": 5, "rateOverTime": 0, "maxParticles": 50, "duration": 2,
                  "bursts": [ { "time": 0, "count": 8 } ], "startLifetime": [3, 3], "startSize": [0.1, 0.2],
                  "shape": "Box", "boxSize": [14, 6], "spread": 30, "direction": 270, "simulationSpace": "World",
                  "colorOverLife": [ { "time": 0, "color": "#FFFFFF00" }, { "time": 0.2, "color": "#F4EFC9" } ],
                  "sizeOverLife": [ { "time": 0, "value": 0.5 }, { "time": 1, "value": 1 } ],
                  "twinkleAmount": 0.5, "sprite": "Sprites/star", "sortingLayerName": "front", "playbackSpeed": 0.5 } ] } ]
            """);
        using var d = content.Driver().Boot();
        var e = d.Get("Par_stars").GetComponent<ParticleEmitter>()!;
        Assert.Equal(50, e.MaxParticles);
        Assert.Equal(EmitterShape.Box, e.Shape);
        Assert.Equal(2, e.ColorOverLife.Length);
        Assert.Equal(0.5f, e.PlaybackSpeed);
        d.Frames(1);
        // With a rate of 0 the whole count comes from the burst at time 0, which must fire in the
        // first frame even at half playback speed.
        Assert.Equal(8, d.ParticleCount("Par_stars"));
        // A box 14 wide centred on X 0 reaches from -7 to 7; the extra 0.01 allows for one frame
        // of movement.
        Assert.All(Snapshot(e), p => Assert.InRange(p.WorldPosition.X, -7.01f, 7.01f));
        var ctx = new RecordingContext();
        e.Draw(ctx);
        // The sprite's name is the last part of its path, without folder or extension.
        Assert.All(ctx.Sprites, s => Assert.Equal("star", s.sprite.Name));
    }

    /// <summary>
    /// Four kinds of mistake: an unknown enum value, a number where a vector belongs, an unknown
    /// field inside an array element, and a missing asset. The message leads to the spot as object
    /// [component].Field, with an index for arrays.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "ParticleEmitter", "shape": "Star" }""", "Sky [ParticleEmitter].Shape: 'Star' is not a EmitterShape")]
    [InlineData("""{ "type": "ParticleEmitter", "startSize": 3 }""", "Sky [ParticleEmitter].StartSize: expected a vector [x, y]")]
    [InlineData("""{ "type": "ParticleEmitter", "colorOverLife": [ { "time": 0, "colour": "#FFF" } ] }""", "Sky [ParticleEmitter].ColorOverLife[0]: GradientKey has no field \"colour\"")]
    [InlineData("""{ "type": "LegacyAnimation", "clips": ["Anim/none"] }""", "Sky [LegacyAnimation].Clips[0]: AnimationClip 'Anim/none' not found")]
    public void Emitters_and_clips_with_bad_scene_fields_fail_naming_the_file_and_the_field(string component, string expected)
    {
        // With two dollar signs single braces are plain JSON text and only the doubled ones insert
        // the component.
        content.Scene("Main", $$"""[ { "name": "Sky", "components": [ {{component}} ] } ]""");
        using var d = content.Driver();
        var e = Assert.Throws<ContentException>(() => d.Boot());
        Assert.Contains("content/Scenes/Main.json: " + expected, e.Message);
    }

    [Fact]
    public void A_steady_emitter_frame_allocates_nothing()
    {
        using var d = content.Driver().Boot();
        var e = Emitter(setUp: e => { e.RateOverTime = 50; e.StartLifetime = new Vector2(0.5f, 1); e.ColorOverLife = new[] { new GradientKey(), new GradientKey { Time = 1 } }; e.TwinkleAmount = 0.3f; });
        // The recording context copies corners and grows a list, which would count as allocation,
        // so one that discards everything is used.
        var ctx = new NullContext();
        // A second of running and one draw come first, so buffers have grown and one-time work is
        // done before the measuring starts.
        d.Seconds(1);
        e.Draw(ctx);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the emitter directly for 120 steps, 2 seconds, so that the rest of the frame loop
        // is not measured.
        for (int i = 0; i < 120; i++) { e.Simulate(1 / 60f); e.Draw(ctx); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // At 50 a second and lives of 0.5 to 1 s, some 25 to 50 particles should be alive. This
        // confirms that the measured loop had real work to do.
        Assert.True(e.ParticleCount > 10);
    }

    sealed class NullContext : IRenderContext
    {
        public Camera? Camera => null;
        public float PixelsPerUnit => 100;
        public void DrawSprite(Sprite sprite, ReadOnlySpan<Vector2> corners, Vector2 uvMin, Vector2 uvMax, Color tint) { }
        public void FillQuad(ReadOnlySpan<Vector2> corners, Color color) { }
        public void FillCircle(Vector2 center, float radius, Color color) { }
        public void PushClip(Rect screenRect) { }
        public void PopClip() { }
    }
}
