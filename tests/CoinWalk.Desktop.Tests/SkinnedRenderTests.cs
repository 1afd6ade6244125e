using System.Numerics;
using CoinWalk.Content.Characters;
using CoinWalk.Engine.Raylib;
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class SkinnedRenderTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("coinwalk-skin-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>Mean x of the pixels the avatar covers (the background is black), and how many there are.</summary>
    (double MeanX, int Count) DrawAvatar(string name, Matrix4x4[]? bones, params string[] hide)
    {
        var png = Path.Combine(dir, name + ".png");
        var glb = ModelAsset.FromGlb("Zibo", CharacterContentBuilder.AvatarGlb("Zibo"));
        var host = new DesktopHost(new DesktopHostOptions
        {
            Width = 320,
            Height = 240,
            Resizable = false,
            ScreenshotPath = png,
            ScreenshotAtSeconds = 0.1,
            QuitAfterSeconds = 0.2,
        });
        host.Run(engine =>
        {
            engine.Scenes.Register("Avatar", scene =>
            {
                var cam = scene.CreateObject("Camera").AddComponent<Camera>();
                cam.ClearFlags = CameraClear.SolidColor;
                cam.BackgroundColor = Color.FromBytes(0, 0, 80);
                cam.Transform.Position = new Vector3(0, 0.9f, -4f);
                cam.Transform.LookAt(new Vector3(0, 0.9f, 0));
                var light = scene.CreateObject("Sun").AddComponent<DirectionalLight>();
                light.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.6f, 0);
                var avatar = scene.CreateObject("Avatar").AddComponent<MeshRenderer>();
                avatar.Model = glb;
                avatar.BoneMatrices = bones;
                foreach (var part in hide) avatar.SetPartVisible(part, false);
            });
            engine.Scenes.LoadImmediately("Avatar");
        });
        Assert.True(host.ScreenshotWritten);
        var shot = Png.Load(png);
        double sum = 0;
        var count = 0;
        for (var y = 0; y < shot.Height; y++)
            for (var x = 0; x < shot.Width; x++)
                if (shot.At(x, y) is { } p && (p.R > 12 || p.G > 12 || Math.Abs(p.B - 80) > 12))
                {
                    sum += x;
                    count++;
                }
        return (count == 0 ? double.NaN : sum / count, count);
    }

    [Fact]
    public void AGeneratedAvatarDrawsInBindPoseAndFollowsTheSkinMatricesItIsGiven()
    {
        WindowCollection.RequireDisplay();
        var bind = DrawAvatar("bind", null);
        Assert.True(bind.Count > 1500, $"the avatar covers only {bind.Count} pixels");
        Assert.InRange(bind.MeanX, 130, 190);

        // Every joint moved one unit along +X: the whole body moves right on the screen.
        var moved = DrawAvatar("moved", Enumerable.Repeat(Matrix4x4.CreateTranslation(1, 0, 0), 128).ToArray());
        Assert.True(moved.Count > 1500, $"the moved avatar covers only {moved.Count} pixels");
        Assert.True(moved.MeanX > bind.MeanX + 40, $"bind pose at x {bind.MeanX:F0}, moved at {moved.MeanX:F0}");

        // Hiding garments by part name draws less of the model.
        var undressed = DrawAvatar("undressed", null, "Cloth_Jacket", "Cloth_Shirt", "Cloth_Tshirt", "Cloth_Rocket", "Cloth_Gun");
        Assert.True(undressed.Count < bind.Count, $"{undressed.Count} pixels with the garments hidden, {bind.Count} with them");
    }
}
