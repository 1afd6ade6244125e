/*
 * Ends a race object's life in one of two ways: a tap reports a catch to the running race, while a
 * trigger or collision goes through Vanish without reporting.
 */
using CoinWalk.Engine;
using CoinWalk.Engine.Physics;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Collectables;

/// <summary>One object of the timed race: a tap catches it; anything that runs into it takes it away uncounted.</summary>
public sealed class TimedRaceObjectsController : Component, ITappable, ITriggerEnter, ICollisionEnter
{
    public ObjType objType;

    /// <summary>
    /// Whichever comes first, tap or contact, sets this, so several events on one object cannot
    /// count or destroy it twice.
    /// </summary>
    bool gone;

    public void OnTap()
    {
        // Without a live race, or after time is up, the tap leaves the object untouched, and a
        // contact can still remove it.
        if (gone || InstantiateTimedRaceObjects.inst is not { IsDestroyed: false } race || race.IsTimeUp) return;
        gone = true;
        race.CatchOneMoreConin(objType.ToString());
        GameObject.Destroy(GameObject);
    }

    public void OnTriggerEnter(Collider other) => Vanish(other);

    public void OnCollisionEnter(Collision collision) => Vanish(collision.Collider);

    void Vanish(Collider? other)
    {
        if (gone) return;
        gone = true;
        ModuleLog.Info("TimedRaceObject hit " + (other?.GameObject.Name ?? "something"));
        GameObject.Destroy(GameObject);
    }
}
