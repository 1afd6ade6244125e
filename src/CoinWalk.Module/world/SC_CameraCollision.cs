/*
 * Keeps the view of the avatar clear by sliding the camera along its resting direction. Start
 * records the local position as the resting place; FixedUpdate casts a small sphere from
 * referenceTransform towards it, picks that place or a point before the obstacle, and eases there.
 * PlayerCameraRig supplies the reference.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Physics;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.World;

/// <summary>Pulls the camera in front of whatever stands between it and the avatar, and eases it back when clear.</summary>
public sealed class SC_CameraCollision : Component
{
    public Transform? referenceTransform;
    public float collisionOffset = 0.01f;

    Vector3 defaultPos;
    Vector3 directionNormalized;
    Transform? parentTransform;
    float defaultDistance;

    protected override void Start()
    {
        defaultPos = Transform.LocalPosition;
        directionNormalized = defaultPos.LengthSquared() > 0 ? Vector3.Normalize(defaultPos) : -Vector3.UnitZ;
        parentTransform = Transform.Parent;
        defaultDistance = defaultPos.Length();
    }

    protected override void FixedUpdate()
    {
        if (referenceTransform is null || referenceTransform.GameObject.IsDestroyed) return;
        var target = defaultPos;
        var from = referenceTransform.Position;
        // The cast aims at the resting place, not the present one; a camera already pulled in
        // would otherwise see a clear line and swing back out.
        var towards = parentTransform is null ? defaultPos : parentTransform.TransformPoint(defaultPos);
        var direction = towards - from;
        if (direction.LengthSquared() > 1e-8f
            && Engine.Physics().SphereCast(from, collisionOffset, Vector3.Normalize(direction), out var hit, defaultDistance)
            && hit.GameObject is { } blocker && !IsIgnored(blocker))
        {
            ModuleLog.Info(blocker.Name);
            // A hit at 2 gives a target 1.99 out.
            target = directionNormalized * (hit.Distance - collisionOffset);
        }
        // A 0.02 second step covers 0.3 of the remaining way; the clamp keeps long steps from
        // overshooting.
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, target, Math.Clamp(Time.DeltaTime * 15f, 0f, 1f));
    }

    static bool IsIgnored(GameObject o) =>
        o.CompareTag("column") || o.CompareTag("MainPlayer") || o.CompareTag("Camera_Look_billboard")
        || o.Name.Contains("Pole_ST_", StringComparison.Ordinal) || o.GetComponentInParent<PlayerController>() is not null;
}
