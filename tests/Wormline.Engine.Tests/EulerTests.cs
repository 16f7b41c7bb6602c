using System.Numerics;

namespace Wormline.Engine.Tests;

public class EulerTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 0, 20)]
    [InlineData(0, 0, 350)]
    [InlineData(30, 45, 60)]
    [InlineData(80, 200, 10)]
    [InlineData(300, 10, 170)]
    [InlineData(90, 30, 0)]
    public void AnglesRoundTripToTheSameRotation(float x, float y, float z)
    {
        var q = Mathx.Euler(x, y, z);
        var back = Mathx.Euler(Mathx.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{Mathx.ToEuler(q)}");
    }

    [Fact]
    public void AnglesApplyZThenXThenY()
    {
        // Roll 90 about z takes +x to +y; pitch 90 about x then takes +y to +z; yaw 90 about y takes +z to +x.
        var v = Vector3.Transform(Mathx.Right, Mathx.Euler(90, 90, 90));
        Assert.Equal(1f, v.X, 4);
        Assert.Equal(0f, v.Y, 4);
        Assert.Equal(0f, v.Z, 4);
    }
}
