using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Animation;
using CoinWalk.Engine.Routines;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;
using CoinWalk.Module.World;

namespace CoinWalk.Module.TreasureHunt;

/// <summary>
/// The treasure hunt's arrival and leave: the avatar waves and vanishes into a portal (end), or steps out of it
/// at the starting point (start). The start frees the avatar again when it is over.
/// </summary>
public sealed class StartEndAnimation : Component
{
    public static StartEndAnimation? inst;

    public GameObject? DisconnectAnimation;
    public Animator? DisconnectAnimator;
    public Animator? playerAnimator;

    /// <summary>True while either sequence runs.</summary>
    public bool IsPlaying { get; private set; }

    bool greetedOnlineAvatar;

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    protected override void Start()
    {
        if (DisconnectAnimation is null) return;
        DisconnectAnimation.SetActive(true);
        DisconnectAnimator ??= DisconnectAnimation.GetComponentInChildren<Animator>();
        DisconnectAnimation.SetActive(false);
    }

    // The online avatar arrives from the room some frames after the scene: it is greeted at the start once it is there.
    protected override void Update()
    {
        if (greetedOnlineAvatar || !Online || WS_PlayerController.inst is not { IsDestroyed: false }) return;
        greetedOnlineAvatar = true;
        BeginStartAnimation();
    }

    static bool Online => EventManager.inst is { } hub && hub.isOnlineMode();
    static bool InHunt => EventManager.inst is { sceneType: SceneType.TreasureHuntGameplay };

    GameObject? Avatar => Online
        ? WS_PlayerController.inst is { IsDestroyed: false } o ? o.GameObject : null
        : PlayerController.inst is { IsDestroyed: false } p ? p.GameObject : null;

    /// <summary>Plays the arrival when the avatar stands at the map's starting point (the origin without one).</summary>
    public void BeginStartAnimation()
    {
        if (!InHunt) return;
        if (Online && WS_CarachterManager.inst is null)
        {
            ModuleLog.Error("WS_PlayerController.inst ==null");
            return;
        }
        if (Avatar is not { } avatar) return;
        var start = SpawnCharacterManager.TreasureHuntStart?.Invoke() is { } s ? s.Point : Vector3.Zero;
        if (StandsAt(avatar.Transform.Position, start)) PlayStartPointAnimation();
    }

    /// <summary>True when the integer parts of x and z match (truncated toward zero).</summary>
    public static bool StandsAt(Vector3 position, Vector3 point) =>
        (int)position.X == (int)point.X && (int)position.Z == (int)point.Z;

    public void PlayStartPointAnimation()
    {
        if (!InHunt) return;
        StopAllRoutines();
        StartRoutine(StartPoint());
    }

    public void PlayDisconnectAnimation()
    {
        StopAllRoutines();
        if (Online && InHunt) WS_PlayerController.inst?.DisableMovementAnimation();
        else PlayerController.inst?.DisableWalkRunAnimation();
        StartRoutine(Disconnect());
    }

    IEnumerator<Wait?> StartPoint()
    {
        IsPlaying = true;
        ShowNames(false);
        SetReposition(true);
        UI_Manager.inst?.DisableUIComponentse();
        ShowPortal(false);
        SetAvatarBool("to_starting_point", true);
        yield return Wait.Seconds(1.5f);
        ShowPortal(true);
        DisconnectAnimator?.SetBool("Portal", true);
        yield return Wait.Seconds(1.7f);
        SetAvatarBool("to_starting_point", false);
        DisconnectAnimator?.SetBool("Portal", false);
        ShowPortal(false);
        UI_Manager.inst?.EnableUIComponents();
        SetReposition(false);
        PlayerController.IsStop = false;
        WS_PlayerController.IsStop = false;
        ShowNames(true);
        IsPlaying = false;
        ModuleLog.Info("5 end ********* Ienum_PlayStartPointAnimation");
    }

    IEnumerator<Wait?> Disconnect()
    {
        IsPlaying = true;
        ShowNames(false);
        UI_Manager.inst?.DisableUIComponentse();
        SetAvatarBool("end_game", true);
        yield return Wait.Seconds(2.7f);
        ShowPortal(true);
        DisconnectAnimator?.SetBool("Portal", true);
        yield return Wait.Seconds(1.6f);
        DisconnectAnimator?.SetBool("Portal", false);
        ShowPortal(false);
        SetAvatarBool("end_game", false);
        IsPlaying = false;
    }

    void SetReposition(bool on)
    {
        if (Online)
        {
            if (InHunt && WS_PlayerController.inst is { } online) online.TreasureHuntReposition = on;
        }
        else if (PlayerController.inst is { } player)
        {
            player.TreasureHuntReposition = on;
        }
    }

    // the local player's name tag goes with the avatar through the portal (online, in the hunt)
    void ShowNames(bool visible)
    {
        if (!Online || !InHunt || WS_PlayerController.inst is not { IsDestroyed: false } online) return;
        foreach (var label in online.GetComponentsInChildren<WS_NameLabel>(includeInactive: true)) label.Shown = visible;
    }

    void SetAvatarBool(string name, bool value)
    {
        var animator = playerAnimator ?? Avatar?.GetComponentInChildren<Animator>();
        if (animator is not null) AnimatorFlags.Set(animator, name, value);
    }

    void ShowPortal(bool visible)
    {
        if (DisconnectAnimation is null) return;
        if (visible && Avatar is { } avatar) DisconnectAnimation.Transform.Position = avatar.Transform.Position;
        DisconnectAnimation.SetActive(visible);
    }
}
