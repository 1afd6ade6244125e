/*
 * Checks that ContentBundle gives back what BundleWriter wrote and turns bad input into an error
 * text instead of an exception. The bad input comes in three forms: a table of hand-made faults,
 * random damage to a good archive, and random edits to the template JSON inside an otherwise valid
 * archive. The two random tests also instantiate templates from what still reads, so a value that
 * the reader lets through must not break the later stage either. The last tests tighten
 * BundleLimits to provoke the size and count refusals with small input.
 */
using System.Text.Json;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Templates;
using SharpGLTF.Schema2;
using static CoinWalk.Content.Tests.Bundles.BundleFixtures;

namespace CoinWalk.Content.Tests.Bundles;

public sealed class BundleReaderTests
{
    [Fact]
    public void WrittenBundleReadsBackExactly()
    {
        var template = SampleTemplate();
        var bytes = SampleBundle();

        var bundle = ContentBundle.Read(bytes);

        // The names come back in the order in which they were added to the writer.
        Assert.Equal(["Map", "city", "logo", "info"], bundle.AssetNames);
        Assert.Equal(BundleAssetKind.Model, bundle.KindOf("city"));
        Assert.Equal(TinyPng(), bundle.GetBytes("logo"));
        Assert.NotNull(bundle.FirstTemplate);
        // Exact: the read template serialises to the very same JSON, floats and quaternions included.
        Assert.Equal(JsonSerializer.Serialize(template, BundleJson.Options), JsonSerializer.Serialize(bundle.FirstTemplate, BundleJson.Options));
        var zone = bundle.FirstTemplate!.Root.Find("Zone")!;
        Assert.False(zone.Active);
        Assert.True(zone.Collider!.IsTrigger);
        // Compared with a fresh template and without tolerance, so the rotation must survive the
        // JSON to the last bit.
        Assert.Equal(SampleTemplate().Root.Find("Zone")!.Rotation, zone.Rotation);
        // The same content always gives the same bytes.
        Assert.Equal(bytes, SampleBundle());
    }

    [Fact]
    public void WrittenModelLoadsWithAStandardReader()
    {
        var bundle = ContentBundle.Read(SampleBundle());
        var model = ModelRoot.ParseGLB(bundle.GetBytes("city"));
        // A box without its bottom: five faces, ten triangles.
        Assert.Equal(10, model.LogicalMeshes[0].Primitives[0].GetTriangleIndices().Count());
        // A required extension would shut out readers that do not know it.
        Assert.Empty(model.ExtensionsRequired);
    }

    [Fact]
    public void FirstAssetThatIsNoTemplateLeavesNoMapTemplate()
    {
        // The bundle does hold a template, but in second place. FirstTemplate looks at the first
        // asset alone, so the result is null.
        var bytes = new BundleWriter("x").AddTexture("logo", TinyPng()).AddTemplate("Map", SampleTemplate()).ToBytes();
        Assert.Null(ContentBundle.Read(bytes).FirstTemplate);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the bytes, and a fragment the error must
    /// contain. Where the fault lies in an asset, the manifest around it is valid, so that reading
    /// gets as far as the fault. Some faults are in the values rather than the syntax: 1e39 is
    /// legal JSON but beyond the range of a float (about 3.4e38), and the 200 nested arrays are
    /// balanced, so only their depth can be refused.
    /// </summary>
    public static TheoryData<string, byte[], string> BadBundles() => new()
    {
        { "not a zip", Utf8("hello, not a zip"), "not a bundle" },
        { "no manifest", RawZip(("a.txt", Utf8("x"))), "no manifest.json" },
        { "escaping entry", RawZip(("manifest.json", Manifest(("m", "template", "t.json"))), ("../evil.json", Utf8("{}"))), "'..' in path" },
        { "absolute entry", RawZip(("manifest.json", Manifest(("m", "template", "t.json"))), ("/etc/passwd", Utf8("{}"))), "absolute path" },
        { "escaping asset path", RawZip(("manifest.json", Manifest(("m", "template", "a/../../t.json")))), "'..' in path" },
        { "missing entry", RawZip(("manifest.json", Manifest(("m", "template", "t.json")))), "does not hold" },
        { "broken manifest", RawZip(("manifest.json", Utf8("{\"formatVersion\":1,"))), "'manifest.json' is malformed JSON" },
        { "future format", RawZip(("manifest.json", Utf8("{\"formatVersion\":9,\"assets\":[]}"))), "format version 9" },
        { "broken template", RawZip(("manifest.json", Manifest(("m", "template", "t.json"))), ("t.json", Utf8("{\"root\":{\"name\":\"a\",}"))), "'m' is malformed JSON at line 1" },
        { "wrong value type", RawZip(("manifest.json", Manifest(("m", "template", "t.json"))), ("t.json", Utf8("{\"root\":{\"layer\":\"three\"}}"))), "'m' is malformed JSON" },
        { "huge position", RawZip(("manifest.json", Manifest(("m", "template", "t.json"))), ("t.json", Utf8("{\"root\":{\"position\":{\"x\":1e39,\"y\":0,\"z\":0}}}"))), "not a finite number" },
        { "negative collider", RawZip(("manifest.json", Manifest(("m", "template", "t.json"))), ("t.json", Utf8("{\"root\":{\"collider\":{\"shape\":\"box\",\"size\":{\"x\":-1,\"y\":1,\"z\":1}}}}"))), "negative or non-finite" },
        { "duplicate ids", RawZip(("manifest.json", Manifest(("m", "template", "t.json"))), ("t.json", Utf8("{\"root\":{\"id\":\"a\",\"children\":[{\"id\":\"a\"}]}}"))), "id 'a' twice" },
        { "draco model", RawZip(("manifest.json", Manifest(("m", "model", "m.gltf"))), ("m.gltf", Utf8("{\"asset\":{\"version\":\"2.0\"},\"extensionsUsed\":[\"KHR_draco_mesh_compression\"],\"extensionsRequired\":[\"KHR_draco_mesh_compression\"]}"))), "KHR_draco_mesh_compression" },
        { "model buffer outside", RawZip(("manifest.json", Manifest(("m", "model", "m.gltf"))), ("m.gltf", Utf8("{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"uri\":\"../../secret.bin\",\"byteLength\":4}]}"))), "does not name an entry" },
        { "fake picture", RawZip(("manifest.json", Manifest(("p", "texture", "p.png"))), ("p.png", Utf8("GIF89a"))), "neither PNG nor JPEG" },
        { "deep JSON", RawZip(("manifest.json", Manifest(("d", "data", "d.json"))), ("d.json", Utf8(new string('[', 200) + new string(']', 200)))), "'d' is malformed JSON" },
    };

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void BadBundleFailsWithItsReason(string what, byte[] bytes, string expected)
    {
        // The fragment is matched with Contains, so the rest of the message may change freely, but
        // the fragments in the table are fixed wording.
        var ok = ContentBundle.TryRead(bytes, out var bundle, out var error);

        Assert.False(ok, what);
        Assert.Null(bundle);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void DamagedBundlesNeverThrow()
    {
        var good = SampleBundle();
        // The fixed seed repeats the same damage in every run, so a failure can be reproduced.
        var random = new Random(11);
        for (var i = 0; i < 400; i++)
        {
            // Damage goes into a copy; otherwise it would pile up from round to round.
            var bad = (byte[])good.Clone();
            // The upper bound is exclusive, so one to seven bytes are overwritten. A new byte can
            // equal the old one, which means that some variants may stay intact.
            var flips = random.Next(1, 8);
            for (var f = 0; f < flips; f++) bad[random.Next(bad.Length)] = (byte)random.Next(256);
            // Every fifth variant, 80 of the 400, is also cut short. The length can be anything
            // from zero to one below the full size, so empty input is possible too.
            if (i % 5 == 0) bad = bad[..random.Next(bad.Length)];
            var ok = ContentBundle.TryRead(bad, out var bundle, out var error);
            // Both outcomes are allowed, but each must bring its result: a bundle on success, a
            // non-empty error on failure.
            Assert.True(ok ? bundle is not null : error.Length > 0);
            // What reads can be turned into objects, whatever it holds.
            if (ok && bundle!.FirstTemplate is not null) TemplateInstantiator.ForEngine(new ComponentRegistry()).CreateTemplate(bundle);
        }
    }

    [Fact]
    public void OddTemplatesReadOrFailButNeverThrow()
    {
        // One host serves all the rounds, as the variants that read are instantiated and stepped
        // in it.
        using var host = new CoinWalk.Engine.Hosting.HeadlessHost(seed: 2);
        var json = JsonSerializer.Serialize(SampleTemplate(), BundleJson.Options);
        // Digits, JSON punctuation and letters from true, false and null: such replacements have a
        // fair chance of leaving JSON that parses but holds odd values.
        const string alphabet = "0123456789-.e\"{}[],:tfnul ";
        var random = new Random(5);
        var instantiated = 0;
        for (var i = 0; i < 600; i++)
        {
            var chars = json.ToCharArray();
            // The start value is drawn once, so one to three characters are replaced.
            for (var f = random.Next(1, 4); f > 0; f--) chars[random.Next(chars.Length)] = alphabet[random.Next(alphabet.Length)];
            var bytes = RawZip(("manifest.json", Manifest(("m", "template", "t.json"))), ("t.json", Utf8(new string(chars))));
            // A refused variant is a fine result. From here on nothing catches exceptions, so any
            // throw while building, instantiating or stepping fails the test.
            if (!ContentBundle.TryRead(bytes, out var bundle, out _)) continue;
            var build = TemplateInstantiator.ForEngine(new ComponentRegistry()).CreateTemplate(bundle!);
            CoinWalk.Engine.GameObject.Instantiate(build.Root);
            host.Step(1);
            instantiated++;
        }
        // Without this floor the test would also pass if nearly every variant were refused and the
        // instantiator hardly ran.
        Assert.True(instantiated > 50, $"only {instantiated} variants were valid");
    }

    [Fact]
    public void OversizeEntryIsRefusedBeforeItIsUnpacked()
    {
        // Zeros compress to a few bytes, so the archive stays small and the limit must be held
        // against the unpacked size. They are not valid JSON either; the size message expected
        // below shows that the size is checked before parsing.
        var big = new byte[5000];
        var bytes = RawZip(("manifest.json", Manifest(("d", "data", "d.json"))), ("d.json", big));
        var limits = BundleLimits.Default with { MaxEntryBytes = 4096 };

        var ok = ContentBundle.TryRead(bytes, out _, out var error, limits);

        Assert.False(ok);
        Assert.Contains("'d.json' is 5000 bytes; at most 4096", error);
    }

    [Fact]
    public void TooManyEntriesAreRefused()
    {
        // Makes 21 entries, the manifest and e0 to e19, against a limit of 10. The manifest names
        // a single asset, so it is the number of zip entries that gets refused.
        var entries = Enumerable.Range(0, 20).Select(i => ($"e{i}", Utf8("x"))).Prepend(("manifest.json", Manifest(("a", "data", "e0")))).ToArray();
        var ok = ContentBundle.TryRead(RawZip(entries), out _, out var error, BundleLimits.Default with { MaxEntries = 10 });
        Assert.False(ok);
        Assert.Contains("at most 10", error);
    }
}
