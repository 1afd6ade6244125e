using CoinWalk.Engine;

namespace CoinWalk.Module.Ambient;

static class AmbientSpawning
{
    /// <summary>The network nodes among the direct children of <paramref name="holder"/>.</summary>
    public static List<WayPoints> Nodes(Transform holder)
    {
        var nodes = new List<WayPoints>(holder.ChildCount);
        for (var i = 0; i < holder.ChildCount; i++)
            if (holder.GetChild(i).GameObject.GetComponent<WayPoints>() is { } w) nodes.Add(w);
        return nodes;
    }
}
