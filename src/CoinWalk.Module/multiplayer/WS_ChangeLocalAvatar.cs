using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Animation;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Multiplayer;

/// <summary>
/// Puts the model for an avatar id onto an avatar holder. Templates come from <see cref="Avatars"/>, matched by
/// their object name; with none matching, a plain body stands in so the avatar is still seen.
/// </summary>
public sealed class WS_ChangeLocalAvatar : Component
{
    public static WS_ChangeLocalAvatar? inst;

    public List<GameObject> Avatars = [];
    public GameObject? LocalPlayer;

    protected override void Awake()
    {
        if (inst is { IsDestroyed: false } other && other != this && other.GameObject.Scene is { IsLoaded: true }) return;
        inst = this;
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    public void SetLocalAvatar(GameObject holder) => LocalPlayer = holder;

    readonly HashSet<string> greeted = new(StringComparer.Ordinal);
    GameObject? seenLocal;

    protected override void Update()
    {
        if (LocalPlayer is not { IsDestroyed: false } || WS_CarachterManager.inst is not { IsDestroyed: false } roster) return;
        // The room knows the avatar of the sign-in; one chosen since (stored by the host's Gameplay_SetCharacter)
        // replaces it as soon as the local avatar is made.
        if (seenLocal != LocalPlayer)
        {
            seenLocal = LocalPlayer;
            var choice = StoredChoice();
            if (choice.Length > 0 && IsKnown(choice) && LocalPlayer.GetComponent<WS_PlayerView>()?.avatar_name != choice) ChangeLocalPlayerAvatar();
        }
        // Someone who joins after the last change sees the avatar and its outfit from one more announcement.
        var newcomer = false;
        foreach (var p in roster.RemotePlayer)
            if (p is { IsDestroyed: false } && p.playerID.Length > 0 && greeted.Add(p.playerID)) newcomer = true;
        var shown = LocalPlayer.GetComponent<WS_PlayerView>()?.avatar_name ?? "";
        if (newcomer && HubLinks.Of(Engine).SavedOutfit(shown) is { Count: > 0 }) Announce(shown);
    }

    /// <summary>Announces the new avatar to the room, then swaps the local model.</summary>
    public void ChangeLocalPlayerAvatar_2(string avatarName)
    {
        if (LocalPlayer is not { IsDestroyed: false } local) return;
        SendChangeAvatarToOtherUsers();
        ChangeAvatarModel(local, avatarName, true);
    }

    /// <summary>The avatar's jump, for a jump control placed with the swapper.</summary>
    public void OnJumpButtonClicked() => WS_PlayerController.inst?.OnJumpButtonClicked();

    /// <summary><see cref="ChangeLocalPlayerAvatar_2"/> with the stored choice.</summary>
    public void ChangeLocalPlayerAvatar() => ChangeLocalPlayerAvatar_2(StoredChoice());

    public void SendChangeAvatarToOtherUsers() => Announce(StoredChoice());

    // change_avatar with the avatar and its saved outfit, for an avatar this client can show
    void Announce(string choice)
    {
        try
        {
            if (!IsKnown(choice)) return;
            if (WSClient.inst is not { IsDestroyed: false } client) return;
            var outfit = HubLinks.Of(Engine).SavedOutfit(choice);
            client.Send(WireJson.Serialize(new CHANGE_AVATAR_EVENT
            {
                _event = RECIVED_EVENTS.change_avatar,
                data = new CHANGE_AVATAR_Data { player_id = client.playerID, avatar_name = choice, outfit = outfit is null ? null : [.. outfit] },
            }));
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            ModuleLog.Error("SendChangeAvatarToOtherUsers " + e.Message + "//---------------------------------------//\n" + e.StackTrace);
        }
    }

    // an avatar this client has a model for, by its exact name
    bool IsKnown(string name) =>
        BuiltInContent.Current.AvatarNames.Contains(name, StringComparer.Ordinal)
        || Avatars.Any(a => a.GetComponent<PlyerIDController>()?.player_Name.ToString() == name);

    static string StoredChoice() => EventManager.inst?.Services.Store.GetString(Consts.GamePlay_CharachterName) ?? "";

    /// <summary>
    /// A remote player's new avatar: its model swapped (kept when the avatar stays the same) and dressed in the items
    /// the player sent, or in its own clothes when none came.
    /// </summary>
    public void ChangeRemoteAvatar(GameObject holder, string avatarName, IReadOnlyList<Content.Format.Records.Option>? outfit)
    {
        var name = Consts.CheckAvatarNames(avatarName ?? "");
        var view = holder.GetComponent<WS_PlayerView>();
        var remote = holder.GetComponent<WS_PhotonPlayerController>();
        if (view is null || view.avatar_name != name || remote?.MainAvatarModel is not { IsDestroyed: false }) ChangeAvatarModel(holder, name, false);
        // the model just made, not the one whose removal waits for the end of the frame
        if (remote?.MainAvatarModel is { IsDestroyed: false } model) HubLinks.Of(Engine).DressAvatarIn(model, name, outfit);
    }

    public void ChangeAvatarModel(GameObject holder, string avatarName, bool isLocalPlayer)
    {
        var name = Consts.CheckAvatarNames(avatarName ?? "");
        GameObject? template = null;
        foreach (var a in Avatars)
            if (string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase)) template = a;

        var view = holder.GetComponent<WS_PlayerView>();
        var old = holder.Transform.Find("Model");
        var model = template is not null ? GameObject.Instantiate(template, holder.Transform)
            : BuiltInModel(holder, name) ?? PlainBody(holder, name);
        model.Name = "Model";
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        if (old is not null) GameObject.Destroy(old.GameObject);

        var animator = model.GetComponentInChildren<Animator>();
        var attacher = model.GetComponentInChildren<WS_MainModelAttacher>();
        if (attacher is not null) attacher.player = view;
        if (attacher?.PhoneCameraParent is { } phone) phone.SetActive(false);
        if (view is not null)
        {
            view.playerAnimator = animator;
            view.avatar_name = name;
        }
        if (isLocalPlayer)
        {
            if (holder.GetComponent<WS_PlayerController>() is { } controller)
            {
                controller.MainAvatarModel = model;
                controller.playerAnimator = animator;
                controller.AssignAvatarData();
            }
            if (WSClient.inst is { } client) client.avatar_name = name;
            // only a known avatar id becomes the hub's avatar and wears its saved outfit
            if (EventManager.inst is { } hub && Enum.TryParse<Player_ID>(name, ignoreCase: true, out var id) && Enum.IsDefined(id))
            {
                hub.player_Name = id;
                HubLinks.Of(Engine).DressAvatar(model, id.ToString());
            }
        }
        else if (holder.GetComponent<WS_PhotonPlayerController>() is { } remote)
        {
            remote.MainAvatarModel = model;
            remote.PlayerAnimator = animator;
            remote.ws_MainModelAttacher = attacher;
        }
    }

    static readonly Color[] palette =
    [
        new(0.91f, 0.36f, 0.31f), new(0.30f, 0.62f, 0.89f), new(0.36f, 0.78f, 0.42f), new(0.95f, 0.73f, 0.25f),
        new(0.66f, 0.42f, 0.86f), new(0.25f, 0.79f, 0.78f), new(0.93f, 0.52f, 0.73f), new(0.55f, 0.55f, 0.60f),
    ];

    /// <summary>The start-up avatar model of that id in its default clothes with its animator, or none for an unknown id.</summary>
    static GameObject? BuiltInModel(GameObject holder, string name)
    {
        ModelAsset? asset;
        try
        {
            asset = AvatarTemplates.Model("MultiPlayer_Models", name);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            ModuleLog.Error("****************** ListedAvatarModel is null " + name + " " + e.Message);
            return null;
        }
        if (asset is null) return null;
        var model = holder.Scene!.CreateObject(name);
        model.Transform.SetParent(holder.Transform, worldPositionStays: false);
        // the default clothes only: the model carries every wearable part
        AvatarTemplates.AddModel(model, name, asset);
        return model;
    }

    // A body of primitives coloured by the avatar id, for avatars whose model is not available.
    static GameObject PlainBody(GameObject holder, string name)
    {
        var model = holder.Scene!.CreateObject("Model");
        model.Transform.SetParent(holder.Transform, worldPositionStays: false);
        // a stable colour per avatar id (string hashes change between runs)
        var h = 17u;
        foreach (var c in name.ToUpperInvariant()) h = h * 31 + c;
        var colour = palette[h % (uint)palette.Length];
        var body = holder.Scene.CreateObject("Body");
        body.Transform.SetParent(model.Transform, worldPositionStays: false);
        body.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        body.Transform.LocalScale = new Vector3(0.5f, 0.9f, 0.5f);
        body.AddComponent<MeshRenderer>().Primitive = PrimitiveShape.Capsule;
        body.GetComponent<MeshRenderer>()!.Material.Color = colour;
        var head = holder.Scene.CreateObject("Head");
        head.Transform.SetParent(model.Transform, worldPositionStays: false);
        head.Transform.LocalPosition = new Vector3(0, 1.75f, 0);
        head.Transform.LocalScale = new Vector3(0.38f, 0.38f, 0.38f);
        head.AddComponent<MeshRenderer>().Primitive = PrimitiveShape.Sphere;
        var nose = holder.Scene.CreateObject("Facing");
        nose.Transform.SetParent(model.Transform, worldPositionStays: false);
        nose.Transform.LocalPosition = new Vector3(0, 1.75f, 0.2f);
        nose.Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.1f);
        nose.AddComponent<MeshRenderer>().Primitive = PrimitiveShape.Box;
        return model;
    }
}
