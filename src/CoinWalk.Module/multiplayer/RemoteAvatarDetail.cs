using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Module.Multiplayer;

/// <summary>
/// A remote avatar's animation detail by how big it shows: one small on the screen or behind the camera is posed
/// every second or third frame (its clips keep their speed), so a full room costs little.
/// </summary>
public sealed class RemoteAvatarDetail : Component
{
    /// <summary>Share of the screen's height an avatar must fill to be posed every frame, and every second frame.</summary>
    public const float FullRate = 0.2f, HalfRate = 0.1f;

    const float AvatarHeight = 1.8f;

    WS_PlayerView? view;

    protected override void Start() => view = GetComponent<WS_PlayerView>();

    protected override void LateUpdate()
    {
        if (view?.playerAnimator is not { IsDestroyed: false } animator) return;
        var camera = Engine.Scenes.FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>();
        animator.PoseEvery = camera is null ? 1 : PoseEvery(camera, Transform.Position);
    }

    /// <summary>1 for a near avatar, 2 for a small one, 3 for a tiny one or one behind the camera.</summary>
    public static int PoseEvery(Camera camera, Vector3 position)
    {
        var eye = camera.Transform.Position;
        var centre = position + new Vector3(0, AvatarHeight / 2, 0);
        var along = Vector3.Dot(centre - eye, camera.Transform.Forward);
        if (along <= 0f) return 3;
        if (camera.Orthographic) return 1;
        var share = AvatarHeight / (2f * along * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        return share >= FullRate ? 1 : share >= HalfRate ? 2 : 3;
    }
}
