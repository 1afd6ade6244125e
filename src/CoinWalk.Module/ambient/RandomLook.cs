using CoinWalk.Engine;

namespace CoinWalk.Module.Ambient;

/// <summary>Keeps one of the object's "Look_" children at random and switches the others off, so a crowd varies.</summary>
public sealed class RandomLook : Component
{
    public const string Prefix = "Look_";

    public int Chosen { get; private set; } = -1;

    protected override void Awake()
    {
        var looks = new List<Transform>();
        for (var i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).GameObject.Name.StartsWith(Prefix, StringComparison.Ordinal)) looks.Add(Transform.GetChild(i));
        if (looks.Count == 0) return;
        Chosen = Engine.Random.Range(0, looks.Count);
        for (var i = 0; i < looks.Count; i++) looks[i].GameObject.SetActive(i == Chosen);
    }
}
