using CoinWalk.Module.Shared;

namespace CoinWalk.Module.HostLink;

// Scene commands of the other scenes; their features fill these scenes in later.
public sealed partial class EventManager
{
    public void OpenEditAvatarScene() => OpenScene(Consts.EditAvatarScene);

    public void StartTutorialScene()
    {
        Tutorialisopen = true;
        // a build without the tutorial says why and leaves the flag clear
        if (!OpenScene(Consts.TutorialScene)) Tutorialisopen = false;
    }

    /// <summary>The tutorial's end or skip: tells the host, and saving and sending work again.</summary>
    public void TutorialCompleted()
    {
        Tutorialisopen = false;
        CallNativeMethod("OnTuturialCompleted", "OnTuturialCompleted");
    }

    // Any scene but the tutorial's ends the tutorial, however it was left (the host's back, another map, a
    // failed load): a flag left set would stop saving positions and every socket send for the rest of the run.
    void EndTutorialOnLeaving(CoinWalk.Engine.Scene scene)
    {
        if (Tutorialisopen && scene.Name != Consts.TutorialScene) Tutorialisopen = false;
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
}
