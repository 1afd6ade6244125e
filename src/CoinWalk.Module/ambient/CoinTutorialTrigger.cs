using CoinWalk.Engine;
using CoinWalk.Engine.Physics;

namespace CoinWalk.Module.Ambient;

/// <summary>A tutorial coin: the avatar's first touch counts it for the tutorial and removes it.</summary>
public sealed class CoinTutorialTrigger : Component, ITriggerEnter
{
    public bool isTriggeredBefore;

    public void OnTriggerEnter(Collider other)
    {
        if (isTriggeredBefore || !other.GameObject.CompareTag("MainPlayer")) return;
        isTriggeredBefore = true;
        TutorialManager.inst?.OnCoinCaught(GameObject);
    }
}
