/*
 * Checks Visibility.IsVisibleOnAnyCamera against cameras whose position, rotation, mask or enabled
 * state is known. Each test builds a HeadlessHost first, then its cameras and objects, and steps
 * one frame before the first query. The query takes only the object, so it has to find the cameras
 * by itself. The second test then moves and reconfigures cameras without another step, so the
 * answer must follow their present state rather than the last frame's.
 */
using System.Numerics;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Engine.Tests.Physics;

public sealed class VisibilityTests
{
    static GameObject Coin(Vector3 at)
    {
        var o = new GameObject("coin");
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().IsTrigger = true;
        return o;
    }

    /// <summary>
    /// At depth 10, x 7 lies about 35 degrees off the axis and counts as inside, while x 30 lies
    /// about 72 degrees off and does not.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 10, true)]     // straight ahead
    [InlineData(0, 1, -10, false)]   // behind
    [InlineData(30, 1, 10, false)]   // far off to the right
    [InlineData(7, 1, 10, true)]     // near the right edge, inside
    [InlineData(0, 1, 2000, false)]  // beyond the far clip
    [InlineData(0, 1, 0.1f, true)]   // a box straddling the near plane
    public void ObjectIsVisibleOnlyInsideACamerasView(float x, float y, float z, bool visible)
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 1, 0);
        cam.AddComponent<Camera>();
        var coin = Coin(new Vector3(x, y, z));
        host.Step(1);
        Assert.Equal(visible, Visibility.IsVisibleOnAnyCamera(coin));
    }

    [Fact]
    public void TurningTheCameraOrAddingAnotherChangesTheAnswer()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam");
        cam.AddComponent<Camera>();
        var coin = Coin(new Vector3(0, 0, -10));
        host.Step(1);
        Assert.False(Visibility.IsVisibleOnAnyCamera(coin));
        // A yaw of half a turn points the camera from +Z to -Z, towards the coin.
        cam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0);
        Assert.True(Visibility.IsVisibleOnAnyCamera(coin));

        // With the first camera facing away again, a true answer below can only come from the
        // overhead one.
        cam.Transform.Rotation = Quaternion.Identity;
        var minimap = new GameObject("minimap");
        minimap.Transform.Position = new Vector3(0, 50, -10);
        minimap.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 2, 0); // looking down
        var top = minimap.AddComponent<Camera>();
        top.Orthographic = true;
        top.OrthographicSize = 20;
        Assert.True(Visibility.IsVisibleOnAnyCamera(coin));
        // An empty mask leaves the overhead camera no layer to show, though the coin still lies in
        // its view.
        top.CullingMask = 0;
        Assert.False(Visibility.IsVisibleOnAnyCamera(coin));
        // Only the first camera, at the origin and facing +Z, is left to judge an object that has
        // no collider to supply bounds.
        top.Enabled = false;
        var bare = new GameObject("without collider");
        bare.Transform.Position = new Vector3(0, 0, 5);
        Assert.True(Visibility.IsVisibleOnAnyCamera(bare));
        bare.Transform.Position = new Vector3(0, 0, -5);
        Assert.False(Visibility.IsVisibleOnAnyCamera(bare));
    }
}
