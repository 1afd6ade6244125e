using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.HostLink;

// The hub's side of the socket client and the multiplayer avatar.
public sealed partial class EventManager
{
    /// <summary>Online only: re-creates a missing local avatar, or re-wires the local controller's avatar data.</summary>
    public void ReassignLocalPlayer()
    {
        if (!isOnlineMode()) return;
        var roster = WS_CarachterManager.inst is { IsDestroyed: false } r ? r : null;
        if (roster is not null && !roster.HasLocalPlayer) roster.CreateLocalPlayerHolder();
        if (WS_PlayerController.inst is { IsDestroyed: false } controller && roster is not null && !roster.HasLocalPlayer)
            controller.AssignAvatarData();
    }

    /// <summary>Answers whether the multiplayer socket is open.</summary>
#pragma warning disable IDE1006 // the name the host and the other parts use
    public void isSocketAlive() => CallNativeMethod("isSocketAlive", getIsSocketAlive() ? "True" : "False");

    public static bool getIsSocketAlive() => WSClient.inst is { IsDestroyed: false } client && client.isSocketAlive();
#pragma warning restore IDE1006

    partial void ConnectSocketForMapScene() => ConnectOrReattachSocket();

    /// <summary>Before a multiplayer map opens: re-attach the local avatar to an open socket, or open one.</summary>
    public void ConnectOrReattachSocket()
    {
        if (WSClient.inst is not { IsDestroyed: false } client) return;
        if (client.isSocketAlive()) ReassignLocalPlayer();
        else client.StartMultiPlayerConnection();
    }

    /// <summary>Online: says goodbye to the server and closes the socket.</summary>
    public void DisconnectSocketWhenOnline()
    {
        if (isOnlineMode()) WSClient.inst?.DisconnectSocet();
    }

    public void OnReceivedChatMessage(string text)
    {
        ModuleLog.Info("OnReceivedChatMessage " + text);
        CallNativeMethod("OnReceivedChatMessage", text);
    }

    public void OnJumpButtonClicked()
    {
        if (isOnlineMode()) WS_PlayerController.inst?.OnJumpButtonClicked();
        else World.PlayerController.inst?.OnJumpButtonClicked();
    }

    public void DisableMovementAnimation() => WS_PlayerController.inst?.DisableMovementAnimation();

    public void SetPlayerEnergy(string value)
    {
        maxPlayerEnergyValue = ParseDecimal(value);
        WS_PlayerController.inst?.ResetEnergy(maxPlayerEnergyValue);
    }
}
