using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Physics;

namespace CoinWalk.Module.World;

/// <summary>
/// The other camera collision a scene may use: a line from the pole to the camera's farthest place sets how far
/// out the camera may sit (1 to 7), and the camera eases there.
/// </summary>
public sealed class ORLO_CameraCollision : Component
{
    public float minDistance = 1f;
    public float maxDistance = 7f;
    public float smooth = 10f;
    public Vector3 dollyDir;
    public float distance = 10f;

    protected override void Awake()
    {
        var local = Transform.LocalPosition;
        dollyDir = local.LengthSquared() > 0 ? Vector3.Normalize(local) : -Vector3.UnitZ;
        distance = local.Length();
    }

    protected override void Update()
    {
        var parent = Transform.Parent;
        if (parent is null) return;
        var desired = parent.TransformPoint(dollyDir * maxDistance);
        if (!Engine.Physics().Linecast(parent.Position, desired, out var hit)) distance = maxDistance;
        else if (hit.GameObject is { } blocker && !IsIgnored(blocker)) distance = Math.Clamp(hit.Distance, minDistance, maxDistance);
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, dollyDir * distance, Math.Clamp(Time.DeltaTime * smooth, 0f, 1f));
    }

    static bool IsIgnored(GameObject o) =>
        o.CompareTag("column") || o.CompareTag("MainPlayer") || o.CompareTag("RemotePlayer") || o.CompareTag("Camera_Look_billboard")
        || o.Name.Contains("Pole_ST_", StringComparison.Ordinal);
}
