/*
 * Holds a camera at a fixed height over a target. StartTracking jumps there at once and notes
 * whether an online avatar exists; from then on LateUpdate closes the ground gap step by step
 * while the stick is pushed. With no target, or a destroyed one, the camera stays where it is.
 */
using System.Numerics;
using CoinWalk.Engine;

namespace CoinWalk.Module.World;

/// <summary>The corner minimap's camera: it hangs over the avatar and drifts after it while the joystick is held.</summary>
public sealed class MiniMapCameraFollowPlayer : Component
{
    public static MiniMapCameraFollowPlayer? inst;

    public const float Height = 30f;

    public Transform? target;
    public PlayerController? playerController;
    public IOnlineAvatar? MultiPlayer_playerController;
    public bool isOnline;

    /// <summary>Farther than this from its avatar (a respawn, a repositioning) the camera jumps instead of drifting.</summary>
    public float snapDistance = 40f;

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        // Cleared only if it still points here, so a newer instance that has taken over stays
        // registered.
        if (inst == this) inst = null;
    }

    public void StartTracking(Transform newTarget)
    {
        target = newTarget;
        MultiPlayer_playerController = WorldLinks.Of(Engine).OnlineAvatar();
        isOnline = MultiPlayer_playerController is not null;
        playerController = isOnline ? null : newTarget.GameObject.GetComponent<PlayerController>();
        Transform.Position = Above(newTarget.Position);
    }

    protected override void LateUpdate()
    {
        if (target is null || target.GameObject.IsDestroyed) return;
        var goal = Above(target.Position);
        var here = Transform.Position;
        var off = new Vector2(goal.X - here.X, goal.Z - here.Z);
        // Squared ground distances are compared: with a limit of 40, an offset of 30 by 30 gives
        // 1800 against 1600 and jumps.
        if (off.LengthSquared() > snapDistance * snapDistance)
        {
            Transform.Position = goal;
            return;
        }
        var stick = Engine.Scenes.FindWithTag("JoysticController")?.GetComponent<WS_playerJoystic>();
        // Without a tagged stick in the scene, the static flag alone decides.
        var pushed = stick is not null ? stick.Horizontal != 0 || stick.Vertical != 0 : WS_playerJoystic.isMoving;
        if (!WS_playerJoystic.isMoving || !pushed) return;
        // Covers a fifth of the remaining gap per frame: 10 m shrinks to 8, then to 6.4.
        Transform.Position = Vector3.Lerp(here, goal, 0.2f);
    }

    static Vector3 Above(Vector3 p) => new(p.X, Height, p.Z);
}
