using System.Numerics;
using Plorvex.Platform.Tests.Support;

namespace Plorvex.Platform.Tests.Objects;

[Collection("World")]
public sealed class TransformAxesTests
{
    /// <summary>Seen from above with forward (+Z) at the top and right (+X) to the right: the clockwise angle from the top.</summary>
    private static float ClockwiseFromAbove(Vector3 direction) =>
        (MathF.Atan2(direction.X, direction.Z) * 180f / MathF.PI + 360f) % 360f;

    [Theory]
    [InlineData(90f, 90f)]
    [InlineData(30f, 30f)]
    [InlineData(180f, 180f)]
    [InlineData(-90f, 270f)]
    public void A_positive_yaw_turns_forward_clockwise_seen_from_above(float yaw, float expectedClockwise)
    {
        using var test = new TestWorld();
        var t = test.World.CreateObject("Turner").Transform;
        var rightBefore = t.Right;

        t.Rotate(new Vector3(0f, yaw, 0f));

        Assert.Equal(expectedClockwise, ClockwiseFromAbove(t.Forward), 2);
        Assert.True(Vector3.Distance(Vector3.UnitY, t.Up) < 1e-5f);
        if (yaw == 90f)
        {
            // A quarter turn puts the nose where the right-hand side was.
            Assert.True(Vector3.Distance(rightBefore, t.Forward) < 1e-5f);
        }
    }

    [Fact]
    public void Right_is_up_crossed_with_forward_in_every_pose()
    {
        using var test = new TestWorld();
        var t = test.World.CreateObject("Any").Transform;
        Assert.Equal(Vector3.UnitZ, t.Forward);
        Assert.Equal(Vector3.UnitX, t.Right);
        t.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, -0.4f, 1.1f);
        Assert.True(Vector3.Distance(Vector3.Cross(t.Up, t.Forward), t.Right) < 1e-5f);
    }
}
