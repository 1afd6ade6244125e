/*
 * Reports a partner building to the host by name, when the avatar enters its trigger or a shop is
 * tapped in the home scene; both routes end in Send.
 */
using CoinWalk.Engine;
using CoinWalk.Engine.Physics;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Collectables;

public enum BuildingType { Store = 0, Bank = 1 }

/// <summary>A partner's shop or bank: walking in (or tapping a shop in the home scene) tells the host which one.</summary>
public sealed class BuildingID : Component, ITriggerEnter, ITappable
{
    public BuildingType buildingType;
    public string buildingName = "";
    public GameObject? minimapSprite;

    public void OnTriggerEnter(Collider other)
    {
        // Other colliders are ignored, and without a hub nothing is logged or sent.
        if (!other.CompareTag("MainPlayer") || EventManager.inst is not { } hub) return;
        Send(hub, buildingType == BuildingType.Store ? "PlayerTriggeredWithShop" : "PlayerTriggeredWithBank");
    }

    public void OnTap()
    {
        // Banks ignore taps. A tapped shop sends the same event name as one walked into.
        if (Engine.Scenes.ActiveSceneName != Consts.HomeScene || buildingType != BuildingType.Store) return;
        if (EventManager.inst is { } hub) Send(hub, "PlayerTriggeredWithShop");
    }

    void Send(EventManager hub, string eventName)
    {
        ModuleLog.Info(eventName + " " + buildingName);
        hub.CallNativeMethod(eventName, buildingName);
    }
}
