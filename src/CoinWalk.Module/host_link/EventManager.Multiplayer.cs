using CoinWalk.Content.Format.Records;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.HostLink;

// The hub's side of the socket client and the multiplayer avatar.
public sealed partial class EventManager
{
    HubLinks Links => HubLinks.Of(Engine);

    /// <summary>Online only: re-creates a missing local avatar, or re-wires the local controller's avatar data.</summary>
    public void ReassignLocalPlayer()
    {
        if (!isOnlineMode()) return;
        Links.ReassignLocalPlayer();
    }

    /// <summary>Answers whether the multiplayer socket is open.</summary>
#pragma warning disable IDE1006 // the name the host and the other parts use
    public void isSocketAlive() => CallNativeMethod("isSocketAlive", getIsSocketAlive() ? "True" : "False");

    public static bool getIsSocketAlive() => inst is { } hub && hub.Links.IsSocketAlive();
#pragma warning restore IDE1006

    partial void ConnectSocketForMapScene() => ConnectOrReattachSocket();

    /// <summary>Before a multiplayer map opens: re-attach the local avatar to an open socket, or open one.</summary>
    public void ConnectOrReattachSocket() => Links.ConnectOrReattachSocket();

    /// <summary>Online: says goodbye to the server and closes the socket.</summary>
    public void DisconnectSocketWhenOnline()
    {
        if (isOnlineMode()) Links.DisconnectSocket();
    }

    public void OnReceivedChatMessage(string text)
    {
        ModuleLog.Info("OnReceivedChatMessage " + ChatText.ForLog(text));
        CallNativeMethod("OnReceivedChatMessage", text);
    }

    public void OnJumpButtonClicked()
    {
        Links.Jump(isOnlineMode());
    }

    public void DisableMovementAnimation() => Links.DisableMovementAnimation();

    public void SetPlayerEnergy(string value)
    {
        maxPlayerEnergyValue = ParseDecimal(value);
        Links.ResetEnergy(maxPlayerEnergyValue);
    }
}
