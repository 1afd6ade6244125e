/*
 * Fixes the conventions of rotations and hierarchies: Euler angles in degrees, forward along +Z,
 * positive yaw turning towards +X, and parenting that keeps the world pose. Expected vectors are
 * worked out by hand and compared within a small distance, because they pass through quaternions.
 */
using System.Numerics;
using CoinWalk.Engine.Hosting;

namespace CoinWalk.Engine.Tests.Core;

public sealed class TransformTests
{
    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 200, 10)]
    [InlineData(350, 45, 270)]
    [InlineData(10, 359.5, 0)]
    public void EulerAnglesRoundTripInZeroTo360(float x, float y, float z)
    {
        var e = EulerMath.ToEuler(EulerMath.FromEuler(x, y, z));
        Assert.InRange(e.X, 0f, 360f);
        // Different Euler triples can describe the same rotation, so the angle between the
        // rotations is compared instead of the three numbers.
        Assert.True(EulerMath.Angle(EulerMath.FromEuler(e), EulerMath.FromEuler(x, y, z)) < 0.05f, $"{e}");
        Assert.Equal(y, e.Y, 2);
    }

    [Fact]
    public void PositiveYawTurnsForwardToTheRight()
    {
        using var host = new HeadlessHost();
        var t = new GameObject().Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        AssertNear(Vector3.UnitX, t.Forward);
        AssertNear(-Vector3.UnitZ, t.Right);
        t.LookAt(new Vector3(0, 0, -5));
        Assert.Equal(180f, t.EulerAngles.Y, 2);
        // A turn of -90° reads back as 270, as angles are reported from 0 to 360.
        Assert.Equal(-90f + 360f, new GameObject().Transform.Apply(x => x.Rotate(Vector3.UnitY, -90)).EulerAngles.Y, 2);
    }

    [Fact]
    public void ChildrenFollowParentsAndReparentingKeepsTheWorldPose()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.Position = new Vector3(10, 0, 2);
        child.SetParent(parent);
        AssertNear(new Vector3(10, 0, 2), child.Position);
        // The child is 2 units along world +Z from the parent. Undoing the 90° yaw gives (-2, 0,
        // 0), and dividing by the scale of 2 gives (-1, 0, 0).
        AssertNear(new Vector3(-1, 0, 0), child.LocalPosition);

        parent.Position = new Vector3(0, 5, 0);
        AssertNear(new Vector3(0, 5, 2), child.Position);
        child.SetParent(null);
        AssertNear(new Vector3(0, 5, 2), child.Position);
        // A transform cannot be its own parent, which would make the hierarchy a loop.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(parent));
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

static class TransformTestExtensions
{
    /// <summary>
    /// Changes the transform and returns it, so a test can create, alter and read one in a single
    /// expression.
    /// </summary>
    public static Transform Apply(this Transform t, Action<Transform> change)
    {
        change(t);
        return t;
    }
}
