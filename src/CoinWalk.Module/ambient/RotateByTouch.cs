using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Input;

namespace CoinWalk.Module.Ambient;

/// <summary>Turns a model about the world's vertical axis against a moving first finger (an avatar on its stand).</summary>
public sealed class RotateByTouch : Component
{
    public float rotateModifire = 0.1f;

    protected override void Update()
    {
        if (Engine.Input.TouchCount == 0) return;
        var t = Engine.Input.GetTouch(0);
        if (t.Phase != TouchPhase.Moved) return;
        Transform.Rotate(Vector3.UnitY, -(t.DeltaPosition.X * rotateModifire), Space.World);
    }
}

/// <summary>Turns a model with a first finger that moves or rests, the way the finger goes.</summary>
#pragma warning disable IDE1006, CS8981 // the component keeps the name scenes know it by
public sealed class scrolling : Component
#pragma warning restore IDE1006, CS8981
{
    public float rotationspeed = 0.1f;

    protected override void Update()
    {
        if (Engine.Input.TouchCount == 0) return;
        var t = Engine.Input.GetTouch(0);
        if (t.Phase is not (TouchPhase.Moved or TouchPhase.Stationary)) return;
        Transform.Rotate(Vector3.UnitY, t.DeltaPosition.X * rotationspeed, Space.World);
    }
}
