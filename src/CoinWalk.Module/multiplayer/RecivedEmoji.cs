using System.Numerics;
using System.Text;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.Timers;
using CoinWalk.Engine.UI;
using CoinWalk.Module.Media;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Multiplayer;

/// <summary>
/// The emoji bubble over an avatar: a picture on the map's canvas above the head, shown for
/// <see cref="ShowSeconds"/> (a new emoji restarts the time). Over a remote avatar the name tag gives way to it.
/// The avatar plays the emoji's gesture meanwhile, when its picture names one.
/// </summary>
public sealed class RecivedEmoji : Component
{
    public const float ShowSeconds = 5f, GestureSeconds = 2.5f, BubbleSize = 72f;
    public const int MaxAddressLength = 2048;

    public string emojiName = "";
    public Panel? emojiHolder;
    public Sprite? emojiSprite;
    public Image? emojiSpriteParent;
    public WS_PlayerView? PV;
    public float HeadHeight = 2.2f;

    TimerHandle? hide, gestureEnd;
    string gesture = "";
    Canvas? canvas;

    /// <summary>The gesture flags an emoji picture's name can call up, by a word in that name.</summary>
    static readonly (string Word, string Flag)[] gestures =
    [
        ("thumbs_up", "Like"), ("party", "Dance"), ("laugh", "Clap"), ("happy", "Clap"), ("love", "Clap"), ("heart", "Clap"),
        ("sad", "DisLike"), ("angry", "DisLike"),
    ];

    public bool IsShown => emojiHolder is { Visible: true };

    /// <summary>
    /// The emoji name of a picture address: only its letters, digits and underscores, in order (slashes, colons,
    /// dots and everything else dropped).
    /// </summary>
    public static string EmojiNameOf(string? address)
    {
        if (string.IsNullOrEmpty(address)) return "";
        var b = new StringBuilder(address.Length);
        foreach (var c in address)
            if (char.IsLetterOrDigit(c) || c == '_') b.Append(c);
        return b.ToString();
    }

    /// <summary>An address the module will fetch an emoji from: absolute http or https, and not too long.</summary>
    public static bool IsFetchable(string? address) =>
        !string.IsNullOrEmpty(address) && address.Length <= MaxAddressLength
        && Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";

    /// <summary>Downloads the picture through the download service and shows it here when it arrives.</summary>
    public void ShowFromAddress(string address)
    {
        if (!IsFetchable(address))
        {
            ModuleLog.Error("RecivedEmoji an emoji address that is not an http address was ignored (" + (address?.Length ?? 0) + " characters)");
            return;
        }
        if (EventHandler_NetworkManager.Instance is not { IsDestroyed: false } network)
        {
            ModuleLog.Error("RecivedEmoji no download service for the emoji");
            return;
        }
        var name = EmojiNameOf(address);
        network.DownloadEmojiFromServer(address, sprite =>
        {
            if (!IsDestroyed) SetTexture(sprite, name);
        });
    }

    /// <summary>
    /// The host's SendEmojiImage: the picture shows over the local avatar once it is loaded, and the room gets
    /// the address at once.
    /// </summary>
    public static void SendFromHost(string address)
    {
        if (!IsFetchable(address))
        {
            ModuleLog.Error("SendEmojiImage an emoji address that is not an http address was ignored (" + (address?.Length ?? 0) + " characters)");
            return;
        }
        if (WS_CarachterManager.inst?.LocalPlayer is { IsDestroyed: false } local && local.GetComponent<RecivedEmoji>() is { } bubble)
            bubble.ShowFromAddress(address);
        if (WSClient.inst is not { IsDestroyed: false } client) return;
        client.Send(WireJson.Serialize(new SEND_EMOJI_EVENT
        {
            _event = RECIVED_EVENTS.emoji,
            data = new SEND_EMOJI_DATA { player_id = client.playerID, emoji_url = address },
        }));
    }

    protected override void Awake() => PV ??= GetComponent<WS_PlayerView>();

    void EnsureBubble()
    {
        if (emojiHolder is not null) return;
        canvas = MultiplayerScene.MapCanvas(GameObject);
        if (canvas is null || MultiplayerScene.AvatarLabels(GameObject) is not { } layer) return;
        emojiHolder = layer.Add(new Panel("Emoji " + GameObject.Name)
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = Vector2.Zero,
            Pivot = new Vector2(0.5f, 1f),
            Size = new Vector2(BubbleSize + 16, BubbleSize + 16),
            Color = new Color(1f, 1f, 1f, 0.85f),
            CornerRadius = (BubbleSize + 16) / 2,
            BorderColor = new Color(0.05f, 0.07f, 0.12f, 0.5f),
            BorderWidth = 2f,
            BlocksTouches = false,
            Visible = false,
        });
        emojiSpriteParent = emojiHolder.Add(new Image("EmojiPicture") { PreserveAspect = true, BlocksTouches = false });
        emojiSpriteParent.Stretch(8);
    }

    /// <summary>Shows the picture in the bubble for <see cref="ShowSeconds"/>; a new one restarts the time.</summary>
    public void SetTexture(Sprite sprite, string name) => Show(sprite, name, ShowSeconds);

    /// <summary>Shows the picture until another replaces it (a tapped emoji object's way).</summary>
    public void SetTextureToStay(Sprite sprite, string name) => Show(sprite, name, 0f);

    void Show(Sprite sprite, string name, float seconds)
    {
        EnsureBubble();
        var remote = PV is { isLocalPlayer: false };
        if (remote) SetNameShown(false);
        emojiName = name ?? "";
        emojiSprite = sprite;
        if (emojiSpriteParent is not null) emojiSpriteParent.Texture = sprite.Texture;
        if (emojiHolder is not null) emojiHolder.Visible = true;
        hide?.Kill();
        hide = seconds > 0 ? Delay(seconds, Hide) : null;
        StartGesture(emojiName);
    }

    public void Hide()
    {
        hide?.Kill();
        hide = null;
        if (emojiHolder is not null) emojiHolder.Visible = false;
        if (PV is { isLocalPlayer: false }) SetNameShown(true);
    }

    void SetNameShown(bool shown)
    {
        foreach (var label in GetComponentsInChildren<WS_NameLabel>(includeInactive: true)) label.Shown = shown;
    }

    void StartGesture(string name)
    {
        var flag = "";
        foreach (var (word, f) in gestures)
            if (name.Contains(word, StringComparison.OrdinalIgnoreCase)) { flag = f; break; }
        EndGesture();
        if (flag.Length == 0 || Animator() is not { } animator || !animator.HasParameter(flag)) return;
        // a walking avatar keeps walking: the gesture is for one standing still
        if (PV is { isLocalPlayer: true } && WS_playerJoystic.isMoving) return;
        gesture = flag;
        AnimatorFlags.Set(animator, flag, true);
        gestureEnd = Delay(GestureSeconds, EndGesture);
    }

    void EndGesture()
    {
        gestureEnd?.Kill();
        gestureEnd = null;
        if (gesture.Length == 0) return;
        AnimatorFlags.Set(Animator(), gesture, false);
        gesture = "";
    }

    Engine.Animation.Animator? Animator() => PV?.playerAnimator ?? GetComponentInChildren<Engine.Animation.Animator>();

    protected override void LateUpdate()
    {
        if (emojiHolder is not { Visible: true }) return;
        var camera = Engine.Scenes.FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>();
        if (camera is null || !GameObject.ActiveInHierarchy)
        {
            emojiHolder.Opacity = 0f;
            return;
        }
        var screen = camera.WorldToScreenPoint(Transform.Position + new Vector3(0, HeadHeight, 0));
        emojiHolder.Opacity = screen.Z > 0 ? 1f : 0f;
        var scale = canvas?.ScaleFactor is > 0 and var f ? f : 1f;
        // over the local avatar the name tag stays: the bubble sits above it
        var lift = PV is { isLocalPlayer: true } ? 32f : 0f;
        emojiHolder.Position = new Vector2(screen.X, screen.Y) / scale - new Vector2(0, lift);
    }

    protected override void OnDestroy()
    {
        hide?.Kill();
        gestureEnd?.Kill();
        emojiHolder?.RemoveFromParent();
        emojiHolder = null;
    }
}
