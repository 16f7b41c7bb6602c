/*
 * Checks the engine's rotation and parenting conventions with a quarter turn about Y, which takes
 * forward (+Z) to the right (+X).
 */
using System.Numerics;
using Wormline.Engine;

namespace Wormline.Engine.Tests;

public class TransformMathTests
{
    [Fact]
    public void RotatingAboutYByNinetyTurnsForwardToTheRight()
    {
        var q = Mathx.Euler(0, 90, 0);
        var f = Vector3.Transform(Mathx.Forward, q);
        Assert.Equal(1f, f.X, 4);
        Assert.Equal(0f, f.Z, 4);
    }

    /// <summary>
    /// The child's local (0, 0, 2) is turned to (2, 0, 0) by the parent and then shifted by its (1,
    /// 0, 0), giving x = 3.
    /// </summary>
    [Fact]
    public void ChildWorldPlacementFollowsParent()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(1, 0, 0);
        parent.Transform.Rotation = Mathx.Euler(0, 90, 0);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        var p = child.Transform.Position;
        Assert.Equal(3f, p.X, 4);
        Assert.Equal(0f, p.Z, 4);
    }
}
