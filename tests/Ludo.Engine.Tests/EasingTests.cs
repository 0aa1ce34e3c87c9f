/*
 * Pins the easing curves by sampling Easing.Evaluate at its limits, at hand-computed points and
 * over fine grids that reveal overshoot and bounces.
 */
using Ludo.Engine;

namespace Ludo.Engine.Tests;

public class EasingTests
{
    /// <summary>
    /// Taken from the enum itself, so a newly added ease is tested without touching this class.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Input outside 0 to 1 gives the nearer end value. NaN gives the start value, which a
        // plain clamp would not do, since it passes NaN through.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
    }

    /// <summary>
    /// The InBounce row follows from the mirror rule 1 - OutBounce(1 - t): at t = 1 - 1.5/2.75 that
    /// is 1 - 0.75 = 0.25.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    // The bounce curve touches the top at the end of its first arc and peaks between later ones.
    [InlineData(Ease.OutBounce, 1 / 2.75f, 1f)]
    [InlineData(Ease.OutBounce, 1.5f / 2.75f, 0.75f)]
    [InlineData(Ease.OutBounce, 2.25f / 2.75f, 0.9375f)]
    [InlineData(Ease.InBounce, 1 - 1.5f / 2.75f, 0.25f)]
    public void Known_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void OutBack_overshoots_above_one_and_InBack_dips_below_zero()
    {
        var samples = Enumerable.Range(1, 99).Select(i => i / 100f).ToArray();
        float outMax = samples.Max(t => Easing.Evaluate(Ease.OutBack, t));
        float inMin = samples.Min(t => Easing.Evaluate(Ease.InBack, t));
        // The standard constant 1.70158 overshoots by about 10 %.
        Assert.InRange(outMax, 1.09f, 1.11f);
        Assert.InRange(inMin, -0.11f, -0.09f);
    }

    [Fact]
    public void OutBounce_never_leaves_zero_to_one_and_bounces_three_times()
    {
        var values = Enumerable.Range(0, 1001).Select(i => Easing.Evaluate(Ease.OutBounce, i / 1000f)).ToArray();
        Assert.All(values, v => Assert.InRange(v, 0f, 1.0001f));
        int dips = 0;
        for (int i = 1; i < values.Length - 1; i++)
        {
            // Strict on the left and loose on the right, so two equal samples at the bottom count
            // as one dip. The dips lie near t = 0.545, 0.818 and 0.955.
            if (values[i] < values[i - 1] && values[i] <= values[i + 1])
                dips++;
        }

        Assert.Equal(3, dips);
    }
}
