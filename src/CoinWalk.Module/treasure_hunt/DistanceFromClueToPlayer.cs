using System.Globalization;
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.TreasureHunt;

/// <summary>Shows a clue's content only while the player is near it; scene content decides when to check.</summary>
public sealed class DistanceFromClueToPlayer : Component
{
    public GameObject? mainPlayer;
    public GameObject? ClueContent;
    public float DistanceToShowObj = 50f;

    public void CalculateDistance()
    {
        if (mainPlayer is not { IsDestroyed: false })
        {
            mainPlayer = Engine.Scenes.FindWithTag("MainPlayer");
            return;
        }
        ClueContent?.SetActive(false);
        var distance = Vector3.Distance(Transform.Position, mainPlayer.Transform.Position);
        ModuleLog.Info("distance " + distance.ToString(CultureInfo.InvariantCulture));
        if (distance <= DistanceToShowObj) ClueContent?.SetActive(true);
    }
}
