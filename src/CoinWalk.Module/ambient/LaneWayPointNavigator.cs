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

    protected override void Awake() => controller ??= GetComponent<CharacterNavigationController>();

    protected override void Start()
    {
        direction = MathF.Round(Engine.Random.Value, MidpointRounding.ToEven);
        if (controller is not null && currentWaypoints is not null) controller.SetDestination(currentWaypoints.GetPosition());
    }

    protected override void Update()
    {
        if (controller is null || currentWaypoints is null || !controller.reacheDistination) return;
        var d = direction < 0.5f ? 0 : 1;
        var next = AlongChain(currentWaypoints, ref d);
        direction = d;
        if (next is null) return;
        currentWaypoints = next;
        controller.SetDestination(next.GetPosition());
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
