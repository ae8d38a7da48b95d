/*
 * Checks the curves that Easing.Evaluate returns for each Ease. AllEases feeds the end-point test
 * from the enum itself, so a newly added ease is covered without touching the test. The others
 * compare chosen curves with known values, check that back and elastic leave the range from 0 to
 * 1, and check that some curves never fall.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EaseTests
{
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        // The comparison is exact, with no tolerance: a curve that ends at 0.9999 would fail.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Outside the range the curve holds its ends rather than extrapolating.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644662f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    public void Curves_have_their_shape_at_known_points(Ease ease, float t, float expected)
    {
        // The values follow from the formulas: InOutQuad at 0.25 is 2 * 0.25² = 0.125, and
        // InBounce at 0.5 is 1 - 0.765625 = 0.234375, the mirror of OutBounce.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Fact]
    public void Back_overshoots_and_elastic_swings_past_the_ends()
    {
        // Back pulls below 0 before going (in) or shoots past 1 before settling (out).
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InOutBack, 0.1f) < 0f);
        Assert.True(Easing.Evaluate(Ease.InOutBack, 0.9f) > 1f);
        // The in and out halves meet at 0.5, so the overshoot cancels there.
        Assert.Equal(0.5f, Easing.Evaluate(Ease.InOutBack, 0.5f), 5);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.1f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InElastic, 0.9f) < 0f);
        // Out-curves mirror in-curves: out(t) = 1 - in(1 - t).
        foreach (var t in new[] { 0.1f, 0.3f, 0.6f, 0.85f })
        {
            Assert.Equal(1f - Easing.Evaluate(Ease.InBack, 1f - t), Easing.Evaluate(Ease.OutBack, t), 4);
            Assert.Equal(1f - Easing.Evaluate(Ease.InElastic, 1f - t), Easing.Evaluate(Ease.OutElastic, t), 4);
            Assert.Equal(1f - Easing.Evaluate(Ease.InCubic, 1f - t), Easing.Evaluate(Ease.OutCubic, t), 5);
        }
    }

    [Fact]
    public void Quad_and_cubic_in_out_curves_are_monotonic()
    {
        foreach (var e in new[] { Ease.InOutQuad, Ease.InOutCubic, Ease.InOutSine, Ease.OutQuad })
        {
            // Each curve is 0 at t = 0, so the loop can start at 1 and compare with this.
            float prev = 0;
            for (int i = 1; i <= 100; i++)
            {
                float v = Easing.Evaluate(e, i / 100f);
                Assert.True(v >= prev, $"{e} goes back at {i / 100f}");
                prev = v;
            }
        }
    }
}
