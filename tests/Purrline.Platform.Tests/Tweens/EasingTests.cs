/*
 * Checks the pure maths behind the tweens: easing curves, the punch swing and the conversion
 * between Euler angles and quaternions. No host or world is needed, since each function depends on
 * its arguments alone.
 */
namespace Purrline.Platform.Tests.Tweens;

public sealed class EasingTests
{
    /// <summary>
    /// OutQuad at 0.25 is 1 - 0.75² = 0.4375, and Default must match it there. OutBack passes 1
    /// before it settles. OutExpo follows 1 - 2^(-10t), which gives 0.96875 at 0.5 but only 0.99902
    /// at 1, so the exact 1 needs the end treated on its own.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0f, 0f)]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.Linear, 1f, 1f)]
    [InlineData(Ease.OutQuad, 0f, 0f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 1f, 1f)]
    [InlineData(Ease.Default, 0.25f, 0.4375f)]
    [InlineData(Ease.OutBack, 0f, 0f)]
    [InlineData(Ease.OutBack, 0.25f, 0.817410f)]
    [InlineData(Ease.OutBack, 0.5f, 1.087698f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.OutExpo, 0f, 0f)]
    [InlineData(Ease.OutExpo, 0.25f, 0.823223f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.OutExpo, 1f, 1f)]
    public void Curves_pass_through_known_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void Every_curve_starts_at_zero_and_ends_at_one()
    {
        // Going through the enum means that a newly added curve is checked without a new row.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.True(Math.Abs(Easing.Evaluate(ease, 0f)) < 1e-6f, $"{ease} at 0");
            Assert.True(Math.Abs(Easing.Evaluate(ease, 1f) - 1f) < 1e-6f, $"{ease} at 1");
        }
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(10, 1f)]
    [InlineData(3, 0.5f)]
    public void A_punch_is_zero_at_both_ends_peaks_at_one_and_swings_back_by_the_elasticity(int vibrato, float elasticity)
    {
        // Both start at 0, so min stays exactly 0 when the punch never swings below its rest.
        float max = 0, min = 0;
        for (var i = 0; i <= 1000; i++)
        {
            var p = Easing.Punch(i / 1000f, vibrato, elasticity);
            max = MathF.Max(max, p);
            min = MathF.Min(min, p);
        }
        Assert.Equal(0f, Easing.Punch(0f, vibrato, elasticity));
        Assert.Equal(0f, Easing.Punch(1f, vibrato, elasticity));
        Assert.Equal(1f, max, 3);
        // With elasticity 0.5 the lowest sample must lie below 0 but not under -0.5; with
        // elasticity 0 there must be no swing back.
        Assert.True(elasticity == 0 ? min == 0 : min < 0 && min >= -elasticity, $"lowest swing {min}");
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(350f, 200f, 5f)]
    [InlineData(90f, 30f, 0f)]
    [InlineData(270f, 120f, 0f)]
    public void Euler_angles_read_back_the_same_rotation(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
        // Different angles can describe one rotation, so rotations are compared and not numbers. A
        // quaternion and its negative are the same rotation, hence the absolute value; the limit
        // allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{EulerAngles.FromQuaternion(q)}");
    }
}
