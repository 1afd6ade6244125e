/*
 * Turns a name label to the camera on every update, using the transform that a routine begun in
 * Start looks up, retrying each second until one exists.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Routines;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.World;

/// <summary>A name label in the world that always reads towards the main camera.</summary>
public sealed class NicknameCameraRotation : Component
{
    public Transform? MainCamera;

    protected override void Start() => StartRoutine(FindCamera());

    IEnumerator<Wait?> FindCamera()
    {
        while ((MainCamera = Lookup()) is null)
        {
            ModuleLog.Info("while MainCamera ");
            yield return Wait.Seconds(1f);
        }
    }

    /// <summary>
    /// The tagged object wins; the online avatar's camera serves only when that lookup gives null.
    /// </summary>
    Transform? Lookup() =>
        Engine.Scenes.FindWithTag("MainCamera")?.Transform
        ?? WorldLinks.Of(Engine).OnlineAvatar()?.MainCameraObj?.Transform
        ?? Engine.Scenes.FindWithTag("MainCamera")?.Transform;

    protected override void Update()
    {
        if (MainCamera is null || MainCamera.GameObject.IsDestroyed)
        {
            ModuleLog.Error("MainCamera is null");
            return;
        }
        Transform.LookAt(MainCamera.Position);
        // LookAt alone leaves the text's back to the camera, so half a turn makes it readable.
        Transform.Rotate(Vector3.UnitY, 180f);
    }
}
