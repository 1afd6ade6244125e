using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Input;
using CoinWalk.Engine.Timers;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Multiplayer;

/// <summary>
/// The online side of turning the local avatar by dragging (<see cref="Paning"/> turns it): while a drag has
/// turned the avatar, its position and heading go to the other players every 0.2 s, until the finger lifts.
/// Runs after the frame's updates, so it sees the turn of this frame.
/// </summary>
public sealed class WS_PaningSender : Component
{
    public string processIsOncommand = "";
    public Quaternion oldRot = Quaternion.Identity;
    public float invokeRepetingDuratin = 0.2f;

    TimerHandle? sender;

    /// <summary>True while the repeating send runs.</summary>
    public bool IsSending => sender is { IsAlive: true };

    protected override void Start() => oldRot = Transform.Rotation;

    protected override void LateUpdate()
    {
        if (EventManager.inst is not { } hub || !hub.isOnlineMode()) return;
        if (Paning.stopPanning || CameraRotation.IsFullScreenMinimapShown?.Invoke() == true) return;
        var touches = Input.Touches;
        if (touches.Count == 0)
        {
            Stop();
            return;
        }
        Handle(touches[0]);
        if (WS_playerJoystic.isMoving && touches.Count > 1) Handle(touches[1]);
    }

    void Handle(Touch t)
    {
        if (Input.IsConsumed(t.FingerId) || t.Position.X <= Input.ScreenSize.X / 3f) return;
        if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            processIsOncommand = t.Phase.ToString();
            Stop();
            return;
        }
        var phase = t.Phase.ToString();
        if (phase == processIsOncommand) return;
        processIsOncommand = phase;
        var rotation = Transform.Rotation;
        if (Quaternion.Dot(rotation, oldRot) > 0.999999f) return;
        oldRot = rotation;
        if (IsSending) return;
        Send();
        sender = Engine.Timers.Repeat(invokeRepetingDuratin, invokeRepetingDuratin, Send, this);
    }

    static void Send()
    {
        if (WS_PlayerController.inst is { IsDestroyed: false } controller) controller.sendPositionRPC("");
    }

    void Stop()
    {
        sender?.Kill();
        sender = null;
    }
}
