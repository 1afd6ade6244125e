using System.Numerics;
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Engine.Physics;

/// <summary>The six planes of a view volume, from a view-projection matrix (row vectors, clip = v · M).</summary>
public readonly struct Frustum
{
    readonly Vector4 left, right, bottom, top, near, far;

    /// <summary>
    /// Accepts OpenGL (depth -1..1) and Direct3D (0..1) style projections; the near plane is taken as the
    /// looser -w ≤ z, so a D3D frustum starts a little before its near plane (harmless for visibility).
    /// </summary>
    public Frustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = c4 + c1;
        right = c4 - c1;
        bottom = c4 + c2;
        top = c4 - c2;
        near = c4 + c3;
        far = c4 - c3;
    }

    public bool Contains(Vector3 p) =>
        Side(left, p) >= 0 && Side(right, p) >= 0 && Side(bottom, p) >= 0 && Side(top, p) >= 0
        && Side(near, p) >= 0 && Side(far, p) >= 0;

    /// <summary>Whether any part of the box may be inside (conservative at the frustum's corners).</summary>
    public bool Intersects(Vector3 min, Vector3 max) =>
        BoxInFront(left, min, max) && BoxInFront(right, min, max) && BoxInFront(bottom, min, max)
        && BoxInFront(top, min, max) && BoxInFront(near, min, max) && BoxInFront(far, min, max);

    public bool Intersects(Vector3 center, float radius)
    {
        foreach (var pl in new[] { left, right, bottom, top, near, far })
        {
            float len = new Vector3(pl.X, pl.Y, pl.Z).Length();
            if (len > 0 && Side(pl, center) / len < -radius) return false;
        }
        return true;
    }

    static float Side(Vector4 plane, Vector3 p) => plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W;

    static bool BoxInFront(Vector4 plane, Vector3 min, Vector3 max)
    {
        // the box corner furthest along the plane normal
        var p = new Vector3(plane.X >= 0 ? max.X : min.X, plane.Y >= 0 ? max.Y : min.Y, plane.Z >= 0 ? max.Z : min.Z);
        return Side(plane, p) >= 0;
    }
}

/// <summary>"Is this visible on any camera": a frustum test against the engine's enabled cameras, headless too.</summary>
public static class Visibility
{
    public static bool IsVisible(Vector3 min, Vector3 max, Matrix4x4 viewProjection) => new Frustum(viewProjection).Intersects(min, max);

    /// <summary>The view-projection of a camera as it draws now (its target texture's aspect, else the screen's).</summary>
    public static Matrix4x4 ViewProjection(Camera camera)
    {
        var size = camera.TargetTexture is { } rt ? new Vector2(rt.Width, rt.Height) : camera.Engine.Input.ScreenSize;
        float aspect = size.Y > 0 ? size.X / size.Y : 1f;
        return camera.ViewMatrixGl * camera.ProjectionGl(aspect);
    }

    /// <summary>Whether any part of the world box is inside the view of an enabled camera that draws its layer.</summary>
    public static bool IsVisibleOnAnyCamera(EngineContext engine, Vector3 min, Vector3 max, int layer = 0)
    {
        foreach (var camera in RenderWorld.Of(engine).Cameras)
        {
            if (!camera.IsActiveAndEnabled || (camera.CullingMask & (1 << layer)) == 0) continue;
            if (IsVisible(min, max, ViewProjection(camera))) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether an object shows on any camera, judged by the boxes of its colliders (and its children's), or
    /// by a sphere of <paramref name="fallbackRadius"/> around it when it has none.
    /// </summary>
    public static bool IsVisibleOnAnyCamera(GameObject obj, float fallbackRadius = 0.5f)
    {
        if (obj.Scene == null) return false;
        var (min, max) = Bounds(obj, fallbackRadius);
        return IsVisibleOnAnyCamera(obj.Scene.Manager.Context, min, max, obj.Layer);
    }

    static (Vector3 Min, Vector3 Max) Bounds(GameObject obj, float fallbackRadius)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var c in obj.GetComponentsInChildren<Collider>())
        {
            if (c.Handle == null) continue;
            var (a, b) = c.Bounds;
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
            any = true;
        }
        if (any) return (min, max);
        var p = obj.Transform.Position;
        var r = new Vector3(fallbackRadius * MathF.Max(obj.Transform.LossyScale.X, MathF.Max(obj.Transform.LossyScale.Y, obj.Transform.LossyScale.Z)));
        return (p - r, p + r);
    }
}
