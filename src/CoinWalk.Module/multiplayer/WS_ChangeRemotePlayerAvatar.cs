/*
 * Replaces a remote avatar's model once, at Start, with the map's custom avatar, and points the
 * view and the remote controller at the new model, animator and attacher.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Animation;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Multiplayer;

/// <summary>On a remote avatar: on a map whose custom avatar loader is active, the remote player shows that custom model.</summary>
public sealed class WS_ChangeRemotePlayerAvatar : Component
{
    public const string CustomAvatarName = "Quilo_Tarvo";

    public WS_PlayerView? playerView;

    protected override void Start()
    {
        playerView ??= GetComponent<WS_PlayerView>();
        if (WorldLinks.Of(Engine).OnlineCustomAvatar() is not { } custom) return;
        // Looked up before the new model is parented, because both are named "Model" and a later
        // search could return the new one.
        var old = Transform.Find("Model");
        var model = GameObject.Instantiate(custom, Transform);
        model.SetActive(true);
        model.Name = "Model";
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        if (old is not null) GameObject.Destroy(old.GameObject);
        var animator = model.GetComponentInChildren<Animator>();
        var attacher = model.GetComponentInChildren<WS_MainModelAttacher>();
        if (attacher is not null) attacher.player = playerView;
        if (attacher?.PhoneCameraParent is { } phone) phone.SetActive(false);
        if (playerView is not null)
        {
            // ChangeRemoteAvatar compares this name with the announced one, so a later
            // announcement of another avatar finds a mismatch and swaps the custom model out.
            playerView.avatar_name = CustomAvatarName;
            playerView.playerAnimator = animator;
        }
        if (GetComponent<WS_PhotonPlayerController>() is { } remote)
        {
            remote.MainAvatarModel = model;
            remote.PlayerAnimator = animator;
            remote.ws_MainModelAttacher = attacher;
        }
    }
}
