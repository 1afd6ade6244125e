using CoinWalk.Engine;

namespace CoinWalk.Module.World;

#pragma warning disable IDE1006 // the names the online controller has
/// <summary>
/// The online avatar's controller as the joystick and the cameras reach it. It lives in the multiplayer folder,
/// above this one, so world only knows it through this face and <see cref="WorldLinks"/>.
/// </summary>
public interface IOnlineAvatar
{
    bool IsRuning { get; }
    bool isJumping { get; }
    bool isFasterJump { get; }
    IPlayerSounds? sounds { get; }
    GameObject? MainCameraObj { get; }
    Transform Transform { get; }
    void SetIdleAnimation();
    void OnJumpButtonClicked();
    void sendPositionRPC(string animationName);
    void OnPointerUp();
    void DisableMovementAnimation();
}
#pragma warning restore IDE1006

/// <summary>What world's pieces ask of the parts above them, filled in by the module's composition root.</summary>
public sealed class WorldLinks
{
    /// <summary>The live online avatar's controller, or none.</summary>
    public Func<IOnlineAvatar?> OnlineAvatar { get; init; } = static () => null;

    /// <summary>The custom avatar model remote players show on a map whose custom avatar loader is active, or none.</summary>
    public Func<GameObject?> OnlineCustomAvatar { get; init; } = static () => null;

    /// <summary>The links of an engine; an engine the module was not installed on has none to offer.</summary>
    public static WorldLinks Of(EngineContext engine) => engine.GetService<WorldLinks>() ?? none;

    static readonly WorldLinks none = new();
}
