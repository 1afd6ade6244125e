using CoinWalk.Engine;

namespace CoinWalk.Module.HostLink;

/// <summary>The persistent canvas: one for the whole module; later copies remove themselves.</summary>
public sealed class CanvasController : Component
{
    public static CanvasController? inst;

    protected override void Awake()
    {
        if (inst is { IsDestroyed: false } && inst != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        inst = this;
        GameObject.DontDestroyOnLoad = true;
    }
}
