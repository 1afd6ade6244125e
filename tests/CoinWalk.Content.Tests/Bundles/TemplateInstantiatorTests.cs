/*
 * Follows templates from a bundle to live objects: TemplateInstantiator builds a template object
 * from the bundle and lists what it could not use in Problems, and GameObject.Instantiate then
 * makes the copy that lives in the scene. The tests that look at renderers, colliders and
 * materials go through ForEngine; the others use the plain constructor and look at the tree, the
 * component values and the problems. Places and Looks are the components that receive those
 * values, and they get them only if the registry knows them under the type name the template uses.
 */
using System.Numerics;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Templates;
using CoinWalk.Engine;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Rendering;
using static CoinWalk.Content.Tests.Bundles.BundleFixtures;

namespace CoinWalk.Content.Tests.Bundles;

public sealed class TemplateInstantiatorTests
{
    public enum Kind { Store, Bank }

    /// <summary>
    /// The member names, spelling included, are the keys of the "records" JSON in the misfit test,
    /// so renaming one here breaks the match there.
    /// </summary>
    public sealed class PlaceRecord
    {
        public bool isAvilable;
        public GameObject? AvilablePosition;
        public string resirvedBy = "";
    }

    /// <summary>
    /// Each member takes a different conversion: a reference to a Transform, a vector, a number, a
    /// string, a list of references, an enum, an array of records and an asset. Values are matched
    /// by member name, so these names must stay in step with the keys set in the templates.
    /// </summary>
    public sealed class Places : Component
    {
        public Transform? StreetsSideWalksParent;
        public Vector3 PlayerSpawnedPosition;
        public int count;
        public string label = "";
        public List<GameObject> targets = [];
        public Kind kind;
        public PlaceRecord[] records = [];
        public GameObject? prefab;
        /// <summary>
        /// A property among the fields, to show that values reach setters as well.
        /// </summary>
        public float Speed { get; set; }
    }

    /// <summary>
    /// Registered without a name of its own, so templates address it by the class name "Looks".
    /// </summary>
    public sealed class Looks : Component
    {
        public Material? nightLight;
        public Texture? picture;
        public Color backColor;
        public List<MeshRenderer> lamp = [];
    }

    [Fact]
    public void EngineBinderGivesRenderersCollidersAndMaterials()
    {
        using var host = new HeadlessHost(seed: 1);
        // The box is one unit high and its centre lies at -0.5, which puts its top at y = 0. The
        // raycast below relies on that.
        var root = new TemplateNode("Root") { Id = "root", Mesh = new TemplateMesh { Model = "city" }, Collider = TemplateCollider.Box(new(4, 1, 4), new(0, -0.5f, 0)) };
        var zone = root.Add(new TemplateNode("Zone") { Collider = TemplateCollider.Box(new(8, 0.5f, 6.5f), new(0, 1, 0.5f), trigger: true) });
        root.Add(new TemplateNode("Sign") { Mesh = new TemplateMesh { Model = "city" }, Material = new TemplateMaterial { Name = "Sign", Texture = "logo", Unlit = true } });
        root.AddComponent("Looks")
            .Set("nightLight", TemplateValue.Material(new TemplateMaterial { Name = "Night", Emission = new Vector3(1, 0.9f, 0.5f) }))
            .Set("picture", TemplateValue.Asset("logo"))
            .Set("backColor", TemplateValue.Color(0.1f, 0.2f, 0.3f))
            .Set("lamp", TemplateValue.Refs([root]));
        // The bundle name "b" is part of the model name that is checked below.
        var bytes = new BundleWriter("b").AddTemplate("Root", new ObjectTemplate { Root = root }).AddModel("city", SampleGlb()).AddTexture("logo", TinyPng()).ToBytes();

        var build = TemplateInstantiator.ForEngine(new ComponentRegistry().Register<Looks>()).CreateTemplate(ContentBundle.Read(bytes));
        var map = GameObject.Instantiate(build.Root);
        host.Step(1);

        Assert.Empty(build.Problems);
        var renderer = map.GetComponent<MeshRenderer>()!;
        Assert.Equal("b/city", renderer.Model!.Name);
        var sign = map.Transform.Find("Sign")!.GameObject.GetComponent<MeshRenderer>()!;
        // Two nodes that name the same model share one loaded object instead of loading it twice.
        Assert.Same(renderer.Model, sign.Model);
        Assert.True(sign.OverrideModelMaterials && sign.Material.Unlit);
        Assert.IsType<Texture2D>(sign.Material.MainTexture);
        Assert.Equal(new Vector3(4, 1, 4), map.GetComponent<BoxCollider>()!.Size);
        Assert.True(map.Transform.Find("Zone")!.GameObject.GetComponent<BoxCollider>()!.IsTrigger);
        var looks = map.GetComponent<Looks>()!;
        Assert.Equal(new Color(1, 0.9f, 0.5f), looks.nightLight!.Emissive);
        // The sign's material and the component's field reach the texture by different routes and
        // must still end up with one object.
        Assert.Same(sign.Material.MainTexture, looks.picture);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), looks.backColor);
        // The template refers to the node, but the list holds renderers, so the reference must
        // resolve to the renderer on that node's object.
        Assert.Same(renderer, Assert.Single(looks.lamp));
        // The ray falls from y = 3 and first crosses the Zone trigger, which spans y 0.75 to 1.25
        // (centre 1, height 0.5). The hit at 0 is the top of the root's box, so the trigger must
        // not stop the ray.
        Assert.True(host.Context.Physics().Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(0f, hit.Point.Y, 3);
        _ = zone;
    }

    [Fact]
    public void NodesNamingOneMeshDrawOnlyThatMesh()
    {
        var bundle = ContentBundle.Read(CoinWalk.Content.Generators.Props.PropContentBuilder.CustomCoin());

        var build = TemplateInstantiator.ForEngine(new ComponentRegistry()).CreateTemplate(bundle);

        // The registry is empty, so the coin's own component is the one problem allowed.
        Assert.All(build.Problems, p => Assert.Contains("unknown component type 'CollectableCoinController'", p));
        var renderers = build.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        // A node that names a mesh gets a model called bundle/model#mesh. Two nodes use LogoFace,
        // and the next assert wants them to share one model.
        Assert.Equal(["custom_coin/coin#MainCoinBody", "custom_coin/coin#LogoFace", "custom_coin/coin#LogoFace"], renderers.Select(r => r.Model!.Name));
        Assert.Same(renderers[1].Model, renderers[2].Model);
        // Compares the mesh in the full model with the one cut out for the renderer. Single proves
        // that no other mesh came along, the equal triangle count that nothing was lost, and the
        // last assert that the texture survived the cut.
        var source = SharpGLTF.Schema2.ModelRoot.ParseGLB(bundle.GetBytes("coin")).LogicalMeshes.Single(m => m.Name == "LogoFace");
        var part = SharpGLTF.Schema2.ModelRoot.ParseGLB(renderers[1].Model!.Data!).LogicalMeshes.Single();
        Assert.Equal(source.Primitives.Sum(p => p.GetTriangleIndices().Count()), part.Primitives.Sum(p => p.GetTriangleIndices().Count()));
        Assert.NotNull(part.Primitives[0].Material.FindChannel("BaseColor")!.Value.Texture);
    }

    /// <summary>
    /// Registers Places under the type name that SampleTemplate and the tests below write into
    /// their templates.
    /// </summary>
    static ComponentRegistry Registry() => new ComponentRegistry().Register<Places>("CollectablesPositions");

    [Fact]
    public void WriteReadInstantiateKeepsEverything()
    {
        using var host = new HeadlessHost(seed: 1);
        var bundle = ContentBundle.Read(SampleBundle());
        var build = new TemplateInstantiator(Registry()).CreateTemplate(bundle);
        Assert.True(build.Root.IsTemplate);
        Assert.Empty(build.Problems);

        var map = GameObject.Instantiate(build.Root);
        var expected = SampleTemplate().AllNodes().ToList();
        var actual = Flatten(map).ToList();
        // The loop below pairs nodes and objects by index, so the counts must agree first, and
        // Flatten must walk in the same order as AllNodes.
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            var (e, a) = (expected[i], actual[i]);
            // Index 0 is the root, whose name is left out of the comparison.
            if (i > 0) Assert.Equal(e.Name, a.Name);
            Assert.Equal(e.Tag, a.Tag);
            Assert.Equal(e.Layer, a.Layer);
            Assert.Equal(e.Active, a.ActiveSelf);
            Assert.Equal(e.Position, a.Transform.LocalPosition);
            // For unit quaternions the dot product is 1 when they are equal, so this allows a
            // little rounding. A negated quaternion would fail although it describes the same
            // rotation.
            Assert.True(Quaternion.Dot(e.Rotation, a.Transform.LocalRotation) > 0.99999f);
            Assert.Equal(e.Scale, a.Transform.LocalScale);
        }

        var places = map.GetComponent<Places>()!;
        // The reference must lead to the child of this copy, not to the template it was copied
        // from.
        Assert.Same(map.Transform.Find("Places"), places.StreetsSideWalksParent);
        Assert.Equal(new Vector3(1, 0.2f, 2), places.PlayerSpawnedPosition);
        Assert.Equal(60, places.count);
        Assert.Equal("sidewalk", places.label);
        Assert.Equal([map.Transform.Find("Ground")!.GameObject, map.Transform.Find("Places")!.GameObject], places.targets);
    }

    [Fact]
    public void UnknownTypesFieldsAndMisfitsAreReportedAndSkipped()
    {
        using var host = new HeadlessHost(seed: 1);
        var root = new TemplateNode("Root") { Id = "root" };
        // A real .NET type name that the registry does not hold. It must be skipped, not looked up
        // at run time.
        root.AddComponent("System.IO.File");
        // Good and bad values are mixed on purpose: the misfits must be reported without costing
        // the good ones next to them.
        root.AddComponent("CollectablesPositions")
            .Set("count", "many")
            .Set("Delete", true)
            .Set("kind", "Bank")
            .Set("label", "kept")
            .Set("Speed", 2.5f)
            .Set("StreetsSideWalksParent", TemplateValue.Ref("nobody"))
            .Set("records", new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject
            {
                ["isAvilable"] = true,
                ["AvilablePosition"] = TemplateValue.Ref("root"),
                ["colour"] = "red",
            }));
        var bytes = new BundleWriter("b").AddTemplate("Root", new ObjectTemplate { Root = root }).ToBytes();

        var build = new TemplateInstantiator(Registry()).CreateTemplate(ContentBundle.Read(bytes));

        Assert.Contains(build.Problems, p => p.Contains("unknown component type 'System.IO.File' skipped"));
        Assert.Contains(build.Problems, p => p.Contains("CollectablesPositions.count: value \"many\" does not fit Int32"));
        Assert.Contains(build.Problems, p => p.Contains("CollectablesPositions.Delete: no such field"));
        Assert.Contains(build.Problems, p => p.Contains("reference to unknown object 'nobody'"));
        Assert.Contains(build.Problems, p => p.Contains("records[0].colour: no such field"));
        var places = build.Root.GetComponent<Places>()!;
        // Places is the sole component left, so the skipped one leaves nothing behind.
        Assert.Single(build.Root.Components);
        // A value that does not fit leaves the member at its default.
        Assert.Equal(0, places.count);
        Assert.Equal("kept", places.label);
        Assert.Equal(Kind.Bank, places.kind);
        Assert.Equal(2.5f, places.Speed);
        // Nothing has been instantiated here, so "root" resolves to the template object itself.
        // The record is kept even though its unknown "colour" key was dropped.
        Assert.Same(build.Root, Assert.Single(places.records).AvilablePosition);
    }

    [Fact]
    public void AssetReferencesBecomeTemplatesOfTheirOwn()
    {
        using var host = new HeadlessHost(seed: 1);
        var root = new TemplateNode("Spawner");
        // Asset names another asset of the bundle, whereas Ref names a node within the same
        // template.
        root.AddComponent("CollectablesPositions").Set("prefab", TemplateValue.Asset("Coin"));
        var coin = new TemplateNode("Coin") { Tag = "Coins" };
        var bytes = new BundleWriter("b")
            .AddTemplate("Spawner", new ObjectTemplate { Root = root })
            .AddTemplate("Coin", new ObjectTemplate { Root = coin })
            .ToBytes();

        var build = new TemplateInstantiator(Registry()).CreateTemplate(ContentBundle.Read(bytes));
        var prefab = build.Root.GetComponent<Places>()!.prefab;

        Assert.NotNull(prefab);
        // The field holds a template, which has to be instantiated in turn before use, as the next
        // assert does.
        Assert.True(prefab!.IsTemplate);
        Assert.Equal("Coins", GameObject.Instantiate(prefab).Tag);
    }

    /// <summary>
    /// Depth first, each parent before its children.
    /// </summary>
    static IEnumerable<GameObject> Flatten(GameObject o)
    {
        yield return o;
        foreach (var c in o.Transform.Children)
            foreach (var d in Flatten(c.GameObject)) yield return d;
    }
}
