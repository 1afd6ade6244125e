/*
 * Drives the built program from outside: the test writes a script of JSON lines into a temporary
 * folder, Run starts CoinWalk.dll on it as a child process, and the screenshots the script takes
 * are then judged by their pixels. Differing compares two pictures and Count counts matching
 * colours, both over the same sampled rectangle. The pictures exist only once Run has returned,
 * and they go away with the folder in Dispose, so loading and asserting happen in between.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using CoinWalk.Content.Format.Records;

namespace CoinWalk.Desktop.Tests;

/// <summary>The home stand and the wardrobe drawn in the real program's window, driven by a host script.</summary>
[Collection(WindowCollection.Name)]
public sealed class WardrobeScreenshotTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("coinwalk-wardrobe-shots-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    static string Command(string name, string arg) => new JsonObject { ["cmd"] = name, ["arg"] = arg }.ToJsonString();

    /// <summary>
    /// The runtime type picks the arm, so ToJson is called with the concrete record type; another
    /// class ends in the exception.
    /// </summary>
    static string Json<T>(T value) where T : class => value switch
    {
        InventoryRoot i => WardrobeJson.ToJson(i),
        AvatarRoot a => WardrobeJson.ToJson(a),
        _ => throw new ArgumentException("not a wardrobe record"),
    };

    // pixels of the stand's middle (where the avatar's body is) that differ clearly between two pictures
    static int Differing(Png a, Png b)
    {
        var n = 0;
        // Every second pixel of a 120 by 180 area is sampled, 60 columns by 90 rows, so the result
        // lies between 0 and 5400. The limits in the assertions are shares of that number.
        for (var y = 300; y < 480; y += 2)
            for (var x = 580; x < 700; x += 2)
            {
                var (p, q) = (a.At(x, y), b.At(x, y));
                // The three channel differences are added up, so (200,120,40) against (200,100,10)
                // gives 50 and is not counted, while a difference of 61 in one channel is.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) n++;
            }
        return n;
    }

    static int Count(Png shot, Func<(int R, int G, int B), bool> colour)
    {
        var n = 0;
        // Keep this grid equal to the one in Differing: the limits in the test assume 5400
        // samples.
        for (var y = 300; y < 480; y += 2)
            for (var x = 580; x < 700; x += 2)
                if (colour(shot.At(x, y))) n++;
        return n;
    }

    [Fact]
    public void TwoAvatarsOnTheHomeStandLookDifferentAndASavedOutfitChangesTheAvatar()
    {
        WindowCollection.RequireDisplay();
        string Shot(string name) => Path.Combine(dir, name + ".png");
        var redTee = new Option { id = 1, name = "Red", material_name = "Tshirt_Red", price = 0, CloathingType = "top", CloathingSubType = "Tshirt", can_use = true };
        var clothing = new InventoryRoot { data = new InventoryData { inventory = [new Inventory { item = "top", options = [redTee] }] } };
        var avatars = new AvatarRoot { data = [new AvatarData { id = 0, name = "Zibo" }, new AvatarData { id = 2, name = "Tovin" }] };
        // Each entry becomes one line of the script file. Screenshot paths pass through JsonValue
        // so that backslashes and quotes are escaped, and the $$ strings leave single braces as
        // literal JSON. The tap positions are fixed numbers that belong to the 1280 by 720 window
        // requested below.
        string[] script =
        [
            Command("Gameplay_SetCharacter", "Zibo"),
            Command("GoToHomeScene", ""),
            """{"wait":1}""",
            $$"""{"screenshot":{{JsonValue.Create(Shot("zibo")).ToJsonString()}}}""",
            Command("ChangeAvatarInHomeScene", "Dorn"),
            """{"wait":0.5}""",
            $$"""{"screenshot":{{JsonValue.Create(Shot("dorn")).ToJsonString()}}}""",
            // in the wardrobe: the first card's Use, then Save; Zibo goes back on the stand in the red t-shirt
            Command("AvatarScene_ClothingJson", Json(clothing)),
            Command("AvatarScene_AvatarJson", Json(avatars)),
            Command("AvatarScene_SetAvatar", "Zibo"),
            Command("OpenEditAvatarScene", ""),
            """{"wait":1.5}""",
            $$"""{"screenshot":{{JsonValue.Create(Shot("store")).ToJsonString()}}}""",
            """{"tap":{"x":746,"y":289}}""",
            """{"wait":0.3}""",
            """{"tap":{"x":1165,"y":669}}""",
            """{"wait":0.3}""",
            Command("GoToHomeScene", ""),
            """{"wait":1}""",
            $$"""{"screenshot":{{JsonValue.Create(Shot("zibo-red")).ToJsonString()}}}""",
            """{"quit":true}""",
        ];
        var scriptFile = Path.Combine(dir, "wardrobe.jsonl");
        File.WriteAllLines(scriptFile, script);
        // The script's waits add up to 4.6 s, far below the 40 given here and the 120 s limit in
        // Run. The data folder sits inside the temporary one, so the saved outfit does not outlive
        // the test.
        var (code, output) = Run("--script", scriptFile, "--width", "1280", "--height", "720", "--data-dir", Path.Combine(dir, "data"), "--quit-after", "40");
        // Checked before any picture is loaded, so a failed run reports the program's own output
        // instead of a missing file.
        Assert.True(code == 0, output);

        var zibo = Png.Load(Shot("zibo"));
        var dorn = Png.Load(Shot("dorn"));
        var red = Png.Load(Shot("zibo-red"));
        Assert.True(Differing(zibo, dorn) > 300, $"Zibo and Dorn look alike on the stand ({Differing(zibo, dorn)} pixels differ)");
        // Zibo's own t-shirt is orange; the saved one is red
        static bool Orange((int R, int G, int B) c) => c.R > 150 && c.G is > 60 and < 160 && c.B < 90;
        // With these ranges (180,40,40) counts as Red only and (220,120,40) as Orange only.
        static bool Red((int R, int G, int B) c) => c.R > 110 && c.G < 70 && c.B < 75;
        Assert.True(Count(zibo, Orange) > 150, $"no orange t-shirt on the stand ({Count(zibo, Orange)})");
        // The limit is relative to the first picture: 1000 orange samples before allow at most 199
        // after. The assertion above guarantees at least 151 before, so the limit never falls
        // below 30.
        Assert.True(Count(red, Orange) < Count(zibo, Orange) / 5, $"the orange t-shirt stayed ({Count(red, Orange)})");
        Assert.True(Count(red, Red) > 150, $"no red t-shirt after the save ({Count(red, Red)})");
        Assert.True(Png.Load(Shot("store")).DistinctColours() > 40, "the wardrobe is nearly blank");
    }

    static (int Code, string Output) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "CoinWalk.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait; otherwise a child that fills one of the pipes would
        // block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the program did not exit within 120 s");
        }
        // The child has exited here, so Result only waits for the rest of the two streams.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
