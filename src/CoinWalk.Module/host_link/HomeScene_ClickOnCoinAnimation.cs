using CoinWalk.Engine;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.HostLink;

/// <summary>Spins the home-scene coin faster and faster when tapped, lifts it, then settles it again.</summary>
public sealed class HomeScene_ClickOnCoinAnimation : Component, ITappable
{
    public bool isStopRotation = true;
    public float rotateSpeed = 4f;
    public float accelerationTime = 0.16f;
    public bool isOnProcess;
    public bool accelerate = true;
    public RotateObject? rotateObject;

    protected override void Start() => rotateObject = GetComponent<RotateObject>();

    protected override void Update()
    {
        if (isStopRotation) return;
        // Per frame, not per second: the spin-up is tied to the frame rate on purpose.
        rotateSpeed += accelerate ? accelerationTime : -accelerationTime;
        Transform.Rotate(Transform.Forward, Engine.Time.DeltaTime * 45f * rotateSpeed);
    }

    public void OnTap()
    {
        if (isOnProcess) return;
        rotateSpeed = 1;
        isOnProcess = true;
        if (rotateObject is not null) rotateObject.Enabled = false;
        isStopRotation = false;
        accelerate = true;
        Engine.Tweens.MoveY(Transform, 2.7f, 4f).SetDelay(3f);
        Engine.Tweens.MoveY(Transform, 0.7f, 3f).SetDelay(4f);
        Utils.DellayCall_Routine(4f, () =>
        {
            accelerate = false;
            Utils.DellayCall_Routine(4f, () =>
            {
                if (rotateObject is not null) rotateObject.Enabled = true;
                isStopRotation = true;
                isOnProcess = false;
                accelerate = true;
            });
        });
    }
}
