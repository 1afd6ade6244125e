/*
 * Puts one avatar model on the home scene's stand and dresses it through HubLinks. Start takes the
 * name from the preference store, while SetPlayer takes it from its caller; both end in
 * PlaceAvatar, which clears the stand and copies the matching template. The ready message goes out
 * after that first placement.
 */
using CoinWalk.Engine;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.HostLink;

/// <summary>The home scene: shows the chosen avatar on its stand in its saved outfit and tells the host the scene is ready.</summary>
public sealed class HomeSceneManager : Component
{
    public static HomeSceneManager? inst;

    public Transform? PlayerHolder;
    public List<GameObject> avatars = [];
    public string playerName = "Zibo";
    public Player_ID plyerID;
    public int index;

    protected override void Awake() => inst = this;

    protected override void Start()
    {
        var hub = EventManager.inst;
        var stored = hub is null ? "" : hub.Services.Store.GetString(Consts.GamePlay_CharachterName);
        var name = string.IsNullOrEmpty(stored) ? "Zibo" : stored;
        if (hub is not null) name = Consts.CheckAvatarNames(name);
        PlaceAvatar(name);
        hub?.CallNativeMethod("HomeSceneIsReady", "HomeSceneIsReady");
    }

    public void SetPlayer(string playername)
    {
        // The name check runs only when an EventManager exists; otherwise the name is used as
        // given, with null turned into an empty string.
        var name = EventManager.inst is not null ? Consts.CheckAvatarNames(playername ?? "") : playername ?? "";
        PlaceAvatar(name);
    }

    public void TestSetPlayerHomeScene()
    {
        plyerID = (Player_ID)index;
        PlaceAvatar(plyerID.ToString());
        index++;
        if (index > avatars.Count) index = 0;
    }

    void PlaceAvatar(string name)
    {
        // The name is kept even when no holder or no matching template exists.
        playerName = name;
        if (PlayerHolder is null)
        {
            ModuleLog.Error("HomeSceneManager has no PlayerHolder");
            return;
        }
        // The list is copied first, so destroying children can't disturb the loop.
        foreach (var child in PlayerHolder.Children.ToList()) GameObject.Destroy(child.GameObject);
        foreach (var template in avatars)
        {
            if (template?.GetComponent<PlyerIDController>() is not { } id) continue;
            // Templates match on the exact, case-sensitive text of their enum value; with no
            // match, the stand stays empty.
            if (id.player_Name.ToString() != name) continue;
            var avatar = GameObject.Instantiate(template, PlayerHolder.Position, template.Transform.Rotation, PlayerHolder);
            HubLinks.Of(Engine).DressAvatar(avatar, name);
        }
    }
}
