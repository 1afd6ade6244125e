using CoinWalk.Engine;

namespace CoinWalk.Module.HostLink;

/// <summary>
/// Holds the billboard look camera of a map scene and the billboard zone the avatar touched. The camera flight
/// itself needs the billboard's camera places, which come with the billboards.
/// </summary>
public sealed class PlayerDataHolder : Component
{
    public static PlayerDataHolder? inst;
    public static bool isCollideWithBillboard;

    public GameObject? Camera_Look_Billboards;
    public GameObject? collidedObjecct;

    protected override void Awake() => inst = this;

    /// <summary>The look camera's flight to the touched billboard: to its camera place within 2 s, then a turn to its look place.</summary>
    public void MoveCamera()
    {
        if (Camera_Look_Billboards is not { } camera || collidedObjecct?.Transform.Parent is not { } holder) return;
        var place = holder.FindDeep("Collider_forCamera");
        if (place is null) return;
        camera.SetActive(true);
        camera.Transform.SetParent(place, worldPositionStays: true);
        var local = camera.Transform.LocalPosition;
        local.Y = local.Y < -7 ? -6 : local.Y + 1;
        camera.Transform.LocalPosition = local;
        var look = holder.FindDeep("Collider_forLook");
        var move = Engine.Tweens.Move(camera.Transform, place.Position, 2f);
        if (look is not null) move.OnComplete(() => Engine.Tweens.LookAt(camera.Transform, look.Position, 2f));
        else camera.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
    }
}
