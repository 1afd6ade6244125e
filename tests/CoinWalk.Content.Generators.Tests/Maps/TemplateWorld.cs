using System.Numerics;
using CoinWalk.Content.Format.Bundles;

namespace CoinWalk.Content.Generators.Tests.Maps;

/// <summary>World placement of template nodes and their box colliders, for checks made without an engine.</summary>
sealed class TemplateWorld
{
    readonly Dictionary<TemplateNode, Matrix4x4> world = [];

    public TemplateWorld(ObjectTemplate template) => Walk(template.Root, Matrix4x4.Identity);

    public List<(TemplateNode Node, Vector3 Min, Vector3 Max)> Boxes { get; } = [];

    void Walk(TemplateNode node, Matrix4x4 parent)
    {
        var local = Matrix4x4.CreateScale(node.Scale) * Matrix4x4.CreateFromQuaternion(node.Rotation) * Matrix4x4.CreateTranslation(node.Position);
        var m = local * parent;
        world[node] = m;
        if (node.Collider is { IsTrigger: false } c && c.Shape != ColliderShape.Mesh)
        {
            // Spheres and capsules count by their bounding boxes: a stricter check than the real shape.
            var half = c.Shape switch
            {
                ColliderShape.Box => c.Size / 2,
                ColliderShape.Sphere => new Vector3(c.Radius),
                _ => new Vector3(c.Radius, MathF.Max(c.Height / 2, c.Radius), c.Radius),
            };
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var i = 0; i < 8; i++)
            {
                var corner = c.Center + half * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
                var p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            Boxes.Add((node, min, max));
        }
        foreach (var child in node.Children) Walk(child, m);
    }

    public Vector3 PositionOf(TemplateNode node) => world[node].Translation;

    /// <summary>The first solid box a ray straight down from <paramref name="from"/> meets, and the height of its top.</summary>
    public (TemplateNode Node, float Top)? CastDown(Vector3 from) =>
        Boxes.Where(b => from.X >= b.Min.X && from.X <= b.Max.X && from.Z >= b.Min.Z && from.Z <= b.Max.Z && b.Max.Y <= from.Y)
            .OrderByDescending(b => b.Max.Y).Select(b => ((TemplateNode, float)?)(b.Node, b.Max.Y)).FirstOrDefault();

    /// <summary>Whether the point lies inside a solid box (a coin stuck in a wall).</summary>
    public TemplateNode? InsideSolid(Vector3 p) =>
        Boxes.Where(b => p.X > b.Min.X && p.X < b.Max.X && p.Y > b.Min.Y && p.Y < b.Max.Y && p.Z > b.Min.Z && p.Z < b.Max.Z).Select(b => b.Node).FirstOrDefault();
}
