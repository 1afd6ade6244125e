using System.Numerics;
using CoinWalk.Content.Generators.Characters;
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

    /// <summary>Turns every part green for one captured frame, then gives the parts their own materials back.</summary>
    sealed class Recolour : Engine.Component
    {
        public MeshRenderer? Avatar;
        public string[] Parts = [];
        public readonly List<Texture2D> Frames = [];
        readonly Material green = new(new Color(0, 1, 0)) { Unlit = true };
        int frame;

        protected override void Update()
        {
            frame++;
            if (frame is not (3 or 4 or 5)) return;
            foreach (var p in Parts) Avatar!.SetPartMaterial(p, frame == 4 ? green : null);
            // Answered after this frame is drawn: what it shows is the material set just now.
            ScreenCapture.Of(Engine).Request(t =>
            {
                Frames.Add(t);
                if (Frames.Count == 3) Engine.Application.RequestQuit();
            });
        }
    }

    [Fact]
    public void APartGivenItsOwnMaterialShowsItInTheFrameDrawnNext()
    {
        WindowCollection.RequireDisplay();
        var bytes = CharacterContentBuilder.AvatarGlb("Zibo");
        var glb = ModelAsset.FromGlb("Zibo", bytes);
        Recolour? recolour = null;
        var host = new DesktopHost(new DesktopHostOptions { Width = 200, Height = 200, Resizable = false, QuitAfterSeconds = 5 });
        host.Run(engine =>
        {
            engine.Scenes.Register("Wardrobe", scene =>
            {
                var cam = scene.CreateObject("Camera").AddComponent<Camera>();
                cam.ClearFlags = CameraClear.SolidColor;
                cam.BackgroundColor = Color.Black;
                cam.Transform.Position = new Vector3(0, 0.9f, -4f);
                cam.Transform.LookAt(new Vector3(0, 0.9f, 0));
                scene.CreateObject("Sun").AddComponent<DirectionalLight>();
                var avatar = scene.CreateObject("Avatar").AddComponent<MeshRenderer>();
                avatar.Model = glb;
                recolour = avatar.GameObject.AddComponent<Recolour>();
                recolour.Avatar = avatar;
                recolour.Parts = [.. GltfCheck.MeshPartNames(bytes)];
            });
            engine.Scenes.LoadImmediately("Wardrobe");
        });
        Assert.NotNull(recolour);
        Assert.Equal(3, recolour.Frames.Count);
        int Green(Texture2D t)
        {
            var n = 0;
            for (var i = 0; i < t.Pixels!.Length; i += 4)
                if (t.Pixels[i] < 10 && t.Pixels[i + 1] > 245 && t.Pixels[i + 2] < 10) n++;
            return n;
        }
        Assert.Equal(0, Green(recolour.Frames[0]));
        Assert.True(Green(recolour.Frames[1]) > 600, $"only {Green(recolour.Frames[1])} green pixels with every part recoloured");
        Assert.Equal(0, Green(recolour.Frames[2]));
    }
}
