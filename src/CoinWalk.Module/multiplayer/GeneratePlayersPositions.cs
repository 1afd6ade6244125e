/*
 * Builds spawn places by breadth-first growth: the seed goes into a list, and each listed place in
 * turn adds those of its eight neighbours that are not there yet. The list is thus both the result
 * and the queue, with index marking the next place to expand. Start runs Generate first and hands
 * over the holder afterwards, when the markers exist under it.
 */
using System.Numerics;
using CoinWalk.Engine;

namespace CoinWalk.Module.Multiplayer;

/// <summary>Lays out spawn place markers as a grid that grows outwards from a seed place, on its first frame.</summary>
public sealed class GeneratePlayersPositions : Component
{
    const float Step = 1.1f;
    /// <summary>
    /// Offsets on the ground plane: the vector's Y is added to the world's Z, and the height stays
    /// that of the seed.
    /// </summary>
    static readonly Vector2[] neighbours =
    [
        new(Step, 0), new(-Step, 0), new(0, Step), new(0, -Step),
        new(Step, Step), new(-Step, Step), new(Step, -Step), new(-Step, -Step),
    ];

    /// <summary>
    /// Limits the loop counter, not the exact number of places, since a place's neighbours are
    /// added as one batch: a limit of 2 gives the seed and its eight neighbours, nine in all.
    /// </summary>
    public int maxGeneratedPlaces = 600;
    public GameObject? placePrefap;
    public Transform? holder;
    public Transform? TargetPosition;
    public List<Vector3> GeneratedObjectsPositions = [];
    public Vector3 pos;
    public int index;

    /// <summary>Where the markers are handed once made (the scene's spawn-place list), if set.</summary>
    public AvilablePositionsForPlayers? places;

    protected override void Start()
    {
        Generate();
        if (places is not null && holder is not null) places.UseMarkers(holder);
    }

    public void Generate()
    {
        if (maxGeneratedPlaces <= 0) return;
        for (var i = 0; i < maxGeneratedPlaces; i++)
        {
            if (i == 0)
            {
                Add(TargetPosition?.Position ?? Transform.Position);
            }
            else
            {
                if (index >= GeneratedObjectsPositions.Count) break; // nothing left to expand
                var centre = GeneratedObjectsPositions[index++];
                var added = 0;
                foreach (var n in neighbours)
                {
                    pos = new Vector3(centre.X + n.X, centre.Y, centre.Z + n.Y);
                    if (Contains(pos)) continue;
                    Add(pos);
                    added++;
                }
                // Each expansion costs the places it added plus one for the loop's own step. The
                // seed adds 8, taking i from 1 to 10; its first neighbour adds only 3, taking i to
                // 14.
                i += added;
            }
        }
    }

    /// <summary>
    /// Compares with a tolerance of about 0.00001 units, because the same place reached by
    /// different sums can differ by rounding.
    /// </summary>
    bool Contains(Vector3 p)
    {
        foreach (var q in GeneratedObjectsPositions)
            if (Vector3.DistanceSquared(p, q) < 1e-10f) return true;
        return false;
    }

    void Add(Vector3 p)
    {
        GeneratedObjectsPositions.Add(p);
        GameObject marker;
        if (placePrefap is not null)
        {
            marker = GameObject.Instantiate(placePrefap, p, placePrefap.Transform.Rotation, holder);
        }
        else
        {
            marker = GameObject.Scene!.CreateObject();
            marker.Transform.SetParent(holder, worldPositionStays: false);
            // Set after the parenting, so that p is the world position whatever the holder's own
            // transform is.
            marker.Transform.Position = p;
        }
        marker.Transform.LocalScale = new Vector3(0.01f, 0.001f, 0.01f);
        // The place is already in the list, so names count from 1: the seed is PlayerPosition_1.
        marker.Name = "PlayerPosition_" + GeneratedObjectsPositions.Count;
    }
}
