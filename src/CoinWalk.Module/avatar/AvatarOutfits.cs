using CoinWalk.Content.Format.Records;
using CoinWalk.Engine;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Avatar;

/// <summary>The saved outfits (<c>dictinary_avatarOutfit</c>): looking one up, dressing a model in it, saving one.</summary>
public static class AvatarOutfits
{
    /// <summary>
    /// The saved outfit of that avatar: from the hub's collection, or when that is empty from the stored text; none
    /// when nothing is saved for it.
    /// </summary>
    public static SinglePlayerOutfit? Saved(string avatarName)
    {
        if (EventManager.inst is not { } hub || hub.playersOutfitsRoot?.root is not { } root) return null;
        if (root.Count > 0) return root.FirstOrDefault(o => o?.playerName == avatarName);
        return GetSavedPlayerOutfitFromCasheData(hub)?.root.FirstOrDefault(o => o?.playerName == avatarName);
    }

    /// <summary>The collection as stored, or none when nothing is stored or it does not read (logged).</summary>
    public static PlayersOutfits? GetSavedPlayerOutfitFromCasheData(EventManager hub)
    {
        var text = hub.Services.Store.GetString(Consts.dictinary_avatarOutfit);
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return HostLinkJson.Parse<PlayersOutfits>(text);
        }
        catch (System.Text.Json.JsonException e)
        {
            ModuleLog.Error("dictinary_avatarOutfit " + e.Message);
            return null;
        }
    }

    /// <summary>Dresses an avatar model in the saved outfit of that avatar (its own clothes when none is saved).</summary>
    public static void DressSaved(GameObject model, string avatarName)
    {
        // the material component is there even without an outfit: the partner's look starts from it
        var material = AvatarMaterial.Of(model, avatarName);
        if (Saved(avatarName) is not { } outfit) return;
        material?.SetAllDefaultMaterials(avatarName, outfit.outfitList);
    }

    /// <summary>Dresses a model in a given outfit, starting from its own clothes; none leaves its own clothes.</summary>
    public static void Dress(GameObject model, string avatarName, IReadOnlyList<Option>? outfit)
    {
        if (AvatarMaterial.Of(model, avatarName) is not { } material) return;
        material.ResetToDefault();
        if (outfit is not null) material.SetAllDefaultMaterials(avatarName, outfit);
    }

    /// <summary>
    /// Keeps <paramref name="outfit"/> as the avatar's saved outfit (replacing the entry of that name, or adding one)
    /// and stores the collection.
    /// </summary>
    public static SinglePlayerOutfit? Save(string avatarName, List<Option> outfit)
    {
        if (EventManager.inst is not { } hub) return null;
        var root = hub.playersOutfitsRoot ??= new PlayersOutfits();
        root.root ??= [];
        SinglePlayerOutfit? entry = null;
        foreach (var o in root.root)
        {
            if (o?.playerName != avatarName) continue;
            o.outfitList = [.. outfit];
            entry ??= o;
        }
        if (entry is null)
        {
            entry = new SinglePlayerOutfit { playerName = avatarName, outfitList = [.. outfit] };
            root.root.Add(entry);
        }
        hub.Services.Store.SetString(Consts.dictinary_avatarOutfit, HostLinkJson.Serialize(root));
        return entry;
    }
}
