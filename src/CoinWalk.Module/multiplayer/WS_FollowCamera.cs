using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Module.Multiplayer;

/// <summary>
/// Keeps the scene's main camera behind and above the local avatar, easing after it. A plain follower for the
/// multiplayer map scenes while they have no camera rig of their own.
/// </summary>
public sealed class WS_FollowCamera : Component
{
    public Vector3 Offset = new(0, 3.2f, -6.5f);
    public float LookHeight = 1.4f;
    public float Sharpness = 6f;

    protected override void LateUpdate()
    {
        if (WS_CarachterManager.inst?.LocalPlayer is not { IsDestroyed: false } local) return;
        if (Engine.Scenes.FindWithTag(Camera.MainCameraTag) is not { } camera) return;
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, local.Transform.EulerAngles.Y * MathF.PI / 180f);
        var target = local.Transform.Position + Vector3.Transform(Offset, yaw);
        var k = 1f - MathF.Exp(-Sharpness * Time.DeltaTime);
        camera.Transform.Position = Vector3.Lerp(camera.Transform.Position, target, k);
        camera.Transform.LookAt(local.Transform.Position + new Vector3(0, LookHeight, 0));
    }
}
