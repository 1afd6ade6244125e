using System.Numerics;
using CoinWalk.Engine;

namespace CoinWalk.Module.Ambient;

/// <summary>
/// One node of a walkers' or cars' network: a chain through its neighbours with optional side roads. The
/// neighbours are kept as objects because a map's nodes refer to each other before all of them exist.
/// </summary>
public sealed class WayPoints : Component
{
    public GameObject? previousWaypoint;
    public GameObject? nextwaypoint;
    public float width = 2f;
    public List<GameObject> branches = [];
    public float branchRatio = 0.5f;

    public WayPoints? Previous => previousWaypoint?.GetComponent<WayPoints>();
    public WayPoints? Next => nextwaypoint?.GetComponent<WayPoints>();
    public bool HasBranches => branches.Count > 0;

    public WayPoints? Branch(int index) => branches[index]?.GetComponent<WayPoints>();

    /// <summary>A point chosen evenly on the line across the node (its right-hand direction, <see cref="width"/> long).</summary>
    public Vector3 GetPosition() => GetPosition(Engine.Random.Value);

    public Vector3 GetPosition(float t)
    {
        var right = Transform.Right;
        var a = Transform.Position + right * width / 2f;
        var b = Transform.Position - right * width / 2f;
        return Vector3.Lerp(a, b, t);
    }
}
