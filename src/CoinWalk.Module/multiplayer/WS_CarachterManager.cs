/*
 * Settles where the local avatar of a multiplayer scene stands, reports that place to the server,
 * creates the avatar and keeps the records of the remote ones. CreateLocalPlayerHolder starts the
 * chain: SendLocalPlayerDataToOtherUsers settles SavedPosition and sends a buffered record,
 * SendLocalPlayerDataRepet stores the place index, and CreatePlayer instantiates the avatar and
 * announces it. SavedPosition, _BecomeResirved and GIndex carry state between these steps, so
 * their order matters. Remote announcements enter through the two CreatePlayer overloads and meet
 * in CreateRemote, which fills the list and the map together.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Multiplayer;

/// <summary>
/// The avatars of a multiplayer scene: creates the local avatar once the server has identified this client and
/// announces it, creates one avatar per remote player as they are announced, and keeps the remote avatars in a
/// list and a map by player id. Chooses where the local avatar is placed. The newest one made is <see cref="inst"/>.
/// </summary>
public sealed class WS_CarachterManager : Component
{
    public static WS_CarachterManager? inst;

    public GameObject? LocalPlayerPrefap;
    public GameObject? RemotePlayerPrefap;
    public WS_PlayerView? LocalPlayer;
    public List<WS_PlayerView> RemotePlayer = [];
    public Dictionary<string, WS_PlayerView> dictinary_RemotePlayer = new(StringComparer.Ordinal);
    public Vector3 SavedPosition;
    /// <summary>
    /// Stays set once a place is reserved; no method here clears it. When a later
    /// Send_Buffered_Info draws nothing, it reports this place again.
    /// </summary>
    public AvilablePosition_BecomeResirved? _BecomeResirved;
    /// <summary>
    /// Place index for the next player_info: the PositionIndex of a reserved place, or -1 when the
    /// position came from the hub or the random draw.
    /// </summary>
    public int GIndex = -1;

    protected override void Awake() => inst = this;

    protected override void Start() => PlayerSpawnedPosition ??= Engine.Scenes.Find("PlayerSpawnedPosition")?.Transform;

    protected override void OnDestroy()
    {
        // An older instance destroyed after its successor's Awake must not clear the successor's
        // reference.
        if (inst == this) inst = null;
    }

    static WSClient? Client => WSClient.inst is { IsDestroyed: false } c ? c : null;

    public void CreateLocalPlayerHolder()
    {
        if (HasLocalPlayer) return;
        SendLocalPlayerDataToOtherUsers();
    }

    /// <summary>True while the local avatar exists.</summary>
    public bool HasLocalPlayer
    {
        get
        {
            // A destroyed avatar is dropped while reading, so after a true result LocalPlayer can
            // be used without a null check, and after a false one a new avatar may be made.
            if (LocalPlayer is { IsDestroyed: true }) LocalPlayer = null;
            return LocalPlayer is not null;
        }
    }

    public void SendLocalPlayerDataToOtherUsers()
    {
        SavedPosition = SavedHubPosition();
        int index;
        // A zero in either X or Z counts as no stored place: (0, 1, 5) goes through the
        // reservation, while (3, 0, 5) is reported as it stands with index -1.
        if (SavedPosition.Z == 0 || SavedPosition.X == 0)
        {
            Send_Buffered_Info();
            if (_BecomeResirved is null)
            {
                // Send_Buffered_Info has just reloaded SavedPosition from the hub. The draw
                // replaces it only when X and Z are both 0, so (0, 1, 5) comes back unchanged.
                SavedPosition = GenerateRandomPosition();
                ModuleLog.Error("******************************************************* Random position for player *******************************************************" + SavedPosition);
                index = -1;
            }
            else
            {
                index = _BecomeResirved.PositionIndex;
            }
        }
        else
        {
            Send_Buffered_Info_Position();
            index = -1;
        }
        SendLocalPlayerDataRepet(index);
    }

    static Vector3 SavedHubPosition() => EventManager.inst?.GetPlayerPosition() ?? Vector3.Zero;

    /// <summary>
    /// Reserves a place when the scene's list still offers one, then sends the record with
    /// resirvePlace set. On return SavedPosition holds the reserved position or, without one, the
    /// hub's, and the caller places the avatar from it.
    /// </summary>
    public void Send_Buffered_Info()
    {
        SavedPosition = SavedHubPosition();
        var list = AvilablePositionsForPlayers.Current;
        var client = Client;
        if (list is not null)
        {
            // a place drawn earlier stays ours; with every place taken nothing is reserved
            var drawn = list.GetAvilablePosition();
            if (drawn is not null)
            {
                _BecomeResirved = new AvilablePosition_BecomeResirved
                {
                    UsedTransformBox = drawn.UsedTransformBox,
                    UsedPosition = drawn.UsedPosition,
                    PositionIndex = drawn.PositionIndex,
                };
                list.RemovePosition(drawn.PositionIndex, client?.playerID ?? "");
            }
        }
        var record = new BUFFERED_PLAYER_INFO_EVENT
        {
            _event = RECIVED_EVENTS.player_session_data_Async,
            data = new BUFFERED_PLAYER_INFO_DATA
            {
                player_id = client?.playerID ?? "",
                player_name = client?.playerName ?? "",
                avatar_name = client?.avatar_name ?? "",
                rotation = LocalRotation(),
                resirvePlace = true,
            },
        };
        // Tests the field and not the drawn place, so a reservation from an earlier call also
        // counts. The position goes to the hub as well, which is where SavedHubPosition reads.
        if (_BecomeResirved is not null)
        {
            record.data.resirvedPosition = _BecomeResirved.UsedPosition;
            record.data.resirvedPositionIndex = _BecomeResirved.PositionIndex;
            EventManager.inst?.SavePlayerPositionDependOnScene(_BecomeResirved.UsedPosition);
            SavedPosition = _BecomeResirved.UsedPosition;
        }
        else
        {
            record.data.resirvedPosition = SavedPosition;
            record.data.resirvedPositionIndex = -1;
            EventManager.inst?.SavePlayerPositionDependOnScene(SavedPosition);
        }
        var json = WireJson.Serialize(record);
        ModuleLog.Info("local buffered_player_data: " + json);
        client?.Send(json);
    }

    /// <summary>
    /// Reports a position the hub already has: resirvePlace is false and the index is -1, so no
    /// entry of the place list is claimed. SavedPosition needs no update, since the caller has just
    /// set it from the same source.
    /// </summary>
    public void Send_Buffered_Info_Position()
    {
        var client = Client;
        var position = SavedHubPosition();
        var record = new BUFFERED_PLAYER_INFO_EVENT
        {
            _event = RECIVED_EVENTS.player_session_data_Async,
            data = new BUFFERED_PLAYER_INFO_DATA
            {
                player_id = client?.playerID ?? "",
                player_name = client?.playerName ?? "",
                avatar_name = client?.avatar_name ?? "",
                resirvedPosition = position,
                rotation = LocalRotation(),
                resirvedPositionIndex = -1,
                resirvePlace = false,
            },
        };
        EventManager.inst?.SavePlayerPositionDependOnScene(position);
        var json = WireJson.Serialize(record);
        ModuleLog.Info("local buffered_player_data: " + json);
        client?.Send(json);
    }

    /// <summary>Euler angles of the local avatar, or of its template while there is none (0 to 360).</summary>
    public Vector3 LocalRotation() =>
        WS_PlayerView.PositiveDegrees(HasLocalPlayer ? LocalPlayer!.Transform.EulerAngles : TemplateRotation());

    Vector3 TemplateRotation() => LocalPlayerPrefap?.Transform.EulerAngles ?? Vector3.Zero;

    public void SendLocalPlayerDataRepet(int index)
    {
        // Must be set before CreatePlayer, which builds a second record from GIndex for the wire.
        // The record made here only supplies the id, name and avatar.
        GIndex = index;
        var record = GetPersonalDataEvent(index);
        if (!HasLocalPlayer) CreatePlayer(record, true);
    }

    /// <summary>
    /// Joins the client's identity with the current SavedPosition, so the position has to be
    /// settled first. The rotation is the template's, the same one CreatePlayer instantiates the
    /// local avatar with. Without a client the id and names are empty strings.
    /// </summary>
    public PERSONAL_INFO_EVENT GetPersonalDataEvent(int index)
    {
        var client = Client;
        return new PERSONAL_INFO_EVENT
        {
            _event = RECIVED_EVENTS.player_info,
            data = new PERSONAL_INFO_DATA
            {
                player_id = client?.playerID ?? "",
                player_name = client?.playerName ?? "",
                animation_name = "idle",
                avatar_name = client?.avatar_name ?? "",
                resirved_position_index = index,
                instantiated_position = SavedPosition,
                instantiated_Rotation = WS_PlayerView.PositiveDegrees(TemplateRotation()),
            },
        };
    }

    /// <summary>
    /// For the local player only the id, name and avatar come from the record; the position is
    /// SavedPosition. For a remote player the record gives everything: a known id moves the
    /// existing avatar, a new id creates one.
    /// </summary>
    public void CreatePlayer(PERSONAL_INFO_EVENT record, bool isLocalPlayer = true)
    {
        var data = record.data ?? new PERSONAL_INFO_DATA();
        if (isLocalPlayer)
        {
            if (HasLocalPlayer || LocalPlayerPrefap is null) return;
            var holder = GameObject.Instantiate(LocalPlayerPrefap, SavedPosition, LocalPlayerPrefap.Transform.Rotation);
            var view = holder.GetComponent<WS_PlayerView>() ?? holder.AddComponent<WS_PlayerView>();
            LocalPlayer = view;
            view.isLocalPlayer = true;
            view.playerID = data.player_id;
            view.SetDisplayName(data.player_name);
            view.avatar_name = data.avatar_name;
            // Sent only once the avatar exists, and before ChangeAvatarModel, which writes the
            // checked avatar name back to the client.
            Client?.Send(WireJson.Serialize(GetPersonalDataEvent(GIndex)));
            WS_ChangeLocalAvatar.inst?.ChangeAvatarModel(holder, view.avatar_name, true);
            return;
        }

        if (IsPlayerCreated(data.player_id))
        {
            ModuleLog.Info("1Remote player is already created ; " + data.player_name + " /// + personalInfo_event.data.player_id" + data.player_id
                + " //instantiated_position " + data.instantiated_position);
            foreach (var p in RemotePlayer)
            {
                if (p.IsDestroyed || p.playerID != data.player_id) continue;
                // A running tween or the avatar's own motion would carry it away from the
                // announced position, so both stop before it jumps there. Only the turn is eased,
                // over a quarter of a second.
                Engine.Tweens.Kill(p.Transform);
                p.photonPlayerController?.StopMotion();
                p.Transform.Position = data.instantiated_position;
                Engine.Tweens.Rotate(p.Transform, data.instantiated_Rotation, 0.25f).SetOwner(p);
            }
            return;
        }
        CreateRemote(data.player_id, data.player_name, data.avatar_name, CorrectHeight(data.instantiated_position), data.instantiated_Rotation);
    }

    /// <summary>
    /// Leaves a known player untouched, where the other overload moves it, and passes the height on
    /// uncorrected.
    /// </summary>
    public void CreatePlayer(SEND_LOCAL_INFO_EVENT record)
    {
        var data = record.data ?? new SEND_LOCAL_INFO_DATA();
        if (IsPlayerCreated(data.player_id)) return;
        CreateRemote(data.player_id, data.player_name, data.avatar_name, data.instantiated_position, data.instantiated_Rotation);
    }

    /// <summary>Heights below 0 become 0, heights from 0.21 up to 2 become 0; any other height is kept.</summary>
    public static Vector3 CorrectHeight(Vector3 p)
    {
        // The band is tested in double, and the float nearest to 0.21 lies just below it, so 0.21f
        // is kept while 0.22 becomes 0. The 0.2 given by GenerateRandomPosition also passes
        // unchanged.
        if (p.Y < 0) p.Y = 0;
        else if ((double)p.Y >= 0.21 && p.Y < 2) p.Y = 0;
        return p;
    }

    /// <summary>
    /// Adds a list entry without looking for the same id, so callers must check IsPlayerCreated
    /// first or the player appears twice.
    /// </summary>
    void CreateRemote(string id, string name, string avatar, Vector3 position, Vector3 euler)
    {
        if (RemotePlayerPrefap is null) return;
        // One NaN or infinite component resets the whole vector, so (NaN, 1, 5) becomes (0, 0, 0)
        // and never reaches the transform.
        if (!IsFinite(position)) position = Vector3.Zero;
        if (!IsFinite(euler)) euler = Vector3.Zero;
        var holder = GameObject.Instantiate(RemotePlayerPrefap, position, EulerMath.FromEuler(euler));
        holder.Name = "RemotePlayer " + id;
        var view = holder.GetComponent<WS_PlayerView>() ?? holder.AddComponent<WS_PlayerView>();
        view.isLocalPlayer = false;
        view.playerID = id;
        view.SetDisplayName(name);
        view.avatar_name = avatar;

        // Avatars destroyed without a call to RemoveRemote are still listed, so they are purged
        // before the new one joins.
        RemotePlayer.RemoveAll(p => p.IsDestroyed || p.GameObject.IsDestroyed);
        dictinary_RemotePlayer.Remove(id);
        RemotePlayer.Add(view);
        dictinary_RemotePlayer[id] = view;
        WS_ChangeLocalAvatar.inst?.ChangeAvatarModel(holder, avatar, false);
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public void SendLocalPlayerDataOnly()
    {
        // Without a hub SavedHubPosition gives zero, so the last known position is kept instead.
        // This runs before the avatar check and so takes effect even when nothing is sent.
        if (EventManager.inst is not null) SavedPosition = SavedHubPosition();
        if (!HasLocalPlayer) return;
        var client = Client;
        Client?.Send(WireJson.Serialize(new SEND_LOCAL_INFO_EVENT
        {
            _event = RECIVED_EVENTS.send_local_player_data,
            data = new SEND_LOCAL_INFO_DATA
            {
                player_id = client?.playerID ?? "",
                player_name = client?.playerName ?? "",
                animation_name = "",
                avatar_name = client?.avatar_name ?? "",
                instantiated_position = SavedPosition,
                instantiated_Rotation = LocalRotation(),
            },
        }));
    }

    public bool IsPlayerCreated(string id)
    {
        foreach (var p in RemotePlayer)
            if (!p.IsDestroyed && p.playerID == id) return true;
        return false;
    }

    /// <summary>The first remote avatar with that id, or none.</summary>
    public WS_PlayerView? FindRemote(string id)
    {
        foreach (var p in RemotePlayer)
            if (!p.IsDestroyed && p.playerID == id) return p;
        return null;
    }

    /// <summary>Takes every entry with that id out of the list and the map.</summary>
    public void RemoveRemote(string id)
    {
        // Only the records go; the avatar object is not destroyed here, unlike in
        // ClearRemotePlayers.
        RemotePlayer.RemoveAll(p => p.IsDestroyed || p.playerID == id);
        dictinary_RemotePlayer.Remove(id);
    }

    /// <summary>Destroys every remote avatar at once; a new connection's announcements rebuild the room.</summary>
    public void ClearRemotePlayers()
    {
        foreach (var p in RemotePlayer)
            if (!p.IsDestroyed) GameObject.Destroy(p.GameObject);
        RemotePlayer.Clear();
        dictinary_RemotePlayer.Clear();
    }

    /// <summary>
    /// Draws a position only when SavedPosition has both X and Z at 0. In the two treasure hunt
    /// scenes SavedPosition is returned as it is, even when it is zero.
    /// </summary>
    public Vector3 GenerateRandomPosition()
    {
        var random = Engine.Random;
        var scene = EventManager.SelectedGamePlayModeScene;
        if (scene is Consts.GamePlay_TreasureHunt or Consts.TreasureHuntMultiplayerSceneName)
        {
            ModuleLog.Error("GenerateRandomPosition SavedPosition: " + SavedPosition + "isTreasureHunt true");
            return SavedPosition;
        }
        if (SavedPosition.X == 0 && SavedPosition.Z == 0)
        {
            var x = random.Range(-30.7f, 30f);
            var z = random.Range(-3f, 3f);
            var anchor = PlayerSpawnedPosition;
            // With the anchor at X 10, Z 4 and draws of -5 and 2 the result is (5, 0.2, 6). The
            // anchor's own height is ignored.
            return anchor is not null ? new Vector3(anchor.Position.X + x, 0.2f, anchor.Position.Z + z) : new Vector3(x, 0.2f, z);
        }
        return SavedPosition;
    }

    /// <summary>The coin map's spawn anchor, when the scene has one.</summary>
    public Transform? PlayerSpawnedPosition;
}
