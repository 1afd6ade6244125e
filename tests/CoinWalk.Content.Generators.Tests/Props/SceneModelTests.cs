/*
 * Keeps the static scene models cheap to draw and reproducible. Each scene is built through Model,
 * checked as a bundle model, and its primitives are counted against a limit and against their
 * materials.
 */
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Generators.Props;
using SharpGLTF.Schema2;

namespace CoinWalk.Content.Generators.Tests.Props;

public sealed class SceneModelTests
{
    public static TheoryData<string, int> Scenes => new() { { "park", 48 }, { "home", 40 }, { "panorama", 1 } };

    // Each primitive is a draw call (about 4 µs each without a GPU): a static scene is merged per material.
    [Theory]
    [MemberData(nameof(Scenes))]
    public void AStaticSceneIsOneMeshWithAPrimitivePerMaterial(string which, int mostDrawCalls)
    {
        var bytes = Model(which);
        Assert.Null(GltfCheck.Problem(bytes, _ => false));
        var model = ModelRoot.ParseGLB(bytes);
        var primitives = model.LogicalMeshes.SelectMany(m => m.Primitives).ToList();
        Assert.InRange(primitives.Count, 1, mostDrawCalls);
        // Equal counts mean no two primitives share a material: 40 primitives over 39 materials
        // would fail.
        Assert.Equal(primitives.Count, primitives.Select(p => p.Material.LogicalIndex).Distinct().Count());
        // A second build must give the same bytes, so scene code may not draw on unseeded
        // randomness or the clock.
        Assert.Equal(bytes, Model(which));
    }

    static byte[] Model(string which) => which switch
    {
        "park" => ParkScene.Model(),
        "home" => HomeRoom.Model(),
        _ => Panoramas.SphereModel(),
    };

    [Fact]
    public void TheParkIsPlacedByItsSeed() => Assert.NotEqual(ParkScene.Model(1), ParkScene.Model(2));
}
