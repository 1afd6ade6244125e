using CoinWalk.Engine;

namespace CoinWalk.Module.Multiplayer;

/// <summary>The attachment points of an avatar model: the phone prop holder (its first child is the selfie camera) and the minimap pointer.</summary>
public sealed class WS_MainModelAttacher : Component
{
    public WS_PlayerView? player;
    public GameObject? PhoneCameraParent;
    public GameObject? PlayerPointer;
}
