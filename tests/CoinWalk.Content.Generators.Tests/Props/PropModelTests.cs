/*
 * Builds the prop files in memory and reads them back with the bundle reader, the glTF library and
 * the animation code. The tests hold the names, tags and structure of the coin and portal, as well
 * as the general model check on each .glb file.
 */
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Generators.Props;
using SharpGLTF.Schema2;

namespace CoinWalk.Content.Generators.Tests.Props;

public sealed class PropModelTests
{
    [Fact]
    public void EveryPropPassesTheBundleReadersModelCheck()
    {
        var files = PropContentBuilder.Build().ToList();
        foreach (var (path, bytes) in files.Where(f => f.Path.EndsWith(".glb", StringComparison.Ordinal)))
        {
            // A null answer means the check found no problem.
            Assert.Null(GltfCheck.Problem(bytes, _ => false));
            var model = ModelRoot.ParseGLB(bytes);
            Assert.All(model.LogicalNodes, n => Assert.Null(n.Skin));
            Assert.True(model.LogicalMeshes.Count > 0, path);
        }
    }

    [Fact]
    public void CoinHasTwoTaggedLogoFacesWithATexture()
    {
        var (_, bytes) = PropContentBuilder.Build().First(f => f.Path == "Props/Coin.glb");
        var model = ModelRoot.ParseGLB(bytes);
        // Nodes without extras or without a tag yield null and drop out. The rest keep their order
        // in the file, and the next check relies on it: front before back.
        var faces = model.LogicalNodes.Where(n => n.Extras?["tag"]?.GetValue<string>() == PropModels.LogoTag).ToList();
        Assert.Equal(["LogoFront", "LogoBack"], faces.Select(f => f.Name));
        Assert.All(faces, f => Assert.NotNull(f.Mesh!.Primitives[0].Material.FindChannel("BaseColor")!.Value.Texture));
        Assert.NotNull(model.LogicalNodes.SingleOrDefault(n => n.Name == "CoinHolder")?.VisualChildren.SingleOrDefault(n => n.Name == "MainCoinBody"));
    }

    [Fact]
    public void CustomCoinBundleReadsAsOneCoinTemplate()
    {
        // Reading the packed bytes back covers the bundle writing too; the template and the model
        // inside it are then checked separately.
        var bundle = ContentBundle.Read(PropContentBuilder.CustomCoin());
        var template = bundle.GetTemplate("customCoin");
        Assert.Equal(PropModels.CoinTag, template.Root.Tag);
        Assert.Equal(2, template.AllNodes().Count(n => n.Tag == PropModels.LogoTag));
        Assert.Null(GltfCheck.Problem(bundle.GetBytes("coin"), _ => false));
    }

    [Fact]
    public void PortalOpensOnItsFlag()
    {
        // The graph goes through its JSON form first, so a value lost in writing or reading shows
        // up as well as a fault in the graph.
        var graph = CoinWalk.Engine.Animation.AnimatorGraph.FromJson(CoinWalk.Engine.Animation.AnimationJson.WriteGraph(PropContentBuilder.PortalGraph()));
        Assert.Empty(graph.Problems);
        var sm = new CoinWalk.Engine.Animation.AnimatorStateMachine(graph);
        sm.SetBool("Portal", true);
        // Twenty steps of 0.02 seconds give the state machine 0.4 seconds to reach Open after the
        // flag is set.
        for (int i = 0; i < 20; i++) sm.Update(0.02f);
        Assert.Equal("Open", sm.CurrentStateName);
    }
}
