using System.Numerics;
using CoinWalk.Engine;

namespace CoinWalk.Module.TreasureHunt;

/// <summary>A slow float up and down, so a card reads as standing in the room rather than painted on the picture.</summary>
public sealed class CardSway : Component
{
    Vector3 home;
    float phase;

    protected override void Start()
    {
        home = Transform.Position;
        phase = home.X * 1.7f + home.Z;
    }

    protected override void Update() =>
        Transform.Position = home + new Vector3(0, 0.06f * MathF.Sin(Time.Time * 1.3f + phase), 0);
}
