/*
 * Gives each listed zone object a trigger box of one fixed size when the scene starts, and keeps
 * the zone list separate for each cloned instance.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Physics;

namespace CoinWalk.Module.Collectables;

/// <summary>The billboard's cut-scene zones: each becomes a trigger box the avatar's cut-scene trigger meets.</summary>
public sealed class CutSceneBillboars : Component
{
    /// <summary>
    /// In the zone's local space the box spans x -4 to 4, y 0.75 to 1.25 and z -2.75 to 3.75.
    /// </summary>
    public static readonly Vector3 ZoneCentre = new(0, 1, 0.5f);
    public static readonly Vector3 ZoneSize = new(8, 0.5f, 6.5f);

    public List<GameObject> Billboards = [];

    protected override void Start()
    {
        foreach (var zone in Billboards)
        {
            if (zone is not { IsDestroyed: false }) continue;
            // A zone whose box is already a trigger keeps it, so listing a zone twice adds
            // nothing.
            if (zone.GetComponent<BoxCollider>() is { IsTrigger: true }) continue;
            var box = zone.AddComponent<BoxCollider>();
            box.Center = ZoneCentre;
            box.Size = ZoneSize;
            box.IsTrigger = true;
        }
    }

    protected override Component CloneForInstance()
    {
        var copy = (CutSceneBillboars)base.CloneForInstance();
        // Without its own list, a change to one instance's zones would reach the template's.
        copy.Billboards = [.. Billboards];
        return copy;
    }
}
