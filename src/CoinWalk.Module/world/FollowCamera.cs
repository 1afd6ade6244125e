using System.Numerics;
using CoinWalk.Engine;

namespace CoinWalk.Module.World;

/// <summary>Copies the avatar's position (plus an offset) and heading, after everything else moved this frame.</summary>
public sealed class FollowCamera : Component
{
    public static bool isStillJump;

    public Transform? target;
    public Vector3 offsetPosition;
    /// <summary>1: the offset is in the target's own frame; 0: in world space.</summary>
    public int offsetPositionSpace = 1;

    protected override void Start() => isStillJump = false;

    protected override void LateUpdate()
    {
        if (target is null || target.GameObject.IsDestroyed) return;
        var desired = offsetPositionSpace == 1 ? target.TransformPoint(offsetPosition) : target.Position + offsetPosition;
        Transform.Position = isStillJump ? new Vector3(desired.X, Transform.Position.Y, desired.Z) : desired;
        Transform.Rotation = target.Rotation;
    }
}
