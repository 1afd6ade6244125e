using CoinWalk.Engine;

namespace CoinWalk.Module.Ambient;

/// <summary>Keeps one of the object's "Look_" children at random and drops the others, so a crowd varies.</summary>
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
        // dropped rather than switched off: every object left under a walker is moved with it each frame
        for (var i = 0; i < looks.Count; i++)
            if (i != Chosen)
            {
                looks[i].GameObject.SetActive(false);
                GameObject.Destroy(looks[i].GameObject);
            }
    }
}
