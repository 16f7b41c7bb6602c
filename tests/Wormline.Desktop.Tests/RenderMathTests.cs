/*
 * Checks the camera matrices, the frame-time percentiles and the culling of boxes with numbers
 * that can be worked out by hand. Vectors are rows, so matrices multiply from left to right:
 * model, view, projection. The world is left-handed and a camera looks along +z, whereas the
 * projection takes points in front of it at negative z. Depth after the divide runs from -1 to 1.
 */
using System.Numerics;
using Wormline.Desktop.Rendering;
using Wormline.Engine;

namespace Wormline.Desktop.Tests;

public sealed class RenderMathTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLeftHandedWorldKeepsPlusXRightAndPlusYUp(bool orthographic)
    {
        using var host = new HeadlessHost();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Orthographic = orthographic;
        // From z = -10, the near point at -5 is 5 units away and the far one at 50 is 60 away.
        cam.Transform.Position = new Vector3(0, 0, -10);
        var vp = ViewMath.ViewProjection(cam, 1f);
        var right = ViewMath.ToNdc(new Vector3(2, 0, 0), vp);
        var up = ViewMath.ToNdc(new Vector3(0, 2, 0), vp);
        var near = ViewMath.ToNdc(new Vector3(0, 0, -5), vp);
        var far = ViewMath.ToNdc(new Vector3(0, 0, 50), vp);
        Assert.True(right.X > 0.05f, $"+x at {right}");
        Assert.True(up.Y > 0.05f, $"+y at {up}");
        Assert.True(near.Z < far.Z, "nearer points must have smaller depth");
        Assert.InRange(far.Z, -1f, 1f);
    }

    [Fact]
    public void ACameraTurnedToLookAlongPlusXSeesPlusZOnItsLeft()
    {
        using var host = new HeadlessHost();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Rotation = Mathx.Euler(0, 90, 0); // forward becomes +x, right becomes −z
        var vp = ViewMath.ViewProjection(cam, 1f);
        var p = ViewMath.ToNdc(new Vector3(10, 0, 3), vp);
        Assert.True(p.X < 0, $"+z while looking along +x lands at {p}");
    }

    [Fact]
    public void PerspectiveCoversTheVerticalFieldOfView()
    {
        var proj = ViewMath.Perspective(90f, 2f, 0.1f, 100f);
        // At 45° up (the edge of a 90° view) a point lands on the top edge; the same angle sideways is inside (aspect 2).
        var top = Vector4.Transform(new Vector4(0, 1, -1, 1), proj);
        var side = Vector4.Transform(new Vector4(1, 0, -1, 1), proj);
        Assert.Equal(1f, top.Y / top.W, 4);
        // The divide by W is done by hand because Transform returns clip coordinates. Half of 90°
        // has a tangent of 1, and the aspect of 2 halves x, giving 0.5.
        Assert.Equal(0.5f, side.X / side.W, 4);
    }

    [Fact]
    public void FramePercentilesUseTheNearestRank()
    {
        // Reversed so that the result is right only if Percentile does not rely on sorted input.
        var samples = Enumerable.Range(1, 100).Select(i => (double)i).Reverse().ToList();
        Assert.Equal(50, FrameStats.Percentile(samples, 50));
        Assert.Equal(95, FrameStats.Percentile(samples, 95));
        Assert.Equal(100, FrameStats.Percentile(samples, 100));
        Assert.Equal(1, FrameStats.Percentile(samples, 0));
        // An empty list gives 0 instead of an exception, so a run without samples can still be
        // summarised.
        Assert.Equal(0, FrameStats.Percentile(Array.Empty<double>(), 95));
        Assert.Equal(7, FrameStats.Percentile(new[] { 7.0 }, 99));
    }
}

/// <summary>
/// A box may be culled only when it lies wholly outside the view; dropping one that crosses an edge
/// would make objects vanish while still partly visible.
/// </summary>
public sealed class CullingTests
{
    /// <summary>
    /// The camera stands 10 units before the origin with a 60° view, so half the view there is 10 *
    /// tan 30° = 5.77 both ways. The far plane, 100 from the camera, lies at z = 90.
    /// </summary>
    static readonly Matrix4x4 ViewProj = ViewMath.View(new Vector3(0, 0, -10), Quaternion.Identity) * ViewMath.Perspective(60, 1, 0.1f, 100);
    static readonly Bounds Unit = new(Vector3.Zero, Vector3.One);

    [Theory]
    [InlineData(0, 0, 0, false)]      // straight ahead
    [InlineData(6.2f, 0, 0, false)]   // straddling the right edge (half-width 5.77 at this depth)
    [InlineData(8, 0, 0, true)]       // wholly right of the view
    [InlineData(0, -8, 0, true)]      // below it
    [InlineData(0, 0, -12, true)]     // behind the camera
    [InlineData(0, 0, 85, false)]     // just before the far plane (95 from the camera)
    [InlineData(0, 0, 120, true)]     // past it
    public void BoxesWhollyOutsideTheViewAreCulled(float x, float y, float z, bool outside)
    {
        var model = Matrix4x4.CreateTranslation(x, y, z);
        Assert.Equal(outside, SceneRenderer.Outside(Unit, model * ViewProj));
    }

    /// <summary>
    /// Each corner of this box lies outside the view, yet the view is inside the box. Culling on
    /// "no corner visible" would drop it; the corners must all be beyond the same plane.
    /// </summary>
    [Fact]
    public void ABigBoxAroundTheCameraIsKept() =>
        Assert.False(SceneRenderer.Outside(Unit, Matrix4x4.CreateScale(50) * ViewProj));
}
