using System.Numerics;

namespace CoinWalk.Engine.Rendering;

public enum CameraClear
{
    /// <summary>The scene's sky (see <see cref="RenderSettings"/>).</summary>
    Sky,
    SolidColor,

    /// <summary>Keep what earlier cameras drew; clear only depth (overlays).</summary>
    DepthOnly,
}

/// <summary>A ray in world space.</summary>
public readonly record struct WorldRay(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// Looks along its object's forward axis (+Z). Perspective or orthographic; draws to the screen or into a
/// <see cref="RenderTexture"/>. Cameras draw in order of <see cref="Depth"/>, lowest first (equal depths in the order they were enabled).
/// Screen coordinates are pixels from the top-left corner, y down.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public bool Orthographic { get; set; }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public float Depth { get; set; }

    public CameraClear ClearFlags { get; set; } = CameraClear.Sky;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Whether the scene's fog applies to this camera (off for a map seen from high above).</summary>
    public bool Fog { get; set; } = true;

    /// <summary>A render-texture camera draws on one frame in this many; its texture keeps the last picture in between.</summary>
    public int RenderEvery { get; set; } = 1;

    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Culling mask over object layers (bit per layer); all by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The main camera of the running engine, or null.</summary>
    public static Camera? Main => EngineContext.CurrentOrNull is { } e ? RenderWorld.Of(e).MainCamera : null;

    protected override void OnEnable() => RenderWorld.Of(Engine).Cameras.Add(this);

    protected override void OnDisable() => RenderWorld.Of(Engine).Cameras.Remove(this);

    /// <summary>World to camera space, left-handed like the world (+Z in front of the camera).</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var camToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(camToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>World to OpenGL eye space: the left-handed camera space mirrored in Z (eye looks down -Z).</summary>
    public Matrix4x4 ViewMatrixGl => WorldToCamera * Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>OpenGL-style projection (clip depth -1..1), row-vector layout like the rest of System.Numerics.</summary>
    public Matrix4x4 ProjectionGl(float aspect)
    {
        float n = NearClip, f = FarClip;
        if (Orthographic)
        {
            var h = Math.Max(OrthographicSize, 1e-4f);
            var w = h * aspect;
            return new Matrix4x4(
                1f / w, 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, -2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        var t = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            t / aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2f * f * n / (n - f), 0);
    }

    float AspectFor(Vector2 size) => TargetTexture is { } rt ? (float)rt.Width / rt.Height : size.Y > 0 ? size.X / size.Y : 1f;

    /// <summary>Pixel position (top-left origin) and distance in front of the camera (z) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrixGl * ProjectionGl(AspectFor(screenSize)));
        var depth = Vector3.Transform(world, WorldToCamera).Z;
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(float.NaN, float.NaN, depth);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector3((ndc.X + 1f) * 0.5f * screenSize.X, (1f - ndc.Y) * 0.5f * screenSize.Y, depth);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, ScreenSize());

    /// <summary>The ray from the camera through a pixel (top-left origin).</summary>
    public WorldRay ScreenPointToRay(Vector2 screen, Vector2 screenSize)
    {
        var aspect = AspectFor(screenSize);
        var nx = screen.X / Math.Max(screenSize.X, 1f) * 2f - 1f;
        var ny = 1f - screen.Y / Math.Max(screenSize.Y, 1f) * 2f;
        var rot = Transform.Rotation;
        if (Orthographic)
        {
            var origin = Transform.Position
                + Vector3.Transform(new Vector3(nx * OrthographicSize * aspect, ny * OrthographicSize, 0), rot);
            return new WorldRay(origin, Vector3.Transform(Vector3.UnitZ, rot));
        }
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var dir = Vector3.Normalize(new Vector3(nx * tan * aspect, ny * tan, 1f));
        return new WorldRay(Transform.Position, Vector3.Transform(dir, rot));
    }

    public WorldRay ScreenPointToRay(Vector2 screen) => ScreenPointToRay(screen, ScreenSize());

    Vector2 ScreenSize() => Engine.Input.ScreenSize;
}
