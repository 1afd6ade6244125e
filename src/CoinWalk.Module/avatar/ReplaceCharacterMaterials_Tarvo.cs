using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Avatar;

/// <summary>One item kind of an avatar and the partner's material it is drawn with.</summary>
public sealed class TarvoMaterial
{
    public string clothingType = "";
    public Material? newMaterials;
}

/// <summary>The partner's materials for one avatar.</summary>
public sealed class TarvoAvatarMaterials
{
    public Player_ID playerID;
    public List<TarvoMaterial> newMats = [];
}

/// <summary>
/// The partner brand's look in scenes that carry it: the parts of the chosen avatar named here are drawn with the
/// partner's materials, whatever the outfit shows or hides.
/// </summary>
public sealed class ReplaceCharacterMaterials_Tarvo : Component
{
    public static ReplaceCharacterMaterials_Tarvo? inst;

    public List<TarvoAvatarMaterials> materialsToBeReblased = [];

    protected override void Awake()
    {
        if (inst is { IsDestroyed: false } && inst != this) return;
        inst = this;
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    public void ChangeMaterials(bool isLocalPlayer, WS_PlayerView? remotePlayer)
    {
        var model = isLocalPlayer ? WS_PlayerController.inst?.MainAvatarModel : remotePlayer?.photonPlayerController?.MainAvatarModel;
        if (model is not { IsDestroyed: false } || EventManager.inst is not { } hub) return;
        var chosen = hub.player_Name.ToString();
        // a model dressed before keeps the parts of its own avatar
        if ((model.GetComponentInChildren<AvatarMaterial>() ?? AvatarMaterial.Of(model, chosen)) is not { } parts || (model.GetComponent<MeshRenderer>() ?? model.GetComponentInChildren<MeshRenderer>()) is not { } renderer) return;
        foreach (var entry in materialsToBeReblased)
        {
            if (entry.playerID.ToString() != chosen) continue;
            foreach (var pair in entry.newMats)
                foreach (var part in parts.AllClothingMaterials)
                    if (part.ClothType == pair.clothingType && pair.newMaterials is { } m) renderer.SetPartMaterial(part.Node, m);
        }
    }
}
