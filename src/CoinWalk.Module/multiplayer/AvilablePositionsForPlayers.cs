using System.Numerics;
using CoinWalk.Engine;

namespace CoinWalk.Module.Multiplayer;

/// <summary>One spawn place and who holds it.</summary>
public sealed class AvilablePlaces
{
    public bool isAvilable = true;
    public GameObject? AvilablePosition;
    public string resirvedBy = "";
}

/// <summary>The result of a draw: the place's object, its position and its index.</summary>
public sealed class AvilablePosition_BecomeResirved
{
    public GameObject? UsedTransformBox;
    public Vector3 UsedPosition;
    public int PositionIndex;
}

/// <summary>
/// The spawn places of a multiplayer map with their reservation marks. Indexes are shared with the server and
/// every client, so the list order is the scene data's order.
/// </summary>
public sealed class AvilablePositionsForPlayers : Component
{
    /// <summary>The list of the open scene (the newest one made).</summary>
    public static AvilablePositionsForPlayers? inst;

    public List<AvilablePlaces> AvilablePositions = [];
    public AvilablePosition_BecomeResirved _BecomeResirved = new();

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    /// <summary>The spawn-place list of the current scene, or none.</summary>
    public static AvilablePositionsForPlayers? Current => inst is { IsDestroyed: false } list ? list : null;

    /// <summary>
    /// Draws a free place at random. With every place taken the draw ends with none: the caller reserves nothing
    /// and falls back to a random position.
    /// </summary>
    public AvilablePosition_BecomeResirved? GetAvilablePosition()
    {
        var free = 0;
        foreach (var p in AvilablePositions)
            if (p.isAvilable) free++;
        if (free == 0) return null;
        // Every program draws from the same seeded sequence, so players who join at the same moment would all
        // draw the same place before hearing of each other: the own id shifts the draw.
        var count = AvilablePositions.Count;
        var shift = StableHash(WSClient.inst?.playerID ?? "") % (uint)count;
        int index;
        do index = (int)(((uint)Engine.Random.Range(0, count) + shift) % (uint)count);
        while (!AvilablePositions[index].isAvilable);

        var place = AvilablePositions[index];
        var position = place.AvilablePosition?.Transform.Position ?? Vector3.Zero;
        if (position.Y > 0.1f) position.Y = 0.01f;
        _BecomeResirved.UsedTransformBox = place.AvilablePosition;
        _BecomeResirved.UsedPosition = position;
        _BecomeResirved.PositionIndex = index;
        return _BecomeResirved;
    }

    static uint StableHash(string text)
    {
        var h = 2166136261u;
        foreach (var c in text) h = (h ^ c) * 16777619u;
        return h;
    }

    /// <summary>Reserves a free place for a player; a taken place (or an index out of range) is left unchanged.</summary>
    public void RemovePosition(int index, string playerID)
    {
        if ((uint)index >= (uint)AvilablePositions.Count) return;
        var place = AvilablePositions[index];
        if (!place.isAvilable) return;
        place.isAvilable = false;
        place.resirvedBy = playerID;
    }

    public void ReEnablePosition(int index)
    {
        if ((uint)index >= (uint)AvilablePositions.Count) return;
        var place = AvilablePositions[index];
        if (place.isAvilable) return;
        place.isAvilable = true;
        place.resirvedBy = "";
    }

    /// <summary>Fills the list from the markers under a holder, in their order.</summary>
    public void UseMarkers(Transform holder)
    {
        AvilablePositions.Clear();
        foreach (var child in holder.Children) AvilablePositions.Add(new AvilablePlaces { AvilablePosition = child.GameObject });
    }
}
