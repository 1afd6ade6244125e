using System.Numerics;
using CoinWalk.Engine;

namespace CoinWalk.Module.Ambient;

// (file named apart from the class: the build treats it and WaypointNavigator.cs as one name)
/// <summary>Leads a car (or any walker without side roads) up and down one chain of nodes.</summary>
public sealed class WayPointNavigator : Component
{
    public CharacterNavigationController? controller;
    public WayPoints? currentWaypoints;
    /// <summary>0 towards the next node, 1 towards the previous one.</summary>
    public float direction;
    /// <summary>How far right of the node line it keeps, facing its way (metres); 0 drives on the line.</summary>
    public float LaneOffset;

    protected override void Awake() => controller ??= GetComponent<CharacterNavigationController>();

    protected override void Start()
    {
        direction = MathF.Round(Engine.Random.Value, MidpointRounding.ToEven);
        if (controller is null || currentWaypoints is null) return;
        if (LaneOffset != 0f)
        {
            // A car put down on the node line starts in its lane, facing its way: sent to a point beside it, it
            // would circle round that point, wider than its turn, out over the sidewalk.
            var here = PointOn(currentWaypoints);
            var d = direction < 0.5f ? 0 : 1;
            if (AlongChain(currentWaypoints, ref d) is { } next && next != currentWaypoints)
            {
                var to = PointOn(next, currentWaypoints) - here;
                to.Y = 0;
                Transform.Position = here with { Y = Transform.Position.Y };
                if (to.LengthSquared() > 1e-6f) Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(to.X, to.Z));
                direction = d;
                currentWaypoints = next;
                controller.SetDestination(PointOn(next, Transform.Position));
                return;
            }
        }
        controller.SetDestination(PointOn(currentWaypoints));
    }

    protected override void Update()
    {
        if (controller is null || currentWaypoints is null || !controller.reacheDistination) return;
        var d = direction < 0.5f ? 0 : 1;
        var next = AlongChain(currentWaypoints, ref d);
        direction = d;
        if (next is null) return;
        var from = currentWaypoints;
        currentWaypoints = next;
        controller.SetDestination(PointOn(next, from));
    }

    /// <summary>A point on the node, moved right of the way from <paramref name="from"/> (or towards the next node).</summary>
    Vector3 PointOn(WayPoints node, WayPoints? from = null)
    {
        var point = node.GetPosition();
        if (LaneOffset == 0f) return point;
        var ahead = from is not null ? node.Transform.Position - from.Transform.Position
            : (direction < 0.5f ? node.Next : node.Previous) is { } n ? n.Transform.Position - node.Transform.Position : Vector3.Zero;
        ahead.Y = 0;
        if (ahead.LengthSquared() < 1e-6f) return point;
        ahead = Vector3.Normalize(ahead);
        return point + new Vector3(ahead.Z, 0, -ahead.X) * LaneOffset;
    }

    Vector3 PointOn(WayPoints node, Vector3 from)
    {
        var point = node.GetPosition();
        var ahead = node.Transform.Position - from;
        ahead.Y = 0;
        if (ahead.LengthSquared() < 1e-6f) return point;
        ahead = Vector3.Normalize(ahead);
        return point + new Vector3(ahead.Z, 0, -ahead.X) * LaneOffset;
    }

    /// <summary>One step along the chain in <paramref name="direction"/>, turning back at its end.</summary>
    public static WayPoints? AlongChain(WayPoints from, ref int direction)
    {
        if (direction == 0)
        {
            if (from.Next is { } next) return next;
            direction = 1;
            return from.Previous ?? from;
        }
        if (from.Previous is { } previous) return previous;
        direction = 0;
        return from.Next ?? from;
    }
}
