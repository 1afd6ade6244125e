using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Module.HostLink;

namespace CoinWalk.Module.TreasureHunt;

/// <summary>Puts one clue card per clue of the clue table around the camera of the AR clue scene, in table order.</summary>
public sealed class ARGenerateClues : Component
{
    public int length = 10;
    public GameObject? cluesData;
    public GameObject? CenterPositon;
    public GameObject? MainCamera;
    public List<Transform> local_positions = [];
    public List<Transform> local_positions2 = [];

    /// <summary>The cards made here.</summary>
    public List<GameObject> Cards { get; } = [];

    protected override void Start()
    {
        if (CenterPositon is not null && local_positions.Count < CenterPositon.Transform.Children.Count)
            local_positions.AddRange(CenterPositon.Transform.Children);
        var hub = EventManager.inst;
        if (hub is not null) length = hub.Dictionary_TreasureHuntList.Count;
        if (hub is null || hub.Dictionary_TreasureHuntList.Count == 0) return;
        InstantiateByIndex(length < 10 ? local_positions : local_positions2);
    }

    /// <summary>One card on each place, as many as there are clues; clues beyond the last place get none.</summary>
    public void InstantiateByIndex(List<Transform> places)
    {
        if (cluesData is null || EventManager.inst is not { } hub) return;
        var ids = hub.Dictionary_TreasureHuntList.Keys.ToList();
        for (var i = 0; i < length && i < places.Count && i < ids.Count; i++)
        {
            var card = GameObject.Instantiate(cluesData, places[i].LocalPosition, places[i].LocalRotation, null);
            Setup(card, ids[i]);
        }
    }

    /// <summary>Cards on a ring around the centre, as wide as there are cards, each turned to the camera.</summary>
    public void InstantiateCircle()
    {
        if (cluesData is null || CenterPositon is null || EventManager.inst is not { } hub) return;
        var ids = hub.Dictionary_TreasureHuntList.Keys.ToList();
        for (var i = 0; i < length && i < ids.Count; i++)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 2f / length * i);
            var direction = Vector3.Transform(Vector3.UnitZ, turn);
            var card = GameObject.Instantiate(cluesData, CenterPositon.Transform.LocalPosition + direction * length, turn, null);
            Setup(card, ids[i]);
            if (MainCamera is not null) card.Transform.LookAt(MainCamera.Transform);
        }
    }

    /// <summary>Half-size cards on a unit circle facing the origin; this layout gives them no clue.</summary>
    public void VashCode_cyrcle()
    {
        if (cluesData is null) return;
        for (var i = 0; i < length; i++)
        {
            var card = GameObject.Instantiate(cluesData, Vector3.Zero, Quaternion.Identity, null);
            card.DontDestroyOnLoad = false;
            card.Transform.LocalScale = new Vector3(0.5f);
            var a = MathF.PI * 2f * i / length;
            card.Transform.LocalPosition = length >= 2 ? new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) : new Vector3(0, 0, 1);
            card.Transform.LookAt(Vector3.Zero);
            Cards.Add(card);
        }
    }

    void Setup(GameObject card, int clueId)
    {
        card.DontDestroyOnLoad = false;
        if (card.GetComponent<TreasureHuntObjectController>() is { } controller) controller.localIndexer = clueId;
        Cards.Add(card);
    }
}
