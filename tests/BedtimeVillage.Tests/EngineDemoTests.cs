/*
 * Boots the demo scene and checks it by what a player would see and hear: object positions,
 * animator states, particles and sounds. Each test gets its own driver from Demo() and disposes it
 * at the end, so one test's dragging can't disturb the other. Tests advance the game with Frames,
 * Seconds or Drag, and every check reads the state those steps left behind.
 */
using System.Numerics;
using Engine;
using Engine.Testing;

namespace BedtimeVillage.Tests;

/// <summary>The engine demo scene of the game's content, played as a person would.</summary>
public sealed class EngineDemoTests
{
    static TestDriver Demo() =>
        new TestDriver(new RuntimeOptions { StartScene = "EngineDemo", Assemblies = { typeof(Demo.DemoDraggable).Assembly } }).Boot();

    [Fact]
    public void Dragging_the_moon_into_the_cloud_sends_the_star_to_sleep_and_it_wakes_when_taken_out()
    {
        using var d = Demo();
        d.Frames(5);
        var star = d.Get("Sleepy Star").GetComponent<Animator>()!;
        Assert.Equal("awake", star.CurrentStateName);
        var cloud = d.Get("Cloud").Transform.Position;
        d.Drag("Moon", new Vector2(cloud.X, cloud.Y), frames: 20);
        d.Frames(2);
        Assert.Equal("asleep", star.CurrentStateName);
        Assert.Equal(cloud.X, d.Get("Moon").Transform.Position.X, 2); // it stays where it was put

        d.Drag("Moon", new Vector2(-6, -1), frames: 20);
        d.Seconds(1.2f); // let go outside the cloud: it glides home
        Assert.Equal("awake", star.CurrentStateName);
        // The tolerance is a distance, not a limit per axis: (0.51, 0.81) is about 0.014 away and
        // passes.
        Assert.Equal(new Vector2(0.5f, 0.8f), new Vector2(d.Get("Moon").Transform.Position.X, d.Get("Moon").Transform.Position.Y), new Vec2Tolerance(0.02f));
        Assert.Empty(d.Errors);
    }

    [Fact]
    public void The_star_bobs_the_sky_twinkles_and_the_hum_loops()
    {
        using var d = Demo();
        var star = d.Get("Sleepy Star").Transform;
        var heights = new List<float>();
        // One reading can't show movement, so the height is sampled after each of 60 frames and
        // the spread compared.
        for (int i = 0; i < 60; i++) { d.Frames(1); heights.Add(star.LocalPosition.Y); }
        Assert.True(heights.Max() - heights.Min() > 0.1f, "the awake clip moves the star up and down");
        Assert.True(d.Get("Twinkles").GetComponent<ParticleEmitter>()!.ParticleCount > 10);
        d.Seconds(2.5f);
        Assert.True(d.IsSoundPlaying("loop"));
        Assert.Single(d.SoundsStarted, s => s == "loop"); // one looping start, not restarts
    }

    sealed class Vec2Tolerance(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal, so their hashes must agree; a constant
        /// ensures that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
