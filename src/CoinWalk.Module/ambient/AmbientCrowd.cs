using System.Numerics;
using CoinWalk.Engine;

namespace CoinWalk.Module.Ambient;

/// <summary>
/// The walkers and cars of the open scene, so each can see who stands in its way. The player counts as an
/// obstacle too; it is looked up once a frame. Agents are sorted into a grid once a frame, so each looks only at
/// its neighbours.
/// </summary>
public sealed class AmbientCrowd
{
    public const string PlayerTag = "MainPlayer";
    /// <summary>Grid cell side (metres): at least the longest look ahead, so neighbours are in the 3×3 cells around.</summary>
    const float Cell = 8f;

    readonly EngineContext engine;
    readonly List<CharacterNavigationController> agents = [];
    readonly Dictionary<long, int> firstInCell = [];
    Vector3[] positions = new Vector3[64];
    int[] nextInCell = new int[64];
    int gridFrame = -1, playerFrame = -1;
    GameObject? player;

    AmbientCrowd(EngineContext engine) => this.engine = engine;

    public static AmbientCrowd Of(EngineContext engine)
    {
        if (engine.GetService<AmbientCrowd>() is { } crowd) return crowd;
        crowd = new AmbientCrowd(engine);
        engine.SetService(crowd);
        return crowd;
    }

    public int Count => agents.Count;

    public void Add(CharacterNavigationController agent)
    {
        if (!agents.Contains(agent)) agents.Add(agent);
        gridFrame = -1;
        // the grid's room grows here, not in a frame: at most one cell per agent
        if (positions.Length < agents.Count)
        {
            positions = new Vector3[agents.Count * 2];
            nextInCell = new int[agents.Count * 2];
        }
        firstInCell.EnsureCapacity(agents.Count);
    }

    public void Remove(CharacterNavigationController agent)
    {
        agents.Remove(agent);
        gridFrame = -1;
    }

    /// <summary>
    /// What stands within <paramref name="ahead"/> metres in front of <paramref name="agent"/> and within
    /// <paramref name="halfWidth"/> of its line: the player or another agent. Two agents face to face pass by each
    /// other; the caller's patience settles any other standoff.
    /// </summary>
    public Blocker BlockedBy(CharacterNavigationController agent, float ahead, float halfWidth)
    {
        var t = agent.Transform;
        var position = t.Position;
        var forward = t.Forward;
        forward.Y = 0;
        if (forward.LengthSquared() < 1e-8f) return Blocker.None;
        forward = Vector3.Normalize(forward);
        if (Player() is { } p && InFront(p.Transform.Position, position, forward, ahead, halfWidth)) return Blocker.Player;
        BuildGrid();
        var cx = CellOf(position.X);
        var cz = CellOf(position.Z);
        for (var dx = -1; dx <= 1; dx++)
            for (var dz = -1; dz <= 1; dz++)
            {
                if (!firstInCell.TryGetValue(Key(cx + dx, cz + dz), out var i)) continue;
                for (; i >= 0; i = nextInCell[i])
                {
                    var other = agents[i];
                    if (ReferenceEquals(other, agent) || !InFront(positions[i], position, forward, ahead, halfWidth)) continue;
                    // Head-on they sidestep by their lanes' offsets rather than both waiting.
                    if (Vector3.Dot(other.Transform.Forward, forward) < -0.5f) continue;
                    return Blocker.Walker;
                }
            }
        return Blocker.None;
    }

    static bool InFront(Vector3 other, Vector3 position, Vector3 forward, float ahead, float halfWidth)
    {
        var d = other - position;
        d.Y = 0;
        var along = Vector3.Dot(d, forward);
        if (along <= 0f || along > ahead) return false;
        var side = d - forward * along;
        return side.LengthSquared() <= halfWidth * halfWidth;
    }

    // Positions as the frame began: agents that moved earlier in this frame are seen where they were.
    void BuildGrid()
    {
        var frame = engine.Time.FrameCount;
        if (gridFrame == frame) return;
        gridFrame = frame;
        firstInCell.Clear();
        for (var i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            nextInCell[i] = -1;
            if (!a.IsActiveAndEnabled) continue;
            var p = positions[i] = a.Transform.Position;
            var key = Key(CellOf(p.X), CellOf(p.Z));
            nextInCell[i] = firstInCell.TryGetValue(key, out var head) ? head : -1;
            firstInCell[key] = i;
        }
    }

    static int CellOf(float v) => (int)MathF.Floor(v / Cell);

    static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    GameObject? Player()
    {
        if (playerFrame != engine.Time.FrameCount || player is { IsDestroyed: true })
        {
            playerFrame = engine.Time.FrameCount;
            player = engine.Scenes.FindWithTag(PlayerTag);
        }
        return player;
    }
}

public enum Blocker { None, Player, Walker }
