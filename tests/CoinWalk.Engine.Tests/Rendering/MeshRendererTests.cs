using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Engine.Tests.Rendering;

public sealed class MeshRendererTests
{
    [Fact]
    public void PartMaterialsAreSetClearedAndCopiedPerInstance()
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("Avatar");
        var renderer = template.AddComponent<MeshRenderer>();
        var red = new Material(new Color(1, 0, 0));
        renderer.SetPartMaterial("Shirt", red);
        Assert.Same(red, renderer.PartMaterial("Shirt"));
        Assert.Null(renderer.PartMaterial("Trousers"));

        // A copy dresses on its own: recolouring it leaves the template (and other copies) as they were.
        var copy = GameObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        Assert.Same(red, copy.PartMaterial("Shirt"));
        var blue = new Material(new Color(0, 0, 1));
        copy.SetPartMaterial("Shirt", blue);
        copy.SetPartMaterial("Trousers", blue);
        Assert.Same(red, renderer.PartMaterial("Shirt"));
        Assert.Single(renderer.PartMaterials);

        // Null gives the part its own material back.
        copy.SetPartMaterial("Shirt", null);
        Assert.Null(copy.PartMaterial("Shirt"));
        Assert.Equal(["Trousers"], copy.PartMaterials.Keys);
    }
}
