using System.Numerics;
using CoinWalk.Engine;

namespace CoinWalk.Module.Ambient;

/// <summary>
/// The walkers and cars of the open scene, so each can see who stands in its way. The player counts as an
/// obstacle too; it is looked up once a frame.
/// </summary>
public sealed class AmbientCrowd
{
    public const string PlayerTag = "MainPlayer";

    readonly EngineContext engine;
    readonly List<CharacterNavigationController> agents = [];
    int playerFrame = -1;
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
    }

    public void Remove(CharacterNavigationController agent) => agents.Remove(agent);

    /// <summary>
    /// What stands or another agent stands within <paramref name="ahead"/> metres in front of
    /// <paramref name="agent"/> and within <paramref name="halfWidth"/> of its line. Of two agents facing each
    /// other pass by each other; the caller's patience settles any other standoff.
    /// </summary>
    public Blocker BlockedBy(CharacterNavigationController agent, float ahead, float halfWidth)
    {
        var t = agent.Transform;
        var position = t.Position;
        var forward = t.Forward;
        forward.Y = 0;
        if (forward.LengthSquared() < 1e-8f) return Blocker.None;
        forward = Vector3.Normalize(forward);
        if (Player() is { } p && InFront(p.Transform.Position)) return Blocker.Player;
        for (var i = 0; i < agents.Count; i++)
        {
            var other = agents[i];
            if (ReferenceEquals(other, agent) || other.IsDestroyed || !InFront(other.Transform.Position)) continue;
            // Head-on they sidestep by their lanes' offsets rather than both waiting.
            if (Vector3.Dot(other.Transform.Forward, forward) < -0.5f) continue;
            return Blocker.Walker;
        }
        return Blocker.None;

        bool InFront(Vector3 other)
        {
            var d = other - position;
            d.Y = 0;
            var along = Vector3.Dot(d, forward);
            if (along <= 0f || along > ahead) return false;
            var side = d - forward * along;
            return side.LengthSquared() <= halfWidth * halfWidth;
        }
    }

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
