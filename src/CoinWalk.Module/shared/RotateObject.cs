using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Shared;

/// <summary>
/// The steady spin of an object (coins): 45 × <see cref="rotateSpeed"/> degrees a second about its own vertical
/// axis (<see cref="changeInY"/>) or its forward axis, only while it shows on a camera.
/// </summary>
[HostSide]
public sealed class RotateObject : Component
{
    public bool isStopRotation;
    public float rotateSpeed = 1f;
    public bool changeInY;
    public MeshRenderer? renderer;

    protected override void Start() => renderer ??= GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>();

    protected override void Update()
    {
        if (isStopRotation || renderer is not { IsDestroyed: false } r || !IsSeen(r)) return;
        Transform.Rotate(changeInY ? Vector3.UnitY : Vector3.UnitZ, 45f * rotateSpeed * Engine.Time.DeltaTime);
    }

    /// <summary>Whether the renderer's sphere is inside any camera's view (no allocation: it runs for every coin every frame).</summary>
    bool IsSeen(MeshRenderer r)
    {
        var m = r.Transform.LocalToWorld;
        var scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
        var extent = new Vector3(MathF.Max(scale, 0.05f));
        return Visibility.IsVisibleOnAnyCamera(Engine, m.Translation - extent, m.Translation + extent, r.GameObject.Layer);
    }
}
