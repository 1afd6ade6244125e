using System.Numerics;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Generators.Media;
using CoinWalk.Engine.Animation;

namespace CoinWalk.Content.Generators.Props;

/// <summary>Writes the prop models, the portal's animator graph and the custom coin bundle (paths under Props/).</summary>
public static class PropContentBuilder
{
    public const string Folder = "Props";
    public const string CustomCoinBundle = Folder + "/custom_coin.bundle";

    public static IEnumerable<(string Path, byte[] Bytes)> Build(IProgress<string>? progress = null)
    {
        var logo = Pictures.CampaignLogo(0, 256).ToPng();
        var brand = Pictures.BrandLogo(256).ToPng();
        yield return ($"{Folder}/Coin.glb", PropModels.Coin("Coin", logo));
        yield return ($"{Folder}/HomeCoin.glb", PropModels.Coin("HomeCoin", brand, 0.6f, withPointer: false));
        yield return ($"{Folder}/RaceCoin.glb", PropModels.Coin("RaceCoin", brand, 0.25f, race: true, withPointer: false));
        yield return ($"{Folder}/Smiley.glb", PropModels.Smiley());
        yield return ($"{Folder}/HomeStand.glb", PropModels.HomeStand());
        yield return ($"{Folder}/SelfiePhone.glb", PropModels.Phone());
        yield return ($"{Folder}/Portal.glb", PropModels.Portal());
        yield return ($"{Folder}/Portal.animator.json", System.Text.Encoding.UTF8.GetBytes(AnimationJson.WriteGraph(PortalGraph())));
        yield return ($"{Folder}/Vehicles/Car.glb", PropModels.Vehicle("Car", 0xD0312D));
        yield return ($"{Folder}/Vehicles/Taxi.glb", PropModels.Vehicle("Taxi", 0xF4C20D));
        yield return ($"{Folder}/Vehicles/Van.glb", PropModels.Vehicle("Van", 0x2F6FD0, 4.8f, 2.0f));
        yield return ($"{Folder}/Vehicles/Bus.glb", PropModels.Vehicle("Bus", 0x2E9E5B, 10f, 2.9f, bus: true));
        yield return (CustomCoinBundle, CustomCoin());
        progress?.Report("props: coins, smiley, home stand, phone, portal, vehicles, custom coin bundle");
    }

    /// <summary>The portal shows while "Portal" is on; closed it holds its rest pose.</summary>
    public static AnimatorGraphData PortalGraph()
    {
        var g = new AnimatorGraphData { name = "Portal", defaultState = "Closed" };
        g.parameters.Add(new AnimatorParameterData { name = "Portal", type = AnimatorParameterType.Bool });
        g.states.Add(new AnimatorStateData { name = "Closed", clip = "" });
        g.states.Add(new AnimatorStateData { name = "Open", clip = "Portal", loop = true });
        g.transitions.Add(new AnimatorTransitionData { from = "Closed", to = "Open", duration = 0.2f, conditions = [new() { parameter = "Portal", mode = AnimatorConditionMode.If }] });
        g.transitions.Add(new AnimatorTransitionData { from = "Open", to = "Closed", duration = 0.2f, conditions = [new() { parameter = "Portal", mode = AnimatorConditionMode.IfNot }] });
        return g;
    }

    /// <summary>
    /// A single-object bundle with a campaign's own coin: the template "customCoin" (tag "Coins", a trigger
    /// sphere, the coin component) over a model whose logo faces carry the logo tag.
    /// </summary>
    public static byte[] CustomCoin()
    {
        var root = CustomCoinNode("coin");
        root.AddComponent("CollectableCoinController");
        return new BundleWriter("custom_coin").AddModel("coin", CustomCoinModel()).AddTemplate("customCoin", new ObjectTemplate { Root = root }).ToBytes();
    }

    /// <summary>The campaign's own coin model: a larger, thicker coin with its own logo baked in.</summary>
    public static byte[] CustomCoinModel() => PropModels.Coin("CustomCoin", Pictures.CampaignLogo(2, 256).ToPng(), 0.4f);

    /// <summary>
    /// The custom coin's object tree over the bundle model <paramref name="model"/> (see <see cref="CustomCoinModel"/>):
    /// "CoinHolder" / "MainCoinBody" with "LogoFront" and "LogoBack"; the caller adds the coin component.
    /// </summary>
    public static TemplateNode CustomCoinNode(string model)
    {
        var root = new TemplateNode("customCoin") { Tag = PropModels.CoinTag };
        root.Collider = new TemplateCollider { Shape = ColliderShape.Sphere, Radius = 0.6f, Center = new Vector3(0, 0.55f, 0), IsTrigger = true };
        var holder = root.Add(new TemplateNode("CoinHolder", new Vector3(0, 0.55f, 0)));
        var body = holder.Add(new TemplateNode("MainCoinBody") { Mesh = new TemplateMesh { Model = model, MeshName = "MainCoinBody" } });
        body.Add(new TemplateNode("LogoFront", new Vector3(0, 0, 0.04f))
        {
            Tag = PropModels.LogoTag,
            Mesh = new TemplateMesh { Model = model, MeshName = "LogoFace" },
        });
        body.Add(new TemplateNode("LogoBack", new Vector3(0, 0, -0.04f))
        {
            Tag = PropModels.LogoTag,
            Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI),
            Mesh = new TemplateMesh { Model = model, MeshName = "LogoFace" },
        });
        return root;
    }
}
