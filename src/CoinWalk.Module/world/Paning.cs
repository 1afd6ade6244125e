using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Input;

namespace CoinWalk.Module.World;

/// <summary>A horizontal drag on the right two thirds of the screen turns the avatar about the vertical axis.</summary>
public sealed class Paning : Component
{
    public static Paning? inst;
    public static bool stopPanning;

    public float rotationspeed = 0.1f;
    public float padDragSpeed = 600f;
    public float screenWidth;

    protected override void Awake()
    {
        inst = this;
        screenWidth = Input.ScreenSize.X;
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    protected override void Update()
    {
        if (stopPanning || CameraRotation.IsFullScreenMinimapShown?.Invoke() == true) return;
        screenWidth = Input.ScreenSize.X;
        // a pad's right stick turns like a steady drag of padDragSpeed pixels a second
        var stick = Input.GetAxis(GamepadMapping.LookHorizontal);
        if (stick != 0f) Transform.Rotate(Vector3.UnitY, stick * padDragSpeed * Time.DeltaTime * rotationspeed, Space.World);
        var touches = Input.Touches;
        if (touches.Count == 0) return;
        Handle(touches[0]);
        if (WS_playerJoystic.isMoving && touches.Count > 1) Handle(touches[1]);
    }

    void Handle(Touch t)
    {
        if (Input.IsConsumed(t.FingerId) || t.Position.X <= screenWidth / 3f) return;
        if (t.Phase is TouchPhase.Moved or TouchPhase.Stationary)
            Transform.Rotate(Vector3.UnitY, t.DeltaPosition.X * rotationspeed, Space.World);
    }
}
