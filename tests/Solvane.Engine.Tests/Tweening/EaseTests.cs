/*
 * Checks the easing function directly, as a mapping from a time fraction to a progress value, with
 * no tween or clock involved. General rules run over a generated list of curves, fixed points pin
 * individual formulas, and curves that overshoot, flash or return to zero get checks of their own.
 * The curve list is public because the tween tests reuse it.
 */
using Solvane.Engine.Tweening;

namespace Solvane.Engine.Tests.Tweening;

public class EaseTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Punch returns to 0 at the end, so it would break the rule that progress ends at exactly
        // 1.
        foreach (Ease e in Enum.GetValues<Ease>())
            if (e != Ease.Punch)
                data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_zero_and_ends_at_one_exactly(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Times outside 0 to 1 give the value of the nearer end.
        Assert.Equal(0f, Easing.Evaluate(ease, -3f));
        Assert.Equal(1f, Easing.Evaluate(ease, 7f));
        for (int i = 1; i < 100; i++)
            Assert.True(float.IsFinite(Easing.Evaluate(ease, i / 100f)), $"{ease} at {i / 100f}");
    }

    /// <summary>
    /// The values follow from the usual formulas: InExpo at 0.5 is 2^(10 × 0.5 - 10) = 2^-5 =
    /// 0.03125, and OutQuart is 1 - 0.5^4 = 0.9375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutCirc, 0.5f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    public void Known_midpoints(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Back_curves_overshoot_and_in_curves_stay_below_linear()
    {
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f, 0f) <= 1f, "overshoot 0 does not overshoot");
        Assert.True(Easing.Evaluate(Ease.InCirc, 0.5f) < 0.5f);
        Assert.True(Easing.Evaluate(Ease.OutCirc, 0.5f) > 0.5f);
    }

    [Fact]
    public void Flash_goes_back_and_forth_by_flash_count()
    {
        // A count of 2 goes from 0 to 1 and back, so the peak is at half time and the end is 0; an
        // odd count such as 3 ends on 1.
        Assert.Equal(1f, Easing.Evaluate(Ease.Flash, 0.5f, 2f), 4);
        Assert.Equal(0f, Easing.Evaluate(Ease.Flash, 1f, 2f));
        Assert.Equal(1f, Easing.Evaluate(Ease.OutFlash, 1f, 3f));
        Assert.Equal(Easing.Evaluate(Ease.OutQuad, 0.3f), Easing.Evaluate(Ease.OutFlash, 0.3f), 5);
    }

    [Fact]
    public void The_punch_swings_about_zero_and_settles_on_it()
    {
        Assert.Equal(0f, Easing.Evaluate(Ease.Punch, 0f));
        Assert.Equal(0f, Easing.Evaluate(Ease.Punch, 1f));
        Assert.True(Easing.Evaluate(Ease.Punch, 0.07f) > 0.4f);
        Assert.True(Easing.Evaluate(Ease.Punch, 0.22f) < 0f);
    }
}
