/*
 * Holds what one multiplayer avatar shows and sends. Start tells local from remote by
 * isLocalPlayer, which must therefore be set beforehand: a local view hands its animator to the
 * movement controller and registers itself in the roster, while a remote view looks up its own
 * controller. SendPlayerCurrentData fills one reused record and sends it over the socket, and
 * PlayDisconnectAnimation ends with the avatar's destruction.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Animation;
using CoinWalk.Engine.Routines;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Multiplayer;

/// <summary>The view of one multiplayer avatar (local or remote): identity, name label, leave effect, the reusable move record.</summary>
public sealed class WS_PlayerView : Component
{
    public string playerID = "";
    public string playerName = "";
    public string avatar_name = "";
    public bool isLocalPlayer = true;
    public Animator? playerAnimator;
    public WS_PhotonPlayerController? photonPlayerController;
    public WS_PlayerController? ws_playerController;
    public GameObject? Usernames_Parent;
    public WS_NameLabel? TextMesh_Usernames;
    public WS_NameLabel? TextMesh_Usernames_TMP;
    public GameObject? DisconnectAnimation;
    public Animator? DisconnectAnimator;
    /// <summary>
    /// Has no data until Start replaces it, so the send method creates the data itself if it is
    /// called earlier.
    /// </summary>
    public MOVEMENT_EVENT movement_event = new() { _event = RECIVED_EVENTS.on_move };

    protected override void Start()
    {
        movement_event = new MOVEMENT_EVENT { _event = RECIVED_EVENTS.on_move, data = new MOVEMENT_DATA() };
        TextMesh_Usernames ??= GetComponentInChildren<WS_NameLabel>();
        SetDisplayName(playerName);

        if (DisconnectAnimation is not null)
        {
            DisconnectAnimation.SetActive(true);
            DisconnectAnimator = DisconnectAnimation.GetComponent<Animator>();
            // Hidden again once its animator is found; Disconnect shows it when the player leaves.
            DisconnectAnimation.SetActive(false);
        }

        if (!isLocalPlayer)
        {
            photonPlayerController = GetComponent<WS_PhotonPlayerController>();
            playerAnimator ??= GetComponentInChildren<Animator>();
        }
        else
        {
            ws_playerController = GetComponent<WS_PlayerController>();
            playerAnimator = GetComponentInChildren<Animator>();
            if (ws_playerController is not null) ws_playerController.playerAnimator = playerAnimator;
            // Position reports from the movement controller are sent only once the roster has a
            // local player.
            if (WS_CarachterManager.inst is { IsDestroyed: false } roster) roster.LocalPlayer = this;
        }
    }

    /// <summary>Sets both name labels; a long name is cut to 13 characters and "..".</summary>
    public void SetDisplayName(string name)
    {
        name ??= "";
        // The shortened name is stored too. Setting it again changes nothing: its 15 characters
        // are cut to the same 13 and get the two dots back.
        if (name.Length > 12) name = name[..13] + "..";
        playerName = name;
        TextMesh_Usernames?.SetText(name);
        TextMesh_Usernames_TMP?.SetText(name);
    }

    /// <summary>Fills the reusable move record with the avatar's state and sends it.</summary>
    public void SendPlayerCurrentData(string animationName, bool isMoving, bool isFalling)
    {
        var d = movement_event.data ??= new MOVEMENT_DATA();
        // The number is drawn before the socket is checked, so a record that isn't sent uses one
        // up as well.
        d.sequance = WSClient.NextMoveSequence();
        // The connection's id goes first; the view's own id serves only when there is no client or
        // its id is null.
        d.player_id = WSClient.inst?.playerID ?? playerID;
        d.player_position = Transform.Position;
        d.rotation_y = PositiveDegrees(Transform.EulerAngles.Y);
        d.animation_name = animationName;
        // Remote views, and a local one before Start, have no movement controller and so report
        // speed 0 and not running.
        d.playerSpeed = ws_playerController?.playerSpeed ?? 0f;
        d.isMoving = isMoving;
        d.isFalling = isFalling;
        d.isRunning = ws_playerController?.IsRuning ?? false;
        if (WSClient.inst is { } client && client.isSocketAlive()) client.SendUtf8(WireJson.SerializeToUtf8(movement_event));
    }

    internal static float PositiveDegrees(float degrees)
    {
        // The remainder keeps the sign of its input, so negatives need the extra turn: 450 becomes
        // 90, and -90 becomes 270.
        degrees %= 360f;
        if (degrees < 0) degrees += 360f;
        return degrees;
    }

    internal static Vector3 PositiveDegrees(Vector3 euler) => new(PositiveDegrees(euler.X), PositiveDegrees(euler.Y), PositiveDegrees(euler.Z));

    /// <summary>The leave animation: the effect shows, the avatar ends and goes through the portal, then is destroyed.</summary>
    public void PlayDisconnectAnimation() => StartRoutine(Disconnect());

    IEnumerator<Wait?> Disconnect()
    {
        DisconnectAnimation?.SetActive(true);
        AnimatorFlags.Set(playerAnimator, "end_game", true);
        // The end animation gets 2.7 seconds before the portal starts, and the object goes 1.6
        // seconds later, 4.3 seconds after the start.
        yield return Wait.Seconds(2.7f);
        AnimatorFlags.Set(DisconnectAnimator, "Portal", true);
        yield return Wait.Seconds(1.6f);
        GameObject.Destroy(GameObject);
    }

    /// <summary>True when this view's name has Arabic letters (its labels shape it right to left).</summary>
    public bool HasArabicName => Utils.HasArabicLetters(playerName);
}
