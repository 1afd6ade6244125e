using CoinWalk.Engine;

namespace CoinWalk.Module.Ambient;

/// <summary>Leads a walker along its network, taking side roads by the node's chance, turning back at a chain's end.</summary>
public sealed class WaypointNavigator : Component
{
    public CharacterNavigationController? controller;
    public WayPoints? currentWaypoint;
    /// <summary>0 towards the next node, 1 towards the previous one.</summary>
    public int direction;

    protected override void Awake() => controller ??= GetComponent<CharacterNavigationController>();

    protected override void Start()
    {
        if (controller is null || currentWaypoint is null) return;
        direction = (int)MathF.Round(Engine.Random.Value, MidpointRounding.ToEven);
        controller.SetDestination(currentWaypoint.GetPosition());
    }

    protected override void Update()
    {
        if (controller is null || currentWaypoint is null || !controller.reacheDistination) return;
        var next = NextWaypoint(currentWaypoint, ref direction, Engine.Random.Value, Engine.Random);
        if (next is null) return;
        currentWaypoint = next;
        controller.SetDestination(next.GetPosition());
    }

    /// <summary>The node after <paramref name="from"/>: a branch when <paramref name="roll"/> ≤ its chance, else along the chain.</summary>
    public static WayPoints? NextWaypoint(WayPoints from, ref int direction, float roll, SeededRandom random)
    {
        if (from.HasBranches && roll <= from.branchRatio)
        {
            var branch = from.Branch(random.Range(0, from.branches.Count));
            if (branch is not null) return branch;
        }
        return WayPointNavigator.AlongChain(from, ref direction);
    }
}
