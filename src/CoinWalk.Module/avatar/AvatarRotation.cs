using CoinWalk.Engine;
using CoinWalk.Engine.Input;

namespace CoinWalk.Module.Avatar;

/// <summary>
/// Turns the shown avatar with one finger dragged across its part of the screen (between a 4.3th and a 2.2th of
/// the width, mirrored when the store is laid out right to left); left alone it turns slowly by itself.
/// </summary>
public sealed class AvatarRotation : Component
{
    public float idleDegreesPerSecond = 14f;
    public float idleAfterDrag = 4f;
    public bool rightToLeft;

    float sinceDrag = float.MaxValue;

    protected override void Update()
    {
        var input = Engine.Input;
        var width = input.ScreenSize.X;
        if (input.TouchCount == 1 && width > 0)
        {
            var t = input.GetTouch(0);
            var x = rightToLeft ? width - t.Position.X : t.Position.X;
            if (x > width / 4.3f && x < width / 2.2f && t.Phase == TouchPhase.Moved && t.DeltaPosition.X != 0)
            {
                Transform.Rotate(System.Numerics.Vector3.UnitY, t.DeltaPosition.X * -0.9f);
                sinceDrag = 0;
                return;
            }
        }
        sinceDrag += Time.DeltaTime;
        if (sinceDrag >= idleAfterDrag) Transform.Rotate(System.Numerics.Vector3.UnitY, idleDegreesPerSecond * Time.DeltaTime);
    }
}
