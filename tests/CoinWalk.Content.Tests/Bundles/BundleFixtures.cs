/*
 * Makes the in-memory input for the bundle tests. SampleBundle packs the template, model, picture
 * and data below through BundleWriter, while RawZip and Manifest go round the writer so that a
 * test can combine entries and manifest text freely. Every method builds its result anew, so a
 * test may change what it gets without affecting another.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Gltf;

namespace CoinWalk.Content.Tests.Bundles;

/// <summary>Small bundles for the reader tests, good and deliberately broken.</summary>
static class BundleFixtures
{
    /// <summary>
    /// Seven nodes in tree order: Map, Ground, Places, Place_0 to Place_2 and Zone. Zone carries
    /// the values that a lossy round trip would drop: a rotation, an uneven scale, the inactive
    /// flag and an offset trigger collider.
    /// </summary>
    public static ObjectTemplate SampleTemplate()
    {
        var root = new TemplateNode("Map") { Id = "root", Tag = "Environment1", Layer = 3 };
        var ground = root.Add(new TemplateNode("Ground", new Vector3(0, -0.5f, 0))
        {
            Id = "ground",
            Collider = TemplateCollider.Box(new Vector3(100, 1, 100)),
            Mesh = new TemplateMesh { Model = "city", MeshName = "Ground" },
            Material = new TemplateMaterial { Name = "Asphalt", Color = new Vector4(0.1f, 0.1f, 0.12f, 1) },
        });
        var places = root.Add(new TemplateNode("Places") { Id = "places" });
        for (var i = 0; i < 3; i++) places.Add(new TemplateNode($"Place_{i}", new Vector3(i * 1.5f, 0.2f, -3.25f)));
        root.Add(new TemplateNode("Zone")
        {
            Tag = "BillboardCutSCene",
            Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0, 0),
            Scale = new Vector3(2, 1, 0.5f),
            Active = false,
            Collider = TemplateCollider.Box(new Vector3(8, 0.5f, 6.5f), new Vector3(0, 1, 0.5f), trigger: true),
        });
        // The nodes referred to here, `ground` and `places`, both have an Id. The keys must match
        // the member names of the component that the instantiator tests register under this type
        // name.
        root.AddComponent("CollectablesPositions")
            .Set("StreetsSideWalksParent", TemplateValue.Ref(places))
            .Set("PlayerSpawnedPosition", TemplateValue.Of(new Vector3(1, 0.2f, 2)))
            .Set("count", 60)
            .Set("label", "sidewalk")
            .Set("targets", TemplateValue.Refs([ground, places]));
        return new ObjectTemplate { Root = root };
    }

    public static byte[] SampleGlb()
    {
        // The mesh is named "Ground" because the template's Ground node asks for that mesh in the
        // model "city".
        var b = new MeshBuilder();
        b.AddBox(GltfMaterial.Solid("Stone", 0.5f, 0.5f, 0.5f), Vector3.Zero, new Vector3(2, 3, 2));
        return GltfWriter.SingleMesh("Ground", b);
    }

    public static byte[] TinyPng() =>
        Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");

    /// <summary>
    /// The order of the calls matters: the tests expect the asset names in this order, and the
    /// template must come first to be found as FirstTemplate.
    /// </summary>
    public static byte[] SampleBundle() =>
        new BundleWriter("sample")
            .AddTemplate("Map", SampleTemplate())
            .AddModel("city", SampleGlb())
            .AddTexture("logo", TinyPng())
            .AddData("info", Encoding.UTF8.GetBytes("{\"a\":1}"))
            .ToBytes();

    /// <summary>A zip written entry by entry, for shapes the writer refuses to make.</summary>
    public static byte[] RawZip(params (string Name, byte[] Data)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive writes its directory when disposed, so it has to close before ToArray;
        // leaveOpen keeps the stream usable beyond that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(data);
            }
        return ms.ToArray();
    }

    /// <summary>
    /// Values go into the JSON unescaped, so a quote or backslash in an argument would break the
    /// manifest itself.
    /// </summary>
    public static byte[] Manifest(params (string Name, string Kind, string Path)[] assets)
    {
        var items = string.Join(",", assets.Select(a => $"{{\"name\":\"{a.Name}\",\"kind\":\"{a.Kind}\",\"path\":\"{a.Path}\"}}"));
        return Encoding.UTF8.GetBytes($"{{\"formatVersion\":1,\"name\":\"raw\",\"assets\":[{items}]}}");
    }

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}
