/*
 * Assembles a chain of transforms, rig then pole then camera, and binds it to an avatar that may
 * appear later. Awake builds the pole and attaches the camera if one is already set; otherwise
 * Update does so on a later frame. Update also looks for an avatar while the follow target is
 * missing or destroyed, and hands the camera to the controller, the scene manager and the
 * collision component.
 */
using System.Numerics;
using CoinWalk.Engine;

namespace CoinWalk.Module.World;

/// <summary>
/// Builds the follow rig around the scene's main camera once the avatar exists: the rig follows the avatar,
/// its pole (at head height) tilts, and the camera sits behind it and keeps clear of walls.
/// </summary>
public sealed class PlayerCameraRig : Component
{
    public GameObject? Camera;
    public Vector3 poleHeight = new(0, 1.7f, 0);
    public Vector3 cameraOffset = new(0, 1.1f, -4.8f);

    FollowCamera? follow;

    protected override void Awake()
    {
        follow = GameObject.AddComponent<FollowCamera>();
        var pole = Engine.Scenes.ActiveScene.CreateObject("CameraPole");
        pole.Transform.SetParent(Transform, worldPositionStays: false);
        pole.Transform.LocalPosition = poleHeight;
        pole.AddComponent<CameraRotation>().cameraPole = pole.Transform;
        if (Camera is not null) Attach(pole.Transform);
        else Pole = pole.Transform;
    }

    Transform? Pole { get; set; }

    protected override void Update()
    {
        if (Pole is not null && Camera is not null)
        {
            Attach(Pole);
            Pole = null;
        }
        if (follow is null || follow.target is { GameObject.IsDestroyed: false }) return;
        var player = SpawnCharacterManager.inst?.player is { IsDestroyed: false } p ? p : Engine.Scenes.FindWithTag("MainPlayer");
        if (player is null) return;
        follow.target = player.Transform;
        if (PlayerController.inst is { } controller) controller.MainCameraObj = Camera;
        if (HostLink.GamePlay_SceneManager.inst is { } manager && Camera?.GetComponent<Engine.Rendering.Camera>() is { } view) manager.MainCamera = view;
        // SC_CameraCollision stays idle until it has this reference, so the camera holds its
        // offset until an avatar is found.
        if (Camera?.GetComponent<SC_CameraCollision>() is { } collision) collision.referenceTransform = Transform.Find("CameraPole");
    }

    void Attach(Transform pole)
    {
        Camera!.Transform.SetParent(pole, worldPositionStays: false);
        // The offset is set before SC_CameraCollision is added, because its Start records the
        // local position as the resting place.
        Camera.Transform.LocalPosition = cameraOffset;
        Camera.Transform.LocalRotation = EulerMath.FromEuler(8, 0, 0);
        Camera.AddComponent<SC_CameraCollision>();
    }
}
