/*
 * Turns stick or key input into a velocity and moves the avatar's CharacterController with it once
 * a frame. Update measures the last move, picks a gait, lets RunGait set animation flags and
 * velocity, then applies gravity and moves; DetectFall closes the frame. While the static IsStop
 * is true, input is skipped and the avatar just falls or is repositioned. Jump presses and coin
 * contact arrive from outside Update and act on the same velocity, flags and hub. Start must have
 * found the CharacterController before Update does anything.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Animation;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Routines;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.World;

/// <summary>
/// Moves the local avatar on the single-player maps: joystick or keys, three gaits, gravity, jumps and falls,
/// the walked distance for the step report, the saved position when it comes to rest, and coin contact.
/// </summary>
public sealed class PlayerController : Component, ITriggerEnter
{
    public static PlayerController? inst;
    /// <summary>
    /// Shared by the hub's movement switch, the standing jump and the landing freeze. Being static
    /// it outlives an avatar, so Start clears it before applying the hub's setting.
    /// </summary>
    public static bool IsStop;

    public GameObject? MainCameraObj;
    public GameObject? PlayerPointer;
    public WS_playerJoystic? leftjoystic;
    public bool IsRuning;
    public float disStep;
    public Animator? playerAnimator;
    public CharacterController? controller;
    /// <summary>
    /// World velocity in units per second. It carries over between frames: gravity adds up in Y,
    /// while RunGait replaces the whole vector on the ground.
    /// </summary>
    public Vector3 moveDirection;
    public Vector3 Lastposition;
    public float playerSpeed = 3f;
    public float gravity = 20f;
    public bool isFalling;
    public bool Isright, Isleft;
    public float JoysticHorizantalValue, JoysticVerticalValue;
    public float PlayerSpeed;
    public GameObject? Phone_Obj, Cam_obj;
    /// <summary>
    /// True while a new fall may be announced; DetectFall clears it when a fall starts and sets it
    /// again on landing.
    /// </summary>
    public bool fallFroOnce = true;
    public bool TreasureHuntReposition;
    public bool clickIsEnabled = true;
    public bool SavePosition;

    /// <summary>Sounds the controller starts and stops (walking, running, fall); none when the scene has no player.</summary>
    public IPlayerSounds? sounds;

    enum Gait { Walk, SlowRun, Run }

    protected override void Awake()
    {
        inst = this;
        if (SpawnCharacterManager.inst is { } spawner) spawner.player = GameObject;
        FindJoystick();
    }

    protected override void OnDestroy()
    {
        // A newer avatar may already have taken inst, so it is cleared just when it still points
        // here.
        if (inst == this) inst = null;
        if (EventManager.inst is { } hub)
        {
            hub.EnableDisableMovement.Remove(checkMoveMentState);
            hub.EnableDisableRunningState.Remove(checkRunningState);
        }
    }

    protected override void Start()
    {
        IsStop = false;
        FindJoystick();
        controller = GetComponent<CharacterController>();
        playerAnimator = GetComponentInChildren<Animator>() ?? GetComponentInParent<Animator>();
        Lastposition = Transform.Position;
        if (EventManager.inst is { } hub)
        {
            hub.EnableDisableMovement.Add(checkMoveMentState);
            hub.EnableDisableRunningState.Add(checkRunningState);
        }
        if (GamePlay_SceneManager.inst is { } manager && MainCameraObj?.GetComponent<Engine.Rendering.Camera>() is { } camera) manager.MainCamera = camera;
        Phone_Obj?.SetActive(false);
        Cam_obj?.SetActive(false);
        if (MiniMapUIController.inst is { IsDestroyed: false } minimap) minimap.OnAllNeededDataFromCharacterConteollerIsReady(this);
        // The hub's events report later changes, so the current settings are applied once by hand.
        // This can turn IsStop back on after the reset above.
        checkMoveMentState();
        checkRunningState();
    }

#pragma warning disable IDE1006 // the names the other parts use
    public void checkMoveMentState()
    {
        if (EventManager.inst is { isMovementEnabled: false })
        {
            IsStop = true;
            leftjoystic?.Release();
        }
        else
        {
            IsStop = false;
        }
    }

    public void checkRunningState()
    {
        var value = EventManager.inst?.Store.GetString(Consts.isRunningEnabled) ?? "";
        IsRuning = Consts.IsTrue(value);
        ModuleLog.Info("************************ runningcheckRunningState " + value);
        sounds?.StopRunning();
        sounds?.StopWalking();
        foreach (var name in (string[])["walk_forward", "walk_backword", "slow_run_right", "slow_run_left", "slow_run_forward", "slow_run_backward"])
            SetBool(name, false);
        // These are starting values; RunGait rewrites the side flags of the current gait on its
        // next pass.
        SetBool("run", IsRuning);
        SetBool("RunRight", IsRuning);
        SetBool("RunLeft", IsRuning);
        SetBool("RightWalk", !IsRuning);
        SetBool("LeftWalk", !IsRuning);
    }

#pragma warning restore IDE1006

    public void DisableWalkRunAnimation()
    {
        foreach (var name in (string[])["walk_forward", "walk_backword", "run", "RunRight", "RunLeft", "RightWalk", "LeftWalk"])
            SetBool(name, false);
    }

    public void ReenableCameraY()
    {
        clickIsEnabled = true;
        FollowCamera.isStillJump = false;
    }

    public void GoToARCoinScene()
    {
        EventManager.inst?.CallNativeMethod("GamePlay_onMapClosedEvent", "GamePlay_onMapClosedEvent");
        Engine.Scenes.Load(Consts.ARCoinScene);
    }

    protected override void Update()
    {
        if (controller is null) return;
        var dt = Time.DeltaTime;
        if (IsStop)
        {
            // Y keeps growing during a stop, by 20 after one second, until RunGait replaces the
            // velocity on the ground.
            moveDirection.Y -= gravity * dt;
            if (TreasureHuntReposition)
            {
                ModuleLog.Info("1************************* SavedPosition");
                // Placed directly instead of through Move, so gravity does not act while the flag
                // is set. Without a start point the avatar goes to the world origin.
                Transform.Position = SpawnCharacterManager.TreasureHuntStart?.Invoke() is { } start
                    ? new Vector3(start.Point.X, start.Height, start.Point.Z)
                    : Vector3.Zero;
            }
            else
            {
                controller.Move(new Vector3(0, moveDirection.Y * dt, 0));
            }
            sounds?.StopRunning();
            sounds?.StopWalking();
        }
        else
        {
            MeasureDistance();
            var h = Input.GetAxis("Horizontal");
            var v = Input.GetAxis("Vertical");
            // The stick fills in per axis, where the keys read exactly zero, so keys and stick can
            // each drive one axis.
            if (h == 0) h = leftjoystic?.Horizontal ?? 0;
            if (v == 0) v = leftjoystic?.Vertical ?? 0;
            Gait gait;
            if (IsRuning) gait = Gait.Run;
            else if (MathF.Abs(h) >= 0.6f || MathF.Abs(v) >= 0.6f)
            {
                playerSpeed = 6f;
                gait = Gait.SlowRun;
            }
            else
            {
                playerSpeed = 3f;
                gait = Gait.Walk;
            }
            RunGait(gait, h, v, dt);
            // Gravity comes after RunGait, which would overwrite it on the ground. The small
            // downward speed left over, about 0.33 at 60 frames a second, presses the avatar to
            // the floor.
            moveDirection.Y -= gravity * dt;
            controller.Move(moveDirection * dt);
        }
        DetectFall();
    }

    /// <summary>The dominant-axis rule, the gait's flags and sounds, then the new velocity.</summary>
    void RunGait(Gait gait, float h, float v, float dt)
    {
        // The weaker axis is dropped, so there is no diagonal movement. With h -0.8 and v 0.3 the
        // avatar goes left; a tie such as 0.5 and 0.5 goes to v.
        if (MathF.Abs(h) > MathF.Abs(v))
        {
            v = 0;
            Isright = h > 0;
            Isleft = h < 0;
        }
        else
        {
            h = 0;
            Isright = Isleft = false;
        }
        // Stored after the weaker axis is dropped, because OnJumpButtonClicked chooses its jump
        // from these. A sideways move thus has a vertical value of 0 and starts no jump.
        JoysticHorizantalValue = h;
        JoysticVerticalValue = v;
        var input = h != 0 || v != 0;
        switch (gait)
        {
            case Gait.Walk:
                SetBool("RightWalk", Isright);
                SetBool("LeftWalk", Isleft);
                SetFloat("inputV", v);
                if (input) Moving("walk_forward", "walk_backword", v);
                else
                {
                    // A released stick reads below 0.6 and lands in this gait even after a slow
                    // run, so the slow-run flags are cleared here too. With both axes at zero,
                    // Isright and Isleft are false.
                    SetBool("slow_run_forward", false);
                    SetBool("slow_run_backward", false);
                    SetBool("slow_run_right", Isright);
                    SetBool("slow_run_left", Isleft);
                    SetBool("walk_forward", false);
                    SetBool("walk_backword", false);
                    Rest();
                    sounds?.StopWalking();
                }
                break;
            case Gait.SlowRun:
                SetBool("slow_run_right", Isright);
                SetBool("slow_run_left", Isleft);
                SetFloat("inputV", v);
                if (input) Moving("slow_run_forward", "slow_run_backward", v);
                else
                {
                    SetBool("slow_run_forward", false);
                    SetBool("slow_run_backward", false);
                    Rest();
                    sounds?.StopWalking();
                }
                break;
            case Gait.Run:
                SetBool("RunRight", Isright);
                SetBool("RunLeft", Isleft);
                if (input)
                {
                    sounds?.PlayRunning();
                    SetBool("run", IsRuning);
                    // Running moves twice a frame: once here with last frame's velocity, once in the common move.
                    controller!.Move(moveDirection * dt);
                    StopEmoji();
                    SavePosition = true;
                }
                else
                {
                    Rest();
                    sounds?.StopRunning();
                    SetBool("run", false);
                }
                break;
        }
        PlayerSpeed = IsRuning ? playerSpeed * 3f : playerSpeed;
        // In the air the avatar keeps the heading and speed it left with. On the ground this
        // assignment also wipes Y, so a jump has to lift off before this test: the slow jump moves
        // at once on the press, and the running jump uses the extra move above.
        if (controller!.IsGrounded)
            moveDirection = Transform.TransformDirection(new Vector3(h, 0, v)) * PlayerSpeed;
    }

    void Moving(string forward, string backward, float v)
    {
        // A sideways move has v at 0, so both flags go false while the footsteps still play.
        SetBool(forward, v > 0.1f);
        SetBool(backward, v < -0.1f);
        sounds?.PlayWalking();
        StopEmoji();
        SavePosition = true;
    }

    void Rest()
    {
        // Rest is called on each idle frame; the flag, set by moving, limits it to one save per
        // stop.
        if (!SavePosition) return;
        SavePosition = false;
        EventManager.inst?.SavePlayerPositionDependOnScene(Transform.Position);
    }

    void MeasureDistance()
    {
        if (!WS_playerJoystic.isMoving) return;
        var p = Transform.Position;
        // A purely vertical change, such as a drop on the spot, is not counted. Otherwise height
        // does count: 3 across and 4 up adds 5.
        if (p.X == Lastposition.X && p.Z == Lastposition.Z) return;
        var walked = Vector3.Distance(p, Lastposition);
        disStep += walked;
        Lastposition = p;
        // the hub's counter holds what was walked since the last step report (a report empties it), not the
        // scene's whole distance: copying that in after a report would count the reported steps again
        if (EventManager.inst is { } hub) hub.charachterStepCounter += walked;
    }

    void DetectFall()
    {
        if (controller is null) return;
        // At gravity 20 a drop from rest passes -8 after about 0.4 seconds, or 1.6 units. A jump
        // that starts at 5 lands on level ground at about -5 and so does not count as a fall.
        if (controller.Velocity.Y < -8f && fallFroOnce)
        {
            fallFroOnce = false;
            isFalling = true;
            sounds?.PlayFall();
            SetBool("fall", isFalling);
            SetBool("onthefloor", controller.IsGrounded);
        }
        if (controller.IsGrounded && !fallFroOnce && isFalling)
        {
            fallFroOnce = true;
            isFalling = false;
            sounds?.StopFall();
            SetBool("fall", isFalling);
            SetBool("onthefloor", controller.IsGrounded);
            // The avatar stands still for 2.5 seconds after landing, with Update in its stopped
            // branch.
            StartRoutine(LandingFreeze());
        }
    }

    static IEnumerator<Wait?> LandingFreeze()
    {
        IsStop = true;
        yield return Wait.Seconds(2.5f);
        IsStop = false;
    }

    public void OnJumpButtonClicked()
    {
        // The three jumps are tried in order: standing, running, slow. The one that fires clears
        // clickIsEnabled, which makes the checks between them return before a second can start.
        if (!clickIsEnabled || controller is null) return;
        var grounded = controller.IsGrounded;
        if (grounded && JoysticHorizantalValue == 0 && JoysticVerticalValue == 0 && !IsStop)
        {
            // The standing jump is animation alone: the avatar is held in place for 2 seconds and
            // gets no upward speed.
            IsStop = true;
            clickIsEnabled = false;
            SetTrigger("jump");
            Utils.DellayCall_Routine(2f, () =>
            {
                IsStop = false;
                clickIsEnabled = true;
            });
        }
        if (!clickIsEnabled) return;
        if (grounded && IsRuning && JoysticVerticalValue > 0)
        {
            clickIsEnabled = false;
            FollowCamera.isStillJump = true;
            // Rising at 4 against gravity 20 lasts about 0.4 seconds on level ground, and the slow
            // jump's 5 about 0.5, so both end before the 0.6 second lock.
            moveDirection.Y = 4f;
            SetTrigger("Faster_Jump");
            Utils.DellayCall_Routine(0.6f, ReenableCameraY);
        }
        if (!clickIsEnabled) return;
        if (grounded && JoysticVerticalValue > 0)
        {
            clickIsEnabled = false;
            FollowCamera.isStillJump = true;
            moveDirection.Y = 5f;
            var dt = Time.DeltaTime;
            // Lifts the avatar right away; if it were still grounded at the next RunGait, the
            // upward speed would be lost.
            controller.Move(new Vector3(moveDirection.X * dt, 5f * dt, moveDirection.Z * dt));
            SetTrigger("Slow_Jump");
            Utils.DellayCall_Routine(0.6f, ReenableCameraY);
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Coins") || other.GameObject.IsDestroyed) return;
        // The touched collider may sit on a child of the coin, so the parents are searched as
        // well.
        var coin = other.GetComponent<CollectableCoinController>() ?? other.GetComponentInParent<CollectableCoinController>();
        if (coin is null || coin.caught) return;
        // Marked before anything else, so another contact with the same coin cannot count it
        // twice.
        coin.caught = true;
        var hub = EventManager.inst;
        if (hub is not null)
        {
            // Earlier listeners are dropped so that one permission answer loads the scene once,
            // however many coins were touched.
            hub.CameraPermissionEvent.RemoveAllListeners();
            hub.CameraPermissionEvent.Add(GoToARCoinScene);
        }
        if (PlayerPrefsManager.inst is { } prefs)
        {
            prefs.RemoveCoinData_PlayerCachedData(coin.LocalId);
            hub?.SavePlayerPositionDependOnScene(Transform.Position);
            prefs.IncreaseDestroiedCoinsCounter();
        }
        if (hub is not null)
        {
            // Without AR the catch is reported and the map stays open. With AR the coin scene
            // loads now if the camera is allowed, or later through CameraPermissionEvent.
            if (!hub.IsDeviceSupportAR) hub.CallNativeMethod("GamePlay_onPlayerCatchCoin", "GamePlay_onPlayerCatchCoin");
            else if (hub.hasCameraPermission) GoToARCoinScene();
            else hub.CallNativeMethod("RequestCameraPermission", "coin");
        }
        if (coin.GameObject.Scene is { } scene) CoinSparkle.Burst(scene, coin.Transform.Position + new Vector3(0, CoinTemplates.LiftHeight, 0));
        SoundManager.inst?.PlaySound_Sweet_Cartoon_Yes();
        // Comes last because the sparkle above still needs the coin's scene and position.
        GameObject.Destroy(coin.GameObject);
    }

    void FindJoystick()
    {
        // Keeps a live joystick, so Start can repeat the search from Awake at no cost when it
        // already succeeded.
        if (leftjoystic is { IsDestroyed: false }) return;
        leftjoystic = Engine.Scenes.FindWithTag("JoysticController")?.GetComponent<WS_playerJoystic>()
            ?? Engine.Scenes.FindObjectOfType<WS_playerJoystic>();
    }

    // The emoji clips play on their own parameter only on avatars that have them.
    void StopEmoji()
    {
        if (playerAnimator?.HasParameter("emoji") == true) playerAnimator.SetBool("emoji", false);
    }

    void SetBool(string name, bool value) => playerAnimator?.SetBool(name, value);
    void SetFloat(string name, float value) => playerAnimator?.SetFloat(name, value);
    void SetTrigger(string name) => playerAnimator?.SetTrigger(name);
}

/// <summary>The avatar's sound players as the controller drives them.</summary>
public interface IPlayerSounds
{
    /// <summary>
    /// The controller calls these on each moving or idle frame, so an implementation must accept
    /// repeated calls without restarting the clip.
    /// </summary>
    void PlayWalking();
    void StopWalking();
    void PlayRunning();
    void StopRunning();
    void PlayFall();
    void StopFall();
}
