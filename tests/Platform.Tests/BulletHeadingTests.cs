/*
 * Checks the heading arithmetic with plain numbers and no world: vector to angle, a limited turn
 * towards a target, and the round trip from angle to vector and back. Headings are degrees from
 * up, growing counter-clockwise, so (-1, 0) is 90 and (1, 0) is 270.
 */
using System.Numerics;
using Platform.Bullets;
using static BulletTestKit;

public class BulletHeadingTests
{
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(1f, 0f, 270f)]
    [InlineData(1f, 1f, 315f)]
    [InlineData(-2f, 2f, 45f)]
    [InlineData(0f, 0f, 0f)]
    public void AngleOfMeasuresFromUpTurningLeft(float x, float y, float expected)
    {
        float angle = Heading.AngleOf(new Vector2(x, y));
        Near(expected, angle, 1e-3f);
        // The upper bound lies below 360, so a full turn must come back as 0.
        Assert.InRange(angle, 0f, 359.9999f);
    }

    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]   // through 0, not the long way round
    [InlineData(10f, 350f, 5f, 5f)]
    [InlineData(359f, 1f, 5f, 1f)]      // reaches the target
    [InlineData(90f, 100f, 20f, 100f)]
    [InlineData(0f, 180f, 10f, 10f)]    // half a turn goes counter-clockwise
    [InlineData(720f, 90f, 30f, 30f)]   // any input angle, result in [0, 360)
    [InlineData(-30f, 0f, 10f, 340f)]
    [InlineData(0f, 90f, -5f, 0f)]      // a negative step does not turn away
    public void MoveTowardsTakesTheShorterArc(float current, float target, float step, float expected)
    {
        NearHeading(expected, Heading.MoveTowards(current, target, step), 1e-3f);
        float result = Heading.MoveTowards(current, target, step);
        // Checked apart from the value: from -30, which is 330, a step of 10 must be reported as
        // 340 and not as -20.
        Assert.InRange(result, 0f, 359.9999f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(33f)]
    [InlineData(271f)]
    public void DirectionAndAngleOfAgree(float heading)
    {
        // Angles such as 33 and 271 lie off the axes, where swapped or mirrored components would
        // show.
        NearHeading(heading, Heading.AngleOf(Heading.Direction(heading)), 1e-3f);
    }
}
