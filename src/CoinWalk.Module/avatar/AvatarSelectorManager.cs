using CoinWalk.Content.Format.Records;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Avatar;

/// <summary>
/// The wardrobe's avatars: the list of the host's avatars, the one shown on the stand, and the outfit it wears
/// (<see cref="CurrentPlayerUsed"/>).
/// </summary>
public sealed class AvatarSelectorManager : Component
{
    public static AvatarSelectorManager? Instance;

    public string CurrentAvaterName = "";
    public UiElement? AvatarsContentList;
    public Transform? PlayerContainer;
    public GameObject? AvatarObj;
    public AvatarMaterial? AvatarInst;
    public Label? AvatarNameText;
    public List<Option> CurrentPlayerUsed = [];
    public AvatarParentFiller? avatarSelected;
    public List<GameObject> ListedPlayers = [];
    public List<(string avatarName, Texture AvatarIconSprite)> AvatarIcons = [];
    public bool rightToLeft;

    /// <summary>What the host says the player wears now, the start for an avatar with no saved outfit.</summary>
    List<Option> userSettingsOutfit = [];
    bool entriesWaiting;

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } && Instance != this) return;
        Instance = this;
        if (ListedPlayers.Count == 0) ListedPlayers = [.. AvatarTemplates.All("StorePlayers")];
        if (AvatarIcons.Count == 0)
            foreach (var name in BuiltInContent.Current.AvatarNames)
                if (BuiltInContent.Current.AvatarIcon(name) is { } icon) AvatarIcons.Add((name, icon));
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public IEnumerable<AvatarParentFiller> Entries => AvatarsContentList?.Children.OfType<AvatarParentFiller>() ?? [];

    /// <summary>Lists the avatars and shows the first one in the outfit of the user settings.</summary>
    public void StartInstantiateAvatars(AvatarRoot avatarRoot, List<UserSetting> userSettings)
    {
        foreach (var setting in userSettings ?? [])
            foreach (var option in setting?.options ?? [])
                if (option is not null) CurrentPlayerUsed.Add(option);
        userSettingsOutfit = [.. CurrentPlayerUsed];
        AvatarsContentList?.ClearChildren();
        foreach (var record in avatarRoot.data ?? [])
        {
            if (record is null) continue;
            var entry = new AvatarParentFiller(record.name, rightToLeft)
            {
                avatarName = record.name,
                avatarID = record.id,
                Text = record.name,
            };
            entry.Avatar_Image.Texture = GetAvatarByName(record.name);
            entry.Clicked += () => SelectedAvatar(entry);
            AvatarsContentList?.Add(entry);
            entriesWaiting = true;
            if (string.Equals(record.name, "Tovin", StringComparison.OrdinalIgnoreCase))
            {
                SpawnPlayer(record.name);
                Mark(entry);
                ClothesSelectorManager.Instance?.ShowSelectedOptionsByID(0);
            }
        }
        ClothesSelectorManager.Instance?.SetDefalutPlayerClothes(CurrentPlayerUsed);
    }

    // Each entry, on its first frame, selects itself when it is the avatar the host asked to show first.
    protected override void Update()
    {
        if (!entriesWaiting) return;
        entriesWaiting = false;
        var pending = Entries.Where(e => e.firstFrame).ToList();
        var hub = EventManager.inst;
        var wanted = hub?.Services.Store.GetString(Consts.EditAvatar_SetAvatar) ?? "";
        foreach (var entry in pending)
        {
            entry.firstFrame = false;
            if (string.IsNullOrEmpty(wanted))
            {
                hub?.CallNativeMethod("EditAvatar_DataError", "Error:--->" + Consts.EditAvatar_SetAvatar);
                continue;
            }
            if (string.Equals(wanted, entry.avatarName, StringComparison.OrdinalIgnoreCase)) SelectedAvatar(entry);
        }
    }

    /// <summary>The icon of the first pair whose name equals it (lower-cased both), or none.</summary>
    public Texture? GetAvatarByName(string name) =>
        AvatarIcons.FirstOrDefault(p => p.avatarName.ToLowerInvariant() == (name ?? "").ToLowerInvariant()).AvatarIconSprite;

    /// <summary>A tap on an entry.</summary>
    public void SelectedAvatar(AvatarParentFiller entry)
    {
        SpawnPlayer(entry.avatarName);
        Mark(entry);
        // a host list without Tovin shows no category by itself: the first one opens with the first avatar shown
        if (ClothesSelectorManager.Instance is { ShownList: null } clothes && clothes.InventoryList.Count > 0) clothes.ShowSelectedOptionsByID(0);
        EventManager.inst?.CallNativeMethod("AvatarSelectedName", entry.avatarID.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void OnCLick_Avatar_Image(AvatarParentFiller entry) => SelectedAvatar(entry);

    void Mark(AvatarParentFiller entry)
    {
        if (avatarSelected is not null) avatarSelected.Selected = false;
        entry.Selected = true;
        avatarSelected = entry;
    }

    /// <summary>Shows that avatar on the stand in its outfit; the avatar already shown stays as it is.</summary>
    public void SpawnPlayer(string name)
    {
        if (name == CurrentAvaterName) return;
        if (AvatarObj is { IsDestroyed: false } old) GameObject.Destroy(old);
        AvatarObj = null;
        AvatarInst = null;
        CurrentAvaterName = name;
        var template = ListedPlayers.LastOrDefault(t => string.Equals(t.GetComponent<PlyerIDController>()?.player_Name.ToString(), name, StringComparison.OrdinalIgnoreCase));
        if (template is not null && PlayerContainer is not null)
        {
            AvatarObj = GameObject.Instantiate(template, PlayerContainer);
            AvatarObj.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            AvatarObj.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            AvatarInst = AvatarMaterial.Of(AvatarObj, template.GetComponent<PlyerIDController>()!.player_Name.ToString());
        }
        // each avatar wears what was saved for it; one never dressed starts from what the host says is worn
        CurrentPlayerUsed = AvatarOutfits.Saved(name) is { } saved ? [.. saved.outfitList.Where(o => o is not null)] : [.. userSettingsOutfit];
        foreach (var option in CurrentPlayerUsed) ChangePickedMaterial(option);
        if (AvatarNameText is not null) AvatarNameText.Text = CurrentAvaterName;
        ClothesSelectorManager.Instance?.SetDefalutPlayerClothes(CurrentPlayerUsed);
        ClothesSelectorManager.Instance?.MarkWearable(CurrentAvaterName);
    }

    /// <summary>Dresses the shown avatar with one item.</summary>
    public void ChangePickedMaterial(Option option)
    {
        if (AvatarInst is null) return;
        AvatarInst.ChangePickedMaterial(AvatarInst.AvatarName, option);
    }

    /// <summary>The item replaces the outfit's first item of the same type and kind.</summary>
#pragma warning disable IDE1006 // the name the wardrobe's callers use
    public void updateCurrentAvatarClothes(Option option)
    {
        var i = CurrentPlayerUsed.FindIndex(o => o.CloathingType == option.CloathingType && o.CloathingSubType == option.CloathingSubType);
        if (i >= 0) CurrentPlayerUsed.RemoveAt(i);
        CurrentPlayerUsed.Add(option);
        ClothesSelectorManager.Instance?.SetDefalutPlayerClothes(CurrentPlayerUsed);
    }
#pragma warning restore IDE1006

    /// <summary>Forgets the outfit (a wardrobe reset); the shown avatar keeps its look.</summary>
    public void ResetOutfit()
    {
        CurrentPlayerUsed.Clear();
        ModuleLog.Info("AvatarSelectorManager outfit reset");
    }
}
