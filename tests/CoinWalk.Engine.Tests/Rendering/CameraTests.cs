/*
 * Covers cameras and the rendering state around them: projection, choice of main camera, the list
 * of live renderers, material alpha and screen capture. The projection tests share MakeCamera and
 * one screen size, and check WorldToScreenPoint on its own and then against ScreenPointToRay. The
 * RenderWorld tests switch objects on and off and read the result straight away, stepping the host
 * only after a Destroy. The capture test needs a step as well, because the picture arrives through
 * a callback.
 */
using System.Numerics;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Engine.Tests.Rendering;

public sealed class CameraTests
{
    static readonly Vector2 screen = new(1280, 720);

    /// <summary>
    /// Looks along +Z from ten units behind the origin at height 2, so the point (0, 2, 0) is
    /// straight ahead at depth 10. The tests create their host before calling this.
    /// </summary>
    static Camera MakeCamera(bool ortho = false)
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.Transform.Position = new Vector3(0, 2, -10);
        cam.Transform.LookAt(new Vector3(0, 2, 0));
        return cam;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WorldPointsLandWhereALeftHandedYUpViewPutsThem(bool ortho)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(ortho);

        // A point on the view axis lands at half of 1280 by 720 in both projections. Z carries the
        // distance in world units, not a depth scaled to 0..1.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 2, 0), screen);
        Assert.Equal(640, centre.X, 1);
        Assert.Equal(360, centre.Y, 1);
        Assert.Equal(10, centre.Z, 3);

        // +X is to the right of the screen, +Y up (smaller pixel y).
        var right = cam.WorldToScreenPoint(new Vector3(1, 2, 0), screen);
        var up = cam.WorldToScreenPoint(new Vector3(0, 3, 0), screen);
        Assert.True(right.X > 640);
        Assert.True(up.Y < 360);
    }

    [Theory]
    [InlineData(false, 100, 80)]
    [InlineData(false, 1200, 700)]
    [InlineData(true, 300, 500)]
    public void APixelsRayPassesThroughTheWorldPointsDrawnThere(bool ortho, float px, float py)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(ortho);
        // Goes from pixel to ray to world point and back to the same pixel. The pixels lie off
        // centre, so a mirrored or swapped axis would show up.
        var ray = cam.ScreenPointToRay(new Vector2(px, py), screen);
        var onRay = ray.GetPoint(7.5f);
        var back = cam.WorldToScreenPoint(onRay, screen);
        Assert.Equal(px, back.X, 1);
        Assert.Equal(py, back.Y, 1);
        // Unit length makes a distance along the ray a distance in world units.
        Assert.Equal(1f, ray.Direction.Length(), 3);
    }

    [Fact]
    public void TheMainCameraIsTheTaggedOneAndRenderTextureCamerasAreNot()
    {
        using var host = new HeadlessHost();
        var minimap = new GameObject("Minimap").AddComponent<Camera>();
        minimap.TargetTexture = new RenderTexture(256, 256);
        var other = new GameObject("Other").AddComponent<Camera>();
        // The tagged camera is created last, so being first in creation order cannot be what makes
        // it the main one.
        var main = new GameObject("Main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var world = RenderWorld.Of(host.Context);
        Assert.Same(main, world.MainCamera);
        Assert.Same(main, Camera.Main);
        // Without the tagged camera the choice falls to an untagged one. The minimap is older than
        // the other but is passed over because it draws into a texture.
        main.GameObject.SetActive(false);
        Assert.Same(other, world.MainCamera);
    }

    [Fact]
    public void RenderersAreListedWhileActiveAndForgottenWhenDestroyed()
    {
        using var host = new HeadlessHost();
        var world = RenderWorld.Of(host.Context);
        var parent = new GameObject("Parent");
        var a = new GameObject("A").AddComponent<MeshRenderer>();
        var b = new GameObject("B").AddComponent<MeshRenderer>();
        a.Transform.SetParent(parent.Transform);
        Assert.Equal(2, world.Renderers.Count);

        // Only the parent is switched off; its child's renderer must leave the list although its
        // own flags are unchanged.
        parent.SetActive(false);
        Assert.Equal([b], world.Renderers);
        parent.SetActive(true);
        b.Enabled = false;
        Assert.Equal([a], world.Renderers);

        // With b disabled, the two renderers are a and its copy. The copy survives the parent's
        // destruction below, so it must not have been placed under that parent.
        var copy = GameObject.Instantiate(a.GameObject);
        Assert.Equal(2, world.Renderers.Count);
        GameObject.Destroy(parent);
        host.Step();
        Assert.Equal([copy.GetComponent<MeshRenderer>()!], world.Renderers);
    }

    [Fact]
    public void FadingAMaterialChangesOnlyItsAlpha()
    {
        var m = new Material(new Color(0.2f, 0.4f, 0.6f));
        ((CoinWalk.Engine.Tweens.IFadeable)m).Alpha = 0.25f;
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), m.Color);
        Assert.True(m.IsTransparent);
        Assert.True(Color.TryParseHex("#FF8000", out var orange));
        Assert.Equal(Color.FromBytes(255, 128, 0), orange);
        Assert.False(Color.TryParseHex("orange", out _));
    }

    [Fact]
    public void WithoutAWindowAScreenCaptureIsABlackPictureOfTheScreenSize()
    {
        using var host = new HeadlessHost();
        host.Context.Input.ScreenSize = new Vector2(64, 32);
        Texture2D? got = null;
        // The request only queues the callback, which is why nothing has arrived until the next
        // step.
        ScreenCapture.Of(host.Context).Request(t => got = t);
        Assert.Null(got);
        host.Step();
        Assert.NotNull(got);
        Assert.Equal((64, 32), (got.Width, got.Height));
        // Pixels take four bytes each; the fourth is left out of the check, so only the colour
        // bytes have to be zero.
        Assert.All(got.Pixels!.Where((_, i) => i % 4 != 3), b => Assert.Equal(0, b));
        Assert.False(ScreenCapture.Of(host.Context).HasPending);
    }
}
