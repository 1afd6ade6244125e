using CoinWalk.Content.Format.Records;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Avatar;

/// <summary>One clothing part of a model: its item kind and the mesh node of the renderer that draws it.</summary>
public sealed class ClothingType(string clothType, string node, bool visibleAtStart)
{
    /// <summary>The item kind name (a <see cref="SharedClassess.ClothingType_IDs"/> member name).</summary>
    public string ClothType { get; } = clothType;
    public string Node { get; } = node;
    public bool VisibleAtStart { get; } = visibleAtStart;
}

/// <summary>The parts of one body zone; they replace each other.</summary>
public sealed class ListOfSameItems
{
    public List<ClothingType> type = [];
}

/// <summary>
/// Dresses an avatar model: an outfit item names a material of the avatar's folder and an item kind; the part of
/// that kind shows with that material and the other parts of its zone hide. The zones come from the model's part
/// index in the built-in content.
/// </summary>
public sealed class AvatarMaterial : Component
{
    public List<ListOfSameItems> sameItems = [];
    public List<ClothingType> AllClothingMaterials = [];
    public WS_PlayerView? PV;
    public bool isFound;
    public int parentArrayIndex;

    MeshRenderer? renderer;

    /// <summary>The avatar whose parts and materials this model has.</summary>
    public string AvatarName { get; private set; } = "";

    /// <summary>The material component of an avatar model, made on first use from the avatar's part index.</summary>
    public static AvatarMaterial? Of(GameObject model, string avatarName)
    {
        var renderer = model.GetComponent<MeshRenderer>() ?? model.GetComponentInChildren<MeshRenderer>();
        if (renderer is null) return null;
        var material = renderer.GameObject.GetComponent<AvatarMaterial>() ?? renderer.GameObject.AddComponent<AvatarMaterial>();
        material.Bind(renderer, avatarName);
        return material;
    }

    void Bind(MeshRenderer r, string avatarName)
    {
        if (renderer == r && AvatarName == avatarName) return;
        renderer = r;
        AvatarName = avatarName;
        sameItems = [];
        if (BuiltInContent.Current.AvatarParts(avatarName) is { } index)
            foreach (var zone in index.Zones)
                sameItems.Add(new ListOfSameItems { type = [.. zone.Parts.Select(p => new ClothingType(p.Kind, p.Node, p.VisibleAtStart))] });
        AllClothingMaterials = [.. sameItems.SelectMany(z => z.type)];
    }

    protected override void Start()
    {
        PV = GameObject.GetComponentInParent<WS_PlayerView>();
        ChnageZiboMaterial();
    }

    /// <summary>The partner's materials on the local multiplayer avatar, when the scene carries them.</summary>
    public void ChnageZiboMaterial()
    {
        if (PV is { isLocalPlayer: true } && ReplaceCharacterMaterials_Tarvo.inst is { IsDestroyed: false } swap) swap.ChangeMaterials(true, null);
    }

    /// <summary>Shows the part of <paramref name="kind"/> in <paramref name="material"/> and hides the rest of its zone.</summary>
    public void SetAvatarClothes(string kind, Material material)
    {
        if (renderer is null) return;
        var wanted = string.Concat((kind ?? "").Where(c => !char.IsWhiteSpace(c)));
        isFound = false;
        for (var z = 0; z < sameItems.Count; z++)
        {
            var zone = sameItems[z].type;
            var match = zone.FirstOrDefault(p => string.Equals(p.ClothType, wanted, StringComparison.OrdinalIgnoreCase));
            if (match is null) continue;
            isFound = true;
            parentArrayIndex = z;
            foreach (var part in zone)
            {
                var worn = part == match;
                renderer.SetPartVisible(part.Node, worn);
                if (worn) renderer.SetPartMaterial(part.Node, material);
            }
            return;
        }
    }

    /// <summary>Dresses the model with one item from the folder of <paramref name="avatarName"/>.</summary>
    public void ChangePickedMaterial(string avatarName, Option option)
    {
        var material = FindMaterial(avatarName, option.material_name);
        if (material is null)
        {
            ReportMissingMaterial(option.material_name);
            return;
        }
        SetAvatarClothes(option.CloathingSubType, material);
    }

    /// <summary>Each item in order; a later item wins within its zone.</summary>
    public void SetAllDefaultMaterials(string avatarName, IEnumerable<Option> options)
    {
        foreach (var option in options)
            if (option is not null) ChangePickedMaterial(avatarName, option);
    }

    /// <summary>Back to the model's own clothes: the parts shown at start, each in its own material.</summary>
    public void ResetToDefault()
    {
        if (renderer is null) return;
        foreach (var part in AllClothingMaterials)
        {
            renderer.SetPartVisible(part.Node, part.VisibleAtStart);
            renderer.SetPartMaterial(part.Node, null);
        }
    }

    /// <summary>The part of that kind, when it shows.</summary>
    public bool IsWorn(string kind, out Material? material)
    {
        material = null;
        var part = AllClothingMaterials.FirstOrDefault(p => string.Equals(p.ClothType, kind, StringComparison.OrdinalIgnoreCase));
        if (renderer is null || part is null || !renderer.IsPartVisible(part.Node)) return false;
        material = renderer.PartMaterial(part.Node);
        return true;
    }

    /// <summary>The last material of the avatar's folder with that name (any letter case), or none.</summary>
    public static Material? FindMaterial(string avatarName, string materialName)
    {
        var folder = BuiltInContent.Current.AvatarMaterials(avatarName + "_Materials");
        return folder?.LastOrDefault(m => string.Equals(m.Name, materialName, StringComparison.OrdinalIgnoreCase));
    }

    internal static void ReportMissingMaterial(string materialName)
    {
        var text = "Cannot find this material: " + materialName;
        if (EventManager.inst is { } hub) hub.CallNativeMethod("EditAvatar_DataError", "Error:--->" + text);
        else ModuleLog.Error(text);
    }
}
