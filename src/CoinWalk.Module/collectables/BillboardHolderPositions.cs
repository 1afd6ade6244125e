using CoinWalk.Engine;

namespace CoinWalk.Module.Collectables;

/// <summary>A billboard's anchors for the billboard camera flight: where the camera goes, where the avatar stands, what it looks at.</summary>
public sealed class BillboardHolderPositions : Component
{
    public static BillboardHolderPositions? inst;

    public Transform? Collider_forCamera;
    public Transform? Collider_forPlayer;
    public Transform? Collider_forLook;

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }
}
