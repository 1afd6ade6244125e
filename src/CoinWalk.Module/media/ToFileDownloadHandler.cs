using CoinWalk.Engine;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Media;

/// <summary>Shows one object of its scene 5 s after the scene starts.</summary>
public sealed class ToFileDownloadHandler : Component
{
    public GameObject? sceneMAP;

    protected override void Start() => Utils.DellayCall_Routine(5f, () => sceneMAP?.SetActive(true));
}
