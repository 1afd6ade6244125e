using System.Numerics;

namespace CoinWalk.Engine.Tweens;

/// <summary>A tween between a start value read when it begins and a fixed end value.</summary>
public sealed class ValueTween<T>(Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp, object? target)
    : Tween(duration, target)
{
    T from = default!;

    protected override void Begin() => from = getter();

    // The last step writes the end value itself, so targets are reached exactly.
    protected override void Apply(float eased) => setter(eased >= 1f ? to : lerp(from, to, eased));
}

internal static class Lerps
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector3, Vector3, float, Vector3> Vector = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Quaternion, Quaternion, float, Quaternion> Rotation = Quaternion.Slerp;
    public static readonly Func<Vector4, Vector4, float, Vector4> Color = static (a, b, t) => a + (b - a) * t;
}
