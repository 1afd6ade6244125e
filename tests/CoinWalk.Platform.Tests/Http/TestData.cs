using System.Text;
using CoinWalk.Content.Format.Bundles;

namespace CoinWalk.TestSupport;

static class TestData
{
    /// <summary>A 1x1 PNG.</summary>
    public static byte[] TinyPng() =>
        Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");

    public static byte[] Bytes(int count, int seed = 1)
    {
        var data = new byte[count];
        new Random(seed).NextBytes(data);
        return data;
    }

    /// <summary>A bundle whose first asset is a small map template; padding makes it long enough for progress.</summary>
    public static byte[] MapBundle(string name = "map", int padding = 0)
    {
        var root = new TemplateNode("Map_" + name);
        root.Add(new TemplateNode("Ground"));
        var writer = new BundleWriter(name).AddTemplate("Map", new ObjectTemplate { Root = root });
        if (padding > 0) writer.AddData("padding", Encoding.UTF8.GetBytes("{\"p\":\"" + Convert.ToBase64String(Bytes(padding)) + "\"}"));
        return writer.ToBytes();
    }

    /// <summary>A valid bundle whose first asset is data, not a template.</summary>
    public static byte[] DataFirstBundle()
    {
        var root = new TemplateNode("Map");
        return new BundleWriter("datafirst")
            .AddData("info", Encoding.UTF8.GetBytes("{\"a\":1}"))
            .AddTemplate("Map", new ObjectTemplate { Root = root })
            .ToBytes();
    }
}
