using CoinWalk.Module.Shared;

namespace CoinWalk.Module.HostLink;

// Scene commands of the other scenes; their features fill these scenes in later.
public sealed partial class EventManager
{
    public void OpenEditAvatarScene() => OpenScene(Consts.EditAvatarScene);

    public void StartTutorialScene()
    {
        Tutorialisopen = true;
        OpenScene(Consts.TutorialScene);
    }

    public void OpenARCoinScene()
    {
        CallNativeMethod("GamePlay_onMapClosedEvent", "GamePlay_onMapClosedEvent");
        OpenScene(Consts.ARCoinScene);
    }

    /// <summary>Opens the AR billboard scene only when a billboard ad is held (none without the download service).</summary>
    public void OpenARBillboardScene()
    {
        if (!Links.HasBillboardAds()) return;
        CallNativeMethod("GamePlay_onMapClosedEvent", "GamePlay_onMapClosedEvent");
        OpenScene(Consts.ARBillboardScene);
    }

    public void GoToNotSupportedARScene(string objectName)
    {
        Store.SetString(Consts.ARNotSupportedObject,
            string.Equals(objectName, Consts.Coin, StringComparison.OrdinalIgnoreCase) ? Consts.Coin : Consts.Billboard);
        CallNativeMethod("GamePlay_onMapClosedEvent", "GamePlay_onMapClosedEvent");
        OpenScene(Consts.ARNotSupportedScene);
    }

    public void GoToARTreasureHuntScene() => OpenScene(Consts.AR_TreasureHunt);

    public void TreasureHuntAR_OpenScene(string json) { }
}
