using CoinWalk.Engine;
using CoinWalk.Module.HostLink;

namespace CoinWalk.Module.Collectables;

/// <summary>Gives a scene campaigns without the host: its text goes to the ad intake on the first frame.</summary>
public sealed class ControlBillboardAds : Component
{
    public string BillboardAds = "";

    protected override void Start() => EventManager.inst?.BillboardAds_onAdsRecivedEvent(BillboardAds);
}
