/*
 * Drives the local avatar frame by frame: Update reads the input, lets OnDrag choose gait, speed
 * and animation flag, moves the character controller and then checks for a fall. Awake keeps a
 * single instance, Start subscribes to the hub, and AssignAvatarData wires camera, joystick and
 * minimap once the model is on. Two switches stop walking: the static IsStop, used by jumps,
 * landings, turns and catches, and isStopByNative, which follows the hub. Animation_Name remembers
 * the current flag or state so that the next change can clear it, and sendPositionRPC passes it to
 * the other players.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Animation;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Routines;
using CoinWalk.Engine.Timers;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Multiplayer;

/// <summary>
/// The local avatar of the multiplayer scenes: reads the joystick, picks a gait, sets the animation flags, moves
/// the avatar with the character mover, jumps and falls, and reports itself to the other players. Steps, energy
/// and coin contact are in the other part of this class.
/// </summary>
public sealed partial class WS_PlayerController : Component, World.IOnlineAvatar
{
    public static WS_PlayerController? inst;

    /// <summary>Movement frozen (jumps, landings, catches, host commands, other features).</summary>
    public static bool IsStop;

    /// <summary>
    /// The flags that DisableMovementAnimation clears. Jump, fall, tired and crawling names are not
    /// among them, so the code that sets those has to end them itself.
    /// </summary>
    public static readonly string[] MovementFlags =
    [
        "run", "walk_forward", "walk_backword", "slow_run_forward", "slow_run_backward", "slow_run_left",
        "slow_run_right", "RightWalk", "LeftWalk", "RunRight", "RunLeft", "RunBack",
    ];

    public GameObject? MainAvatarModel;
    public GameObject? MainCameraObj;
    public GameObject? MainPhoneObject;
    public GameObject? SelfieCameraObj;
    public GameObject? PlayerPointer;
    public WS_playerJoystic? leftjoystic;
    public Animator? playerAnimator;
    public CharacterController? controller;
    public float JoysticHorizantalValue;
    public float JoysticVerticalValue;
    /// <summary>
    /// Speed for all gaits except the full run, which uses 7.5 in Update. OnDrag sets 3 or 6, and
    /// low energy sets 1 or 0.4.
    /// </summary>
    public float playerSpeed = 3f;
    public float TotalPlayerSpeed;
    public Vector3 moveDirection;
    public float gravity = 20f;
    public bool clickIsEnabled = true;
    public bool IsRuning;
    public bool IsSlowRun;
    public bool isJumping;
    public bool isFasterJump;
    public bool isFalling;
    /// <summary>
    /// The falling state as told to other players. It outlasts isFalling, which Landing clears on
    /// touchdown, and stays true until the avatar may move again.
    /// </summary>
    public bool remote_isFalling;
    public bool isthefloor = true;
    public bool IsSelfieEnabled = true;
    /// <summary>
    /// True while the idle setup is still due; Update clears it on the first frozen frame and arms
    /// it again on the next free one.
    /// </summary>
    public bool IsIdle_StopRepeting = true;
    /// <summary>
    /// True while a new fall may be detected; it goes false during a fall and returns to true on
    /// landing.
    /// </summary>
    public bool fallFroOnce = true;
    public bool Isright;
    public bool Isleft;
    public bool isStopByNative;
    /// <summary>
    /// True while a 90-degree turn runs, so that a second one can't start on top of it.
    /// </summary>
    public bool isInPrgress;
    public bool TreasureHuntReposition;
    public string _Animation_Name = "";

    /// <summary>Footsteps and the fall sound; none when the avatar has no sound players.</summary>
    public World.IPlayerSounds? sounds;

    TimerHandle? fallReport;
    Routine? landing;
    EventManager? subscribedHub;

    public string Animation_Name
    {
        get => _Animation_Name;
        // Null becomes the empty string, because other methods read Length without a null check.
        set => _Animation_Name = value ?? "";
    }

    protected override void Awake()
    {
        // The first living avatar wins and a second one removes itself. An instance already
        // destroyed doesn't block its successor.
        if (inst is { IsDestroyed: false } && inst != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        inst = this;
        FindJoystick();
    }

    protected override void Start()
    {
        // A rejected duplicate must not subscribe to the hub.
        if (inst != this) return;
        if (EventManager.inst is { } hub)
        {
            hub.EnableDisableMovement.Add(checkMoveMentState);
            hub.EnableDisableRunningState.Add(checkRunningState);
            // Remembered so that OnDestroy unsubscribes from this same hub even if
            // EventManager.inst has changed by then.
            subscribedHub = hub;
            maxPlayerEnergyValue = hub.maxPlayerEnergyValue;
        }
        controller ??= GetComponent<CharacterController>();
        sounds ??= GetComponent<World.PlayerSounds>();
        Lastposition = distance = Transform.Position;
    }

    protected override void OnDestroy()
    {
        // A rejected duplicate also passes here and must not clear the instance of the surviving
        // avatar.
        if (inst != this) return;
        inst = null;
        if (subscribedHub is { } hub)
        {
            hub.EnableDisableMovement.Remove(checkMoveMentState);
            hub.EnableDisableRunningState.Remove(checkRunningState);
        }
    }

    /// <summary>
    /// The tagged object is tried first; if it is absent or has no joystick component, the scene is
    /// searched by type.
    /// </summary>
    void FindJoystick() =>
        leftjoystic = Engine.Scenes.FindWithTag("JoysticController")?.GetComponent<WS_playerJoystic>()
            ?? Engine.Scenes.FindObjectOfType<WS_playerJoystic>();

    /// <summary>Wires the avatar's parts after its model is put on (and when the hub re-assigns the local avatar).</summary>
    public void AssignAvatarData()
    {
        IsStop = false;
        FindJoystick();
        controller = GetComponent<CharacterController>();
        // Measuring restarts from the current position, so placing the avatar somewhere new
        // doesn't count as distance walked. The metres so far are kept.
        Lastposition = distance = Transform.Position;
        MainCameraObj = Engine.Scenes.FindWithTag(CoinWalk.Engine.Rendering.Camera.MainCameraTag);
        if (GamePlay_SceneManager.inst is { IsDestroyed: false } manager && MainCameraObj?.GetComponent<CoinWalk.Engine.Rendering.Camera>() is { } camera)
            manager.CameraRecivedFromPlayer(camera);
        if (WS_ChangeLocalAvatar.inst is { IsDestroyed: false } swapper) swapper.SetLocalAvatar(GameObject);
        if (MiniMapUIController.inst is { IsDestroyed: false } minimap) PlayerPointer = minimap.Multiplayer_OnAllNeededDataFromCharacterConteollerIsReady(this);
        GetComponent<WS_CutSceneonTriger>()?.SetNeededPlayerData(GameObject, leftjoystic?.GameObject);
        // Start only subscribes to changes, so the state the hub already holds is applied here.
        checkMoveMentState();
        checkRunningState();
    }

    /// <summary>
    /// Without a hub movement is allowed, while the running preference below falls back to false.
    /// </summary>
    static bool MovementEnabled => EventManager.inst is not { } hub || hub.isMovementEnabled;

    static bool RunningPreference =>
        EventManager.inst is { } hub && Consts.IsTrue(hub.Services.Store.GetString(Consts.isRunningEnabled));

#pragma warning disable IDE1006 // the names the hub and the other parts use
    public void checkMoveMentState()
    {
        if (MovementEnabled)
        {
            isStopByNative = false;
            return;
        }
        // Set before SetIdleAnimation, whose position report runs OnDrag: with this flag on, the
        // walk and run methods return without setting a gait.
        isStopByNative = true;
        IsRuning = IsSlowRun = isJumping = false;
        SetIdleAnimation();
        StopSounds();
    }

    void StopSounds()
    {
        sounds?.StopWalking();
        sounds?.StopRunning();
    }

    public void checkRunningState()
    {
        // While movement is disabled the run flag is left alone; checkMoveMentState has cleared
        // it.
        if (MovementEnabled) IsRuning = RunningPreference;
    }

    public void sendPositionRPC(string animationName)
    {
        // Picks the gait first so that the report carries the current animation. A call can
        // therefore change flags, speed and footsteps, even if nothing is sent afterwards.
        OnDrag();
        if (WS_CarachterManager.inst is not { IsDestroyed: false } roster || !roster.HasLocalPlayer) return;
        var view = GetComponent<WS_PlayerView>() ?? roster.LocalPlayer!;
        // An empty argument means the current animation. Falling is reported as false here;
        // SendFallReport is the path that can send true.
        view.SendPlayerCurrentData(animationName.Length == 0 ? Animation_Name : animationName, WS_playerJoystic.isMoving, false);
    }
#pragma warning restore IDE1006

    // --- animation flags

    public void SetPlayerAnimation(string kind, string name, bool value, float number, bool isDisableOldAnimation)
    {
        switch (kind)
        {
            case "Bool":
                // The old flag is cleared only on request; a moving jump passes false and so keeps
                // the gait flag set underneath.
                if (Animation_Name.Length > 0 && Animation_Name != name && isDisableOldAnimation)
                {
                    AnimatorFlags.Set(playerAnimator, Animation_Name, false);
                    Animation_Name = name;
                }
                AnimatorFlags.Set(playerAnimator, name, value);
                break;
            case "Trigger":
                // Idle is the only trigger supported; another name returns before Animation_Name
                // is touched.
                if (name != "idle") return;
                if (Animation_Name.Length > 0) AnimatorFlags.Set(playerAnimator, Animation_Name, false);
                Animation_Name = "idle";
                AnimatorFlags.Fire(playerAnimator, "idle");
                break;
            case "Float":
                playerAnimator?.SetFloat(name, number);
                break;
        }
        if (Animation_Name != name) Animation_Name = name;
    }

    public void DisableMovementAnimation()
    {
        foreach (var flag in MovementFlags) AnimatorFlags.Set(playerAnimator, flag, false);
    }

    void FireIdle()
    {
        if (Animation_Name.Length > 0) AnimatorFlags.Set(playerAnimator, Animation_Name, false);
        Animation_Name = "idle";
        AnimatorFlags.Fire(playerAnimator, "idle");
    }

    void PlayState(string state)
    {
        // Starts the state directly instead of through a flag, but still records its name so that
        // a later change knows what was current.
        playerAnimator?.Play(state);
        Animation_Name = state;
    }

    /// <summary>Sets one movement flag alone; a flag already current is not set again.</summary>
    void SetFlag(string name)
    {
        // Gaits are picked again on every moving frame, so without this check all movement flags
        // would be cleared and set each time.
        if (Animation_Name == name) return;
        DisableMovementAnimation();
        SetPlayerAnimation("Bool", name, true, 0, true);
    }

    public void SetIdleAnimation()
    {
        DisableMovementAnimation();
        FireIdle();
        // Reported before the joystick is let go, and the report runs OnDrag, which can pick a
        // gait again while input is still held.
        sendPositionRPC("");
        try
        {
            leftjoystic?.Release();
        }
        catch (Exception e)
        {
            ModuleLog.Error("SetIdleAnimation " + e.Message + "\n" + e.StackTrace);
        }
    }

    // --- every frame

    protected override void Update()
    {
        if (controller is null || !controller.IsActiveAndEnabled) return;
        var dt = Time.DeltaTime;
        if (IsStop || isStopByNative)
        {
            moveDirection.Y -= gravity * dt;
            // A frozen avatar still falls, but doesn't move sideways. During a treasure hunt
            // reposition even the fall is held back, so this code doesn't move the avatar.
            if (!TreasureHuntReposition) controller.Move(new Vector3(0, moveDirection.Y * dt, 0));
            if (IsIdle_StopRepeting)
            {
                IsIdle_StopRepeting = false;
                // A standing jump freezes movement as well, and going idle here would cut off its
                // animation.
                if (!isJumping) SetIdleAnimation();
                StopSounds();
                sendPositionRPC("");
            }
        }
        else
        {
            IsIdle_StopRepeting = true;
            // Runs before the input and gait of this frame are read, so the steps use the gait
            // flags of the frame before.
            if (WS_playerJoystic.isMoving) StepCountCalculator();
            ReadInput();
            if (JoysticHorizantalValue != 0 || JoysticVerticalValue != 0)
            {
                if (!isJumping) OnDrag();
                // Read after OnDrag, because that call may have just changed IsRuning or
                // playerSpeed.
                var speed = IsRuning ? 7.5f : playerSpeed;
                TotalPlayerSpeed = speed;
                // Direction is rebuilt only on the ground, with the input turned into the avatar's
                // facing. In the air the last horizontal motion carries on.
                if (controller.IsGrounded)
                {
                    var local = new Vector3(JoysticHorizantalValue, 0, JoysticVerticalValue);
                    moveDirection = Vector3.TransformNormal(local, Matrix4x4.CreateFromQuaternion(Transform.Rotation)) * speed;
                }
                // A stronger pull than the gravity field while walking. On the ground Y restarts
                // from zero each frame, so a frame of 0.02 seconds gives -2.4.
                moveDirection.Y -= 120f * dt;
                controller.Move(moveDirection * dt);
            }
            else
            {
                // footsteps only while there is input (a last gait pick after the release may have started them)
                StopSounds();
                moveDirection.Y -= gravity * dt;
                controller.Move(new Vector3(0, moveDirection.Y * dt, 0));
            }
        }
        DetectFall();
    }

    void ReadInput()
    {
        var h = Input.GetAxis("Horizontal");
        // Each axis falls back to the joystick separately, and only when the engine's input axis
        // is exactly zero.
        if (h == 0) h = leftjoystic?.Horizontal ?? 0;
        var v = Input.GetAxis("Vertical");
        if (v == 0) v = leftjoystic?.Vertical ?? 0;
        DominantAxis(ref h, ref v);
        JoysticHorizantalValue = h;
        JoysticVerticalValue = v;
    }

    /// <summary>Keeps only the larger input; on a tie the horizontal one is dropped.</summary>
    public static void DominantAxis(ref float horizontal, ref float vertical)
    {
        // For example, 0.4 and -0.7 become 0 and -0.7, so the avatar moves along one axis and not
        // diagonally.
        if (Math.Abs(horizontal) > Math.Abs(vertical)) vertical = 0;
        else horizontal = 0;
    }

    void DetectFall()
    {
        if (controller is null) return;
        // Only a long drop counts: from rest, with gravity at its default 20, a speed of 35 takes
        // about 1.75 seconds to reach.
        if (controller.Velocity.Y < -35f && fallFroOnce)
        {
            isthefloor = IsSelfieEnabled = fallFroOnce = false;
            isFasterJump = isFalling = remote_isFalling = true;
            IsStop = true;
            leftjoystic?.Release();
            sounds?.PlayFall();
            SetPlayerAnimation("Bool", "fall", true, 0, true);
            fallReport?.Kill();
            // The first report goes out at once; the timer then repeats it every 0.1 seconds until
            // touchdown.
            SendFallReport();
            fallReport = Engine.Timers.Repeat(0.1f, 0.1f, SendFallReport, this);
        }
        if (controller.IsGrounded && !fallFroOnce && isFalling)
        {
            fallFroOnce = true;
            sounds?.StopFall();
            fallReport?.Kill();
            fallReport = null;
            // A landing still in progress from an earlier fall is stopped, or its later steps
            // would unfreeze the avatar too early.
            StopRoutine(landing);
            landing = StartRoutine(Landing());
        }
    }

    void SendFallReport()
    {
        if (GetComponent<WS_PlayerView>() is { } view)
            view.SendPlayerCurrentData("fall", WS_playerJoystic.isMoving, remote_isFalling);
    }

    IEnumerator<Wait?> Landing()
    {
        // Movement returns 3.5 seconds after touchdown, and the selfie flag only after 7 seconds
        // in total.
        IsStop = true;
        isFalling = false;
        // Even with a false value this records fall as the current name, and the next call
        // replaces it with onthefloor.
        SetPlayerAnimation("Bool", "fall", false, 0, false);
        SetPlayerAnimation("Bool", "onthefloor", true, 0, true);
        yield return Wait.Seconds(2f);
        // The remote falling flag is still true at this point, so other players keep seeing the
        // avatar as down.
        SendFallReport();
        yield return Wait.Seconds(1.5f);
        isFasterJump = IsStop = remote_isFalling = false;
        isthefloor = true;
        SetPlayerAnimation("Bool", "onthefloor", true, 0, true);
        sendPositionRPC("");
        StopSounds();
        yield return Wait.Seconds(0.5f);
        sendPositionRPC("");
        yield return Wait.Seconds(3f);
        IsSelfieEnabled = true;
    }

    // --- gaits

    /// <summary>Picks the gait for the current input (the joystick's drag).</summary>
    public void OnDrag()
    {
        var h = JoysticHorizantalValue;
        var v = JoysticVerticalValue;
        // Nothing is picked without input, and a jump keeps its animation until it ends.
        if ((!WS_playerJoystic.isMoving && h == 0 && v == 0) || isJumping) return;
        // A tired avatar stops here, so its speed of 1 isn't overwritten by the walking or jogging
        // speed. If it is also crawling, it goes on to the last block.
        if (isPlayerEnegryLow_walkTired)
        {
            PlayState("walk_Tired");
            TurnRule();
            if (!isPlayerEnergyEmpty_crawling) return;
        }
        if (!isPlayerEnergyEmpty_crawling)
        {
            IsRuning = RunningPreference;
            var offset = leftjoystic?.HandleOffset ?? Vector2.Zero;
            if (IsRuning)
            {
                IsSlowRun = false;
                RunGait();
            }
            else if (Math.Abs(offset.X) >= WS_playerJoystic.MaxAngleJogging || Math.Abs(offset.Y) >= WS_playerJoystic.MaxAngleJogging)
            {
                IsSlowRun = true;
                playerSpeed = 6f;
                SlowRunGait(offset);
            }
            else
            {
                IsSlowRun = false;
                playerSpeed = 3f;
                WalkGait();
            }
        }
        if (isPlayerEnergyEmpty_crawling)
        {
            PlayState("crawling");
            TurnRule();
        }
    }

    void TurnRule()
    {
        // Update can call this on each moving frame, but only one turn may run at a time.
        if (isInPrgress) return;
        var h = JoysticHorizantalValue;
        var v = JoysticVerticalValue;
        DominantAxis(ref h, ref v);
        var x = leftjoystic?.HandleOffset.X ?? 0;
        // Small sideways offsets don't turn the avatar: 125 does nothing, 126 turns it by 90
        // degrees and -126 by -90.
        if (x is <= 125f and >= -125f) return;
        isInPrgress = true;
        IsStop = true;
        var to = Transform.EulerAngles + new Vector3(0, x > 125f ? 90f : -90f, 0);
        Engine.Tweens.Rotate(Transform, to, 3f).SetOwner(this).OnComplete(() =>
        {
            // The order matters: going idle runs OnDrag, which may come back to TurnRule, and
            // isInPrgress must still be true then to prevent another turn.
            SetIdleAnimation();
            IsStop = false;
            isInPrgress = false;
        });
    }

    void WalkGait()
    {
        if (isStopByNative) return;
        var h = JoysticHorizantalValue;
        var v = JoysticVerticalValue;
        DominantAxis(ref h, ref v);
        Isright = h > 0.1f;
        Isleft = h < -0.1f;
        if (Math.Abs(h) > Math.Abs(v))
        {
            if (h > 0.1f) SetFlag("RightWalk");
            else if (h < -0.1f) SetFlag("LeftWalk");
        }
        else if (v > 0) SetFlag("walk_forward");
        else if (v < 0) SetFlag("walk_backword");
        // Sound follows any input, even a sideways value of 0.1 or less that changes no animation
        // flag.
        if (h != 0 || v != 0) Footsteps(running: false);
    }

    void Footsteps(bool running)
    {
        if (running)
        {
            sounds?.StopWalking();
            sounds?.PlayRunning();
        }
        else
        {
            sounds?.StopRunning();
            sounds?.PlayWalking();
        }
    }

    void SlowRunGait(Vector2 offset)
    {
        if (isStopByNative) return;
        var h = JoysticHorizantalValue;
        var v = JoysticVerticalValue;
        DominantAxis(ref h, ref v);
        // The axis comes from the input and the side from the handle offset. An offset within 125
        // either way keeps the previous flag.
        if (Math.Abs(h) > Math.Abs(v))
        {
            if (offset.X > 125f) SetFlag("slow_run_right");
            else if (offset.X < -125f) SetFlag("slow_run_left");
        }
        else if (v != 0)
        {
            if (offset.Y > 125f) SetFlag("slow_run_forward");
            else if (offset.Y < -125f) SetFlag("slow_run_backward");
        }
        if (h != 0 || v != 0) Footsteps(running: true);
    }

    void RunGait()
    {
        if (isStopByNative) return;
        var h = JoysticHorizantalValue;
        var v = JoysticVerticalValue;
        DominantAxis(ref h, ref v);
        if (h != 0 || v != 0) Footsteps(running: true);
        if (Math.Abs(h) > Math.Abs(v))
        {
            if (h > 0.1f) SetFlag("RunRight");
            else if (h < -0.1f) SetFlag("RunLeft");
            // Sideways runs end here and leave all displacement to Update.
            return;
        }
        if (v > 0.1f)
        {
            if (Animation_Name != "run") DisableMovementAnimation();
            SetPlayerAnimation("Bool", "run", IsRuning, 0, true);
        }
        else if (v < -0.1f)
        {
            if (Animation_Name != "RunBack") DisableMovementAnimation();
            SetPlayerAnimation("Bool", "RunBack", IsRuning, 0, true);
        }
        else return;
        // Forward and backward runs add this move to the one in Update. It uses moveDirection as
        // the previous move left it, since Update rebuilds it only after OnDrag.
        if (controller is { IsActiveAndEnabled: true } c) c.Move(moveDirection * Time.DeltaTime);
    }

    // --- release and jump

    /// <summary>The joystick was released.</summary>
    public void OnPointerUp()
    {
        // During a fall and landing isthefloor is false, so a release doesn't replace the fall
        // animation with idle.
        if (isthefloor)
        {
            IsSlowRun = false;
            if (Animation_Name.Length > 0 && !(isPlayerEnergyEmpty_crawling && !isPlayerEnegryLow_walkTired))
                AnimatorFlags.Set(playerAnimator, Animation_Name, false);
            StopSounds();
            Animation_Name = "idle";
            // The short wait leaves room for a new drag, which gives Animation_Name another value
            // before this runs.
            Delay(0.11f, () =>
            {
                if (isPlayerEnergyEmpty_crawling && Animation_Name != "idle") PlayState("Stand");
                else
                {
                    DisableMovementAnimation();
                    AnimatorFlags.Fire(playerAnimator, "idle");
                }
                sendPositionRPC("");
            });
        }
        if (JoysticHorizantalValue == 0 && JoysticVerticalValue == 0) StopSounds();
    }

    public void OnJumpButtonClicked()
    {
        if (!clickIsEnabled) return;
        var grounded = controller?.IsGrounded ?? false;
        var h = JoysticHorizantalValue;
        var v = JoysticVerticalValue;
        // A standing jump needs ground and no input. It sets animation and flags only; no upward
        // speed is added to moveDirection.
        if (grounded && h == 0 && v == 0 && !isFalling && !IsStop)
        {
            isJumping = true;
            IsStop = true;
            clickIsEnabled = false;
            SetPlayerAnimation("Bool", "jump", true, 0, true);
            Delay(2f, () =>
            {
                IsStop = false;
                clickIsEnabled = true;
            });
            // Ends before the two-second freeze above, so the jump flag is already cleared when
            // movement comes back.
            Delay(1.8f, () =>
            {
                isJumping = false;
                AnimatorFlags.Set(playerAnimator, "jump", false);
                Animation_Name = "idle";
            });
        }
        // A moving jump needs forward input and leaves IsStop alone, so the avatar keeps
        // travelling. It clears clickIsEnabled, which also rules out the next line in the same
        // click.
        if (clickIsEnabled && grounded && v > 0 && IsRuning && !isFalling && !IsStop) MovingJump("Faster_Jump", 0.55f);
        if (clickIsEnabled && grounded && v > 0 && !IsRuning && !isFalling && !IsStop) MovingJump("Slow_Jump", 0.7f);
        sendPositionRPC("");
    }

    void MovingJump(string flag, float seconds)
    {
        isJumping = true;
        clickIsEnabled = false;
        SetPlayerAnimation("Bool", flag, true, 0, false);
        Delay(seconds, () =>
        {
            AnimatorFlags.Set(playerAnimator, flag, false);
            // Sent while isJumping is still true: OnDrag then returns at once and the report
            // carries the jump's name, not a new gait.
            sendPositionRPC("");
            isJumping = false;
            // With input still held, Animation_Name keeps the jump's name, which differs from
            // every gait flag, so the next OnDrag sets its flag again.
            if (JoysticHorizantalValue == 0 && JoysticVerticalValue == 0)
            {
                Animation_Name = "idle";
                DisableMovementAnimation();
            }
            clickIsEnabled = true;
        });
    }

    /// <summary>
    /// Fields can't implement interface properties, so these members pass their current values on.
    /// </summary>
    bool World.IOnlineAvatar.IsRuning => IsRuning;
    bool World.IOnlineAvatar.isJumping => isJumping;
    bool World.IOnlineAvatar.isFasterJump => isFasterJump;
    World.IPlayerSounds? World.IOnlineAvatar.sounds => sounds;
    GameObject? World.IOnlineAvatar.MainCameraObj => MainCameraObj;
}
