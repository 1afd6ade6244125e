using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Input;
using CoinWalk.Engine.Timers;
using CoinWalk.Engine.UI;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.World;

/// <summary>
/// The on-screen joystick with its multiplayer behaviour: while it is held the local avatar reports itself every
/// 0.1 s running or 0.25 s otherwise, and once more (twice) after release. On the desktop the movement keys hold
/// it (Shift pushes the handle into the slow-run zone); touch code drives it through Press, Drag and Release.
/// </summary>
public sealed class WS_playerJoystic : Component
{
    public static bool isMoving;
    public static bool isMovingForward;
    public static bool EnableJogginngText;
    public static float MaxAngleJogging = 125f;

    /// <summary>Handle travel in joystick units (the handle offset reaches this at full input).</summary>
    public const float HandleRange = 150f;

    public float invokeRepetingDuratin = 0.25f;
    public bool forOnceDoInvoke = true;

    /// <summary>This frame's input, -1 to 1 each way.</summary>
    public float Horizontal { get; private set; }
    public float Vertical { get; private set; }
    /// <summary>Handle offset from the centre in joystick units.</summary>
    public Vector2 HandleOffset { get; private set; }
    public bool IsHeld { get; private set; }

    TimerHandle? repeatingSend;
    TimerHandle? pendingReset;
    bool heldByKeys;

    static bool Online => EventManager.inst is { } hub && hub.isOnlineMode();
    IOnlineAvatar? OnlineController => WorldLinks.Of(Engine).OnlineAvatar();
    static bool MovementDisabled => EventManager.inst is { isMovementEnabled: false };

    /// <summary>True while the send timer runs.</summary>
    public bool IsSending => repeatingSend is { IsAlive: true };

    protected override void Update()
    {
        // Space is the jump button of the multiplayer avatar on a desktop
        if (Online && Input.GetKeyDown(Key.Space) && !UiSystem.Of(Engine).WantsKeyboard) OnlineController?.OnJumpButtonClicked();
        var h = Input.GetAxis("Horizontal");
        var v = Input.GetAxis("Vertical");
        var keys = h != 0 || v != 0;
        if (keys)
        {
            var push = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? HandleRange : 100f;
            SetInput(h, v, new Vector2(h, v) * push);
            if (!heldByKeys)
            {
                heldByKeys = true;
                Press();
            }
            else
            {
                Drag();
            }
        }
        else if (heldByKeys)
        {
            heldByKeys = false;
            SetInput(0, 0, Vector2.Zero);
            Release();
        }
    }

    /// <summary>Sets the input from the handle's offset (touch code).</summary>
    public void SetInput(float horizontal, float vertical, Vector2 handleOffset)
    {
        Horizontal = Math.Clamp(horizontal, -1f, 1f);
        Vertical = Math.Clamp(vertical, -1f, 1f);
        HandleOffset = handleOffset;
    }

    public void Press()
    {
        IsHeld = true;
        if (MovementDisabled) return;
        var controller = OnlineController;
        if (Online && controller is { } jc && (jc.isJumping || jc.isFasterJump)) return;
        pendingReset?.Kill();
        isMovingForward = Math.Abs(Vertical) > Math.Abs(Horizontal);
        isMoving = true;
        EnableJogginngText = HandleOffset.Y > MaxAngleJogging;
        if (!Online) return;
        if (controller is null)
        {
            ModuleLog.Error("WS_PlayerController.inst == null");
            return;
        }
        StartSending(controller);
    }

    void StartSending(IOnlineAvatar controller)
    {
        invokeRepetingDuratin = controller.IsRuning ? 0.1f : 0.25f;
        repeatingSend?.Kill();
        controller.sendPositionRPC("");
        repeatingSend = Engine.Timers.Repeat(invokeRepetingDuratin, invokeRepetingDuratin, SendTick, this);
    }

    void SendTick()
    {
        OnlineController?.sendPositionRPC("");
    }

    public void Drag()
    {
        pendingReset?.Kill();
        var controller = OnlineController;
        if (Online && !IsSending && forOnceDoInvoke && controller is not null)
        {
            forOnceDoInvoke = false;
            StartSending(controller);
        }
        isMoving = true;
        if (MovementDisabled) return;
        if (Online && controller is { } jc && (jc.isJumping || jc.isFasterJump)) return;
        isMovingForward = Math.Abs(Vertical) > Math.Abs(Horizontal);
        EnableJogginngText = HandleOffset.Y > MaxAngleJogging;
    }

    public void Release()
    {
        IsHeld = false;
        EnableJogginngText = false;
        var controller = OnlineController;
        if (Online && controller is not null)
        {
            controller.OnPointerUp();
            EventManager.inst?.SavePlayerPositionDependOnScene();
            try
            {
                MultiplayerResetData();
                pendingReset?.Kill();
                pendingReset = Engine.Timers.Delay(invokeRepetingDuratin, MultiplayerResetData, this);
            }
            catch (Exception e)
            {
                ModuleLog.Error("MultiplayerResetData " + e.Message);
            }
            return;
        }
        if (Online) ModuleLog.Error("WS_PlayerController.inst == null");
        isMoving = isMovingForward = false;
    }

    public void MultiplayerResetData()
    {
        repeatingSend?.Kill();
        repeatingSend = null;
        isMoving = isMovingForward = false;
        forOnceDoInvoke = true;
        if (OnlineController is not { } controller) return;
        controller.DisableMovementAnimation();
        controller.sounds?.StopWalking();
        controller.sounds?.StopRunning();
        controller.sendPositionRPC("");
    }
}
