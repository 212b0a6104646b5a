/*
 * Checks the numeric helpers: animation curves, damped smoothing, angle differences and colour
 * parsing. Expected values are worked out by hand and compared to a few decimals. The smoothing
 * tests call the function repeatedly with a step of 0.02 and pass the same velocity variable back
 * in by reference, because the motion depends on it from one call to the next.
 */
using System.Numerics;
using Korvalin.Engine.Maths;

namespace Korvalin.Engine.Tests.Maths;

public class CurveAndSmoothingTests
{
    /// <summary>
    /// Times before the first key or after the last one give that key's value: 99 gives 10.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(99f, 10f)]
    public void A_linear_curve_interpolates_inside_and_holds_outside(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 10).Evaluate(t), 4);

    [Fact]
    public void Flat_tangents_give_an_ease_in_out_through_the_midpoint()
    {
        var c = new AnimationCurve(new Keyframe(0, 0), new Keyframe(2, 1));
        Assert.Equal(0.5f, c.Evaluate(1), 4);
        Assert.True(c.Evaluate(0.2f) < 0.1f);
        // A quarter of the way along, the cubic with flat ends gives 3 × 0.0625 − 2 × 0.015625 =
        // 0.15625.
        Assert.Equal(0.15625f, c.Evaluate(0.5f), 4);
    }

    [Fact]
    public void Keys_given_out_of_order_are_sorted_and_an_empty_curve_is_zero()
    {
        // The later key is passed first; evaluating at 0 must still find the key with value 0.
        var c = new AnimationCurve(new Keyframe(1, 10), new Keyframe(0, 0));
        Assert.Equal(0f, c.Evaluate(0), 4);
        Assert.Equal(0f, new AnimationCurve().Evaluate(3));
    }

    [Fact]
    public void Smooth_damp_approaches_without_overshooting()
    {
        float v = 0, x = 0;
        var last = 0f;
        for (var i = 0; i < 200; i++)
        {
            x = Mathf.SmoothDamp(x, 10, ref v, 0.3f, 0.02f);
            // Within a small rounding tolerance, x may neither fall back nor pass the target of 10
            // at any step.
            Assert.True(x >= last - 1e-5f && x <= 10.0001f);
            last = x;
        }
        Assert.Equal(10f, x, 2);
    }

    /// <summary>
    /// The result is the signed shortest turn: 350 to 10 is -340, which becomes 20 after adding a
    /// full turn. A half turn comes out as +180, and whole turns vanish.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(720f, 0f, 0f)]
    public void Delta_angle_takes_the_short_way(float from, float to, float expected) =>
        Assert.Equal(expected, Mathf.DeltaAngle(from, to), 3);

    [Fact]
    public void Smooth_damp_angle_turns_across_zero()
    {
        float v = 0, a = 350;
        for (var i = 0; i < 300; i++) a = Mathf.SmoothDampAngle(a, 10, ref v, 0.2f, 0.02f);
        // Compared as an angle difference, since the smoothed angle may end near 370, which is the
        // same direction as 10.
        Assert.Equal(0f, Mathf.DeltaAngle(a, 10), 1);
        Assert.True(a > 359 || a < 370);
    }

    [Fact]
    public void Smooth_damp_of_vectors_reaches_the_target()
    {
        var v = Vector2.Zero;
        var p = new Vector2(0, 0);
        for (var i = 0; i < 300; i++) p = Mathf.SmoothDamp(p, new Vector2(3, -4), ref v, 0.25f, 0.02f);
        Assert.True(Vector2.Distance(p, new Vector2(3, -4)) < 0.01f);
    }

    /// <summary>
    /// The "#" is optional, alpha is 1 when left out, and three digits are a short form.
    /// Hexadecimal 80 is 128 of 255, about 0.50196.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("00FF0080", 0f, 1f, 0f, 0.50196f)]
    [InlineData("#fff", 1f, 1f, 1f, 1f)]
    public void Html_colours_parse(string text, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParseHtml(text, out var c));
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
        Assert.Equal(a, c.A, 3);
    }

    /// <summary>
    /// Bad digits, a length of five and an empty string are reported by a false result.
    /// </summary>
    [Theory]
    [InlineData("#GG0000")]
    [InlineData("#12345")]
    [InlineData("")]
    public void Malformed_colours_do_not_parse(string text) => Assert.False(Color.TryParseHtml(text, out _));
}
