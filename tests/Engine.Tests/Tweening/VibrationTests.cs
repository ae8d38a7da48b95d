/*
 * Checks tweens that swing around a start value instead of travelling to a goal. Both tests verify
 * movement in between and an exact return to the start once the duration is over.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class VibrationTests : TweenTestBase
{
    [Fact]
    public void A_punch_swings_out_and_back_and_ends_on_the_start()
    {
        var t = Obj(x: 1);
        t.LocalScale = new Vector3(2);
        var punch = t.TweenPunchPosition(new Vector3(4, 0, 0), 1f, vibrato: 1);
        var pop = t.TweenPunchScale(new Vector3(1, 1, 0), 1f, vibrato: 2);
        D.Seconds(0.25f);
        // vibrato 1: offset = strength · sin(π t) · (1 − t)
        Assert.Equal(1f + 4f * MathF.Sin(MathF.PI / 4) * 0.75f, X(t), 3);
        // vibrato 2: a full swing, so at t = 0.75 it is on the far side
        D.Seconds(0.5f);
        // At t = 0.75 the offset is sin(2π · 0.75) · 0.25 = -0.25, so x is about 1.75. Z has zero
        // strength and stays at exactly 2.
        Assert.True(t.LocalScale.X < 2f);
        Assert.Equal(2f, t.LocalScale.Z);
        D.Seconds(0.25f);
        Assert.Equal(new Vector3(1, 0, 0), t.Position);
        Assert.Equal(new Vector3(2), t.LocalScale);
        Assert.False(punch.IsActive || pop.IsActive);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_moves_and_comes_back()
    {
        // A fixed seed makes the random offsets repeatable between runs.
        Rng.Seed(7);
        var t = Obj(x: 3, y: 3);
        t.TweenShakePosition(0.5f, 1f, vibrato: 20);
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 59; i++)
        {
            D.Frames(1);
            var off = t.Position - new Vector3(3, 3, 0);
            Assert.InRange(off.X, -0.5f, 0.5f);
            Assert.InRange(off.Y, -0.5f, 0.5f);
            Assert.Equal(0f, off.Z);
            seen.Add(t.Position);
        }
        // More than 50 distinct positions in 59 frames proves real movement, since a shake that
        // stood still would also pass the range checks.
        Assert.True(seen.Count > 50);
        D.Frames(1);
        Assert.Equal(new Vector3(3, 3, 0), t.Position);
    }
}
