using System.Numerics;
using System.Text.Json.Nodes;
using CoinWalk.Content.Format.Catalogue;
using CoinWalk.Content.Generators.Media;

namespace CoinWalk.Content.Generators.SampleContent;

/// <summary>
/// The assistant bot's page: a news page rendered as a picture, as the host app would hand the module. Listed in
/// the catalogue under "assistant" ("page": its address).
/// </summary>
public sealed class AssistantPart : ISampleContentPart
{
    public const string PagePath = "pictures/bot/news.png";

    public string Name => "assistant";
    public int Order => 310;

    public void Write(SampleContentContext context)
    {
        var address = context.WriteFile(PagePath, NewsPage().ToPng());
        context.Catalogue.SetSection("assistant", new JsonObject { ["page"] = address });
    }

    /// <summary>A web page of the rewards app's news: a header, a lead picture and headline cards.</summary>
    public static Canvas NewsPage(int width = 1600, int height = 900)
    {
        var white = Canvas.Rgb(250, 250, 252);
        var ink = Canvas.Rgb(38, 50, 56);
        var brand = Canvas.Rgb(255, 179, 0);
        var page = new Canvas(width, height, white);
        page.Rect(0, 0, width, 150, Canvas.Rgb(33, 150, 243));
        page.Circle(100, 75, 48, brand);
        page.Circle(100, 75, 30, Canvas.Rgb(255, 224, 130));
        page.Text("QUILO NEWS", 180, 40, 70, Vector4.One);
        // the lead story: a sunny park picture
        page.Rect(60, 200, 900, 840, Canvas.Rgb(129, 212, 250), 24);
        page.Rect(60, 620, 900, 840, Canvas.Rgb(102, 187, 106), 24);
        page.Circle(760, 330, 70, Canvas.Rgb(255, 238, 88));
        for (var k = 0; k < 5; k++)
        {
            var x = 160 + k * 150f;
            page.Rect(x - 8, 520, x + 8, 640, Canvas.Rgb(121, 85, 72));
            page.Circle(x, 500, 60, Canvas.Rgb(56, 142, 60));
        }
        page.Circle(480, 700, 46, brand);
        page.Ring(480, 700, 46, 8, Canvas.Rgb(255, 143, 0));
        string[] headlines = ["DOUBLE COINS", "NEW MAP: MARS", "RACE TODAY 6PM", "WIN A HOODIE"];
        for (var k = 0; k < headlines.Length; k++)
        {
            var y = 200 + k * 165f;
            page.Rect(960, y, 1540, y + 140, Canvas.Rgb(236, 239, 241), 20);
            page.Rect(960, y, 980, y + 140, k % 2 == 0 ? brand : Canvas.Rgb(33, 150, 243), 6);
            page.Text(headlines[k], 1010, y + 30, 36, ink);
            page.Rect(1010, y + 95, 1440, y + 108, Canvas.Rgb(176, 190, 197), 6);
        }
        return page;
    }
}
