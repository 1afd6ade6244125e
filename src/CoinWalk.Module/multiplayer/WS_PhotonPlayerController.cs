using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Animation;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Tweens;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Multiplayer;

/// <summary>
/// Replays one remote player's moves: queued in arrival order, one applied per physics step as a short position
/// tween and a 0.25 s turn, idle a little after the last move ends. Also the remote selfie pose.
/// </summary>
public sealed class WS_PhotonPlayerController : Component
{
    public WS_PlayerView? playerView;
    public Animator? PlayerAnimator;
    public GameObject? MainAvatarModel;
    public GameObject? MainPhoneObject;
    public GameObject? SelfieCameraObj;
    public GameObject? playerPointer;
    public WS_MainModelAttacher? ws_MainModelAttacher;
    public CharacterController? controller;
    public Vector3 targetPos;
    public float playerSpeedConstVal = 3f;
    public float PlayerSpeed = 1f;
    public float constAddedVal = 13f;
    public float SpeedTime;
    public bool IsRuning;
    public bool isMoving;
    public bool isjumping;
    public string old_name = "";
    public MoveQueue remotePlayerMovementQueue = new();
    public int positionSequence;
    public int positionSequenc_apply;

    /// <summary>
    /// The layer of remote avatars. The local avatar's mover does not collide with it: two capsules that overlap
    /// (two players given one spawn place, an avatar placed onto another) push the mover down through the ground.
    /// </summary>
    public const int RemoteAvatarLayer = 13;

    // The move and the turn are tweened here rather than by the tween runner: one move per physics step per
    // avatar must not cost two tween objects and a callback each.
    Vector3 moveFrom;
    float moveElapsed;
    bool moving;
    Quaternion turnFrom;
    Quaternion turnTo;
    float turnElapsed;
    bool turning;
    const float TurnSeconds = 0.25f;
    Action? moveEnded;

    /// <summary>Moves applied so far (for diagnostics).</summary>
    public int AppliedMoves { get; private set; }

    protected override void Awake()
    {
        // a copy made from a template must not share the template's queue
        remotePlayerMovementQueue = new();
        positionSequence = positionSequenc_apply = 0;
        playerView = GetComponent<WS_PlayerView>();
    }

    protected override void Start()
    {
        if (playerView is not null)
        {
            ws_MainModelAttacher ??= GetComponentInChildren<WS_MainModelAttacher>();
            if (ws_MainModelAttacher is not null)
            {
                if (playerPointer is not null && ws_MainModelAttacher.PlayerPointer is not null) playerPointer.SetActive(true);
                if (ws_MainModelAttacher.PhoneCameraParent is { } phone)
                {
                    phone.SetActive(false);
                    if (phone.Transform.Children.Count > 0) phone.Transform.Children[0].GameObject.SetActive(false);
                }
            }
        }
        controller = GetComponent<CharacterController>() ?? GameObject.AddComponent<CharacterController>();
        controller.SlopeLimit = 45f;
        controller.StepOffset = 0.3f;
        controller.SkinWidth = 0.08f;
        controller.Center = new Vector3(0, 0.96f, 0);
        controller.Radius = 0.2f;
        controller.Height = 1.75f;
    }

    /// <summary>Queues one move; the message's own sequence number is not used.</summary>
    public void RemoteBufferState(MOVEMENT_EVENT record)
    {
        remotePlayerMovementQueue[positionSequence] = record;
        positionSequence++;
    }

    protected override void FixedUpdate() => ApplyNext();

    /// <summary>Applies the next queued move, if any (one per physics step).</summary>
    public void ApplyNext()
    {
        if (!remotePlayerMovementQueue.Remove(positionSequenc_apply, out var record)) return;
        positionSequenc_apply++;
        var data = record.data ?? new MOVEMENT_DATA();
        SetPlayerAnimation(data.animation_name);
        MoveRemotePlayer(data);
        AppliedMoves++;
        // its values are taken: the record goes back to the reader for the next message
        WSClient.inst?.RecycleMove(record);
    }

    public void MoveRemotePlayer(MOVEMENT_DATA record)
    {
        isMoving = record.isMoving;
        playerSpeedConstVal = PlayerSpeed = record.playerSpeed;
        IsRuning = record.isRunning;

        targetPos = record.player_position;
        if (targetPos.Y <= 0) targetPos.Y = 0;
        if (!float.IsFinite(targetPos.X) || !float.IsFinite(targetPos.Y) || !float.IsFinite(targetPos.Z)) return;

        var current = Transform.Rotation;
        var yaw = float.IsFinite(record.rotation_y) ? record.rotation_y : Transform.EulerAngles.Y;
        // x and z are the orientation's quaternion components, as degrees: zero for an upright avatar
        turnFrom = current;
        turnTo = EulerMath.FromEuler(new Vector3(current.X, yaw, current.Z));
        turnElapsed = 0;
        turning = true;

        var speed = SpeedValue(IsRuning, playerSpeedConstVal, constAddedVal);
        PlayerSpeed = speed;
        SpeedTime = speed * Time.FixedDeltaTime;

        moveFrom = Transform.Position;
        moveElapsed = 0;
        moving = true;
        // the tween runner's default easing
        if (SpeedTime <= 0) Advance(0);
    }

    protected override void Update() => Advance(Time.DeltaTime);

    void Advance(float dt)
    {
        if (turning)
        {
            turnElapsed += dt;
            var k = Math.Min(turnElapsed / TurnSeconds, 1f);
            Transform.Rotation = Quaternion.Slerp(turnFrom, turnTo, Easing.Evaluate(Ease.OutQuad, k));
            if (k >= 1f) turning = false;
        }
        if (moving)
        {
            moveElapsed += dt;
            var k = SpeedTime <= 0 ? 1f : Math.Min(moveElapsed / SpeedTime, 1f);
            Transform.Position = Vector3.Lerp(moveFrom, targetPos, Easing.Evaluate(Ease.OutQuad, k));
            if (k >= 1f)
            {
                moving = false;
                MoveEnded();
            }
        }
    }

    /// <summary>Stops the move and the turn where they are (the avatar is placed by someone else).</summary>
    public void StopMotion() => moving = turning = false;

    /// <summary>The speed value of a move: 21 when running, else the reported speed + 13.</summary>
    public static float SpeedValue(bool running, float reportedSpeed, float added = 13f) => running ? added + 8f : reportedSpeed + added;

    void MoveEnded()
    {
        if (isMoving || positionSequence != positionSequenc_apply) return;
        Delay(SpeedTime / 3f, moveEnded ??= () =>
        {
            if (old_name.Length > 0) AnimatorFlags.Set(playerView?.playerAnimator, old_name, false);
            old_name = "idle";
            AnimatorFlags.Fire(playerView?.playerAnimator, "idle");
        });
    }

    public void SetIdleAnimation() => SetPlayerAnimation("idle");

    public void SetPlayerAnimation(string name)
    {
        var animator = playerView?.playerAnimator;
        if (animator is null || isjumping) return;
        name ??= "";
        if (name.Length == 0)
        {
            if (old_name.Length > 0) AnimatorFlags.Set(animator, old_name, false);
            old_name = "idle";
            AnimatorFlags.Fire(animator, "idle");
            return;
        }
        if (name == "idle") return;
        if (name != old_name)
        {
            if (string.Equals(name, "Slow_Jump", StringComparison.OrdinalIgnoreCase))
            {
                SlowJump(animator, name);
                return;
            }
            if (old_name.Length > 0) AnimatorFlags.Set(animator, old_name, false);
            old_name = name;
            AnimatorFlags.Set(animator, name, true);
            return;
        }
        if (string.Equals(name, "Jump", StringComparison.OrdinalIgnoreCase)) AnimatorFlags.Set(animator, name, true);
    }

    // Its own method: a closure in SetPlayerAnimation would be allocated on every move, not only on a jump.
    void SlowJump(Animator animator, string name)
    {
        var previous = old_name;
        isjumping = true;
        old_name = name;
        AnimatorFlags.Set(animator, name, true);
        Delay(0.5f, () =>
        {
            isjumping = false;
            if (old_name.Length > 0) AnimatorFlags.Set(animator, old_name, false);
            if (previous.Length > 0) AnimatorFlags.Set(animator, previous, false);
        });
    }

    public void SelfieAnimation()
    {
        if (MainPhoneObject is null && ws_MainModelAttacher?.PhoneCameraParent is { } phone)
        {
            MainPhoneObject = phone;
            SelfieCameraObj = phone.Transform.Children.Count > 0 ? phone.Transform.Children[0].GameObject : null;
        }
        // a model without a phone holder is handed the avatar's own phone
        MainPhoneObject ??= GetComponent<SelfiePhone>()?.Ensure();
        MainPhoneObject?.SetActive(true);
        SelfieCameraObj?.SetActive(false);
        AnimatorFlags.Set(PlayerAnimator, "Selfie", true);
    }

    public void DisableSelfieAnimation()
    {
        AnimatorFlags.Set(PlayerAnimator, "Selfie", false);
        if (MainPhoneObject is null) return;
        MainPhoneObject.SetActive(false);
        SelfieCameraObj?.SetActive(false);
    }
}
