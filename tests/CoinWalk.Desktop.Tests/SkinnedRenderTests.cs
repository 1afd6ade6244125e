/*
 * Renders a generated skinned avatar in real windows and judges it by the pixels of the captured
 * frames and by the renderer's counters. Each test registers one scene, loads it and lets Run go
 * on until the host quits. In most tests a small component on the avatar counts its updates,
 * changes one thing at set frames, requests a capture and ends the run when it has what it needs;
 * the first test uses the host's timed screenshot instead. The assertions come after Run returns
 * and read the lists the component filled.
 */
using System.Numerics;
using CoinWalk.Content.Generators.Characters;
using CoinWalk.Engine.Raylib;
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Desktop.Tests;

/// <summary>
/// Shares an xUnit collection with the other window tests, so they run one after another instead of
/// opening windows side by side.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SkinnedRenderTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("coinwalk-skin-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>Mean x of the pixels the avatar covers (the background is black), and how many there are.</summary>
    (double MeanX, int Count) DrawAvatar(string name, Matrix4x4[]? bones, params string[] hide)
    {
        // Named per call, because one test draws several pictures into the same folder.
        var png = Path.Combine(dir, name + ".png");
        var glb = ModelAsset.FromGlb("Zibo", CharacterContentBuilder.AvatarGlb("Zibo"));
        // The screenshot is due at 0.1 s and the quit at 0.2 s, so the picture is taken while the
        // window is still open.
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
                // The pixel test below is written against this dark blue (0, 0, 80); change the
                // two together.
                cam.BackgroundColor = Color.FromBytes(0, 0, 80);
                cam.Transform.Position = new Vector3(0, 0.9f, -4f);
                cam.Transform.LookAt(new Vector3(0, 0.9f, 0));
                var light = scene.CreateObject("Sun").AddComponent<DirectionalLight>();
                light.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.6f, 0);
                var avatar = scene.CreateObject("Avatar").AddComponent<MeshRenderer>();
                avatar.Model = glb;
                // Null leaves the avatar in its bind pose.
                avatar.BoneMatrices = bones;
                foreach (var part in hide) avatar.SetPartVisible(part, false);
            });
            engine.Scenes.LoadImmediately("Avatar");
        });
        Assert.True(host.ScreenshotWritten);
        var shot = Png.Load(png);
        double sum = 0;
        var count = 0;
        // A pixel belongs to the avatar when red or green is above 12, or blue is more than 12
        // away from 80: (5, 5, 85) is background, (40, 5, 80) is avatar.
        for (var y = 0; y < shot.Height; y++)
            for (var x = 0; x < shot.Width; x++)
                if (shot.At(x, y) is { } p && (p.R > 12 || p.G > 12 || Math.Abs(p.B - 80) > 12))
                {
                    sum += x;
                    count++;
                }
        // With nothing covered the mean is NaN, which fails every range or greater-than check, so
        // an empty picture cannot pass for a centred avatar.
        return (count == 0 ? double.NaN : sum / count, count);
    }

    [Fact]
    public void AGeneratedAvatarDrawsInBindPoseAndFollowsTheSkinMatricesItIsGiven()
    {
        WindowCollection.RequireDisplay();
        var bind = DrawAvatar("bind", null);
        Assert.True(bind.Count > 1500, $"the avatar covers only {bind.Count} pixels");
        // The picture is 320 wide, so its centre is 160; the range allows 30 pixels either way for
        // an avatar that is not symmetric.
        Assert.InRange(bind.MeanX, 130, 190);

        // Every joint moved one unit along +X: the whole body moves right on the screen.
        var moved = DrawAvatar("moved", Enumerable.Repeat(Matrix4x4.CreateTranslation(1, 0, 0), 128).ToArray());
        // The same matrix for every joint moves the body rigidly, however the vertices are
        // weighted, so the covered area should stay large while its mean shifts.
        Assert.True(moved.Count > 1500, $"the moved avatar covers only {moved.Count} pixels");
        Assert.True(moved.MeanX > bind.MeanX + 40, $"bind pose at x {bind.MeanX:F0}, moved at {moved.MeanX:F0}");

        // Hiding garments by part name draws less of the model.
        var undressed = DrawAvatar("undressed", null, "Cloth_Jacket", "Cloth_Shirt", "Cloth_Tshirt", "Cloth_Rocket", "Cloth_Gun");
        Assert.True(undressed.Count < bind.Count, $"{undressed.Count} pixels with the garments hidden, {bind.Count} with them");
    }

    /// <summary>Turns every part green for one captured frame, then gives the parts their own materials back.</summary>
    sealed class Recolour : Engine.Component
    {
        /// <summary>
        /// Avatar and Parts are set by the scene's set-up right after the component is added,
        /// before Update uses them.
        /// </summary>
        public MeshRenderer? Avatar;
        public string[] Parts = [];
        public readonly List<Texture2D> Frames = [];
        /// <summary>
        /// Unlit, so the light cannot shade it and the captured pixels can be tested for nearly
        /// pure green.
        /// </summary>
        readonly Material green = new(new Color(0, 1, 0)) { Unlit = true };
        int frame;

        protected override void Update()
        {
            frame++;
            // Three captures in a row: own materials in frame 3, green in frame 4, own materials
            // again in frame 5.
            if (frame is not (3 or 4 or 5)) return;
            // A null material gives the part its own one back.
            foreach (var p in Parts) Avatar!.SetPartMaterial(p, frame == 4 ? green : null);
            // Answered after this frame is drawn: what it shows is the material set just now.
            ScreenCapture.Of(Engine).Request(t =>
            {
                Frames.Add(t);
                // Quitting waits for the third answer, so no capture is lost to the window
                // closing.
                if (Frames.Count == 3) Engine.Application.RequestQuit();
            });
        }
    }

    [Fact]
    public void APartGivenItsOwnMaterialShowsItInTheFrameDrawnNext()
    {
        WindowCollection.RequireDisplay();
        // The model and the list of part names come from the same bytes, so each name matches a
        // part of the model.
        var bytes = CharacterContentBuilder.AvatarGlb("Zibo");
        var glb = ModelAsset.FromGlb("Zibo", bytes);
        Recolour? recolour = null;
        // The component normally ends the run; the 5 s limit keeps a missing capture from hanging
        // the test, and the frame count below then fails.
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
        // Pixels are four bytes each, so the step is 4 and the first three are red, green and
        // blue.
        int Green(Texture2D t)
        {
            var n = 0;
            for (var i = 0; i < t.Pixels!.Length; i += 4)
                if (t.Pixels[i] < 10 && t.Pixels[i + 1] > 245 && t.Pixels[i + 2] < 10) n++;
            return n;
        }
        // The three counts together rule out a lag: a material applied one frame late would leave
        // Frames[1] without green and put it in Frames[2].
        Assert.Equal(0, Green(recolour.Frames[0]));
        Assert.True(Green(recolour.Frames[1]) > 600, $"only {Green(recolour.Frames[1])} green pixels with every part recoloured");
        Assert.Equal(0, Green(recolour.Frames[2]));
    }

    /// <summary>Captures the avatar with the part draws and merged, before and after an outfit change.</summary>
    sealed class MergeCompare : Engine.Component
    {
        public MeshRenderer? Avatar;
        public RaylibRenderer? Renderer;
        public string Recoloured = "", Hidden = "";
        public readonly List<(bool Merged, Texture2D Frame, int Calls)> Frames = [];
        /// <summary>
        /// MergesAfterChange is written at the second and again at the fourth capture; the value
        /// from the fourth is the one the test reads.
        /// </summary>
        public int MergesBeforeChange, MergesAfterChange;
        readonly Material green = new(new Color(0.1f, 0.8f, 0.2f));
        int frame;

        /// <summary>
        /// Frame 3 captures the separate parts and frame 4 the merged mesh; frame 6 changes the
        /// outfit; frames 7 and 8 repeat the pair. Frames[0] and [1] therefore show the first
        /// outfit, [2] and [3] the second.
        /// </summary>
        protected override void Update()
        {
            frame++;
            if (frame == 6)
            {
                // Read before the two changes below, so it counts merges of the first outfit
                // alone.
                MergesBeforeChange = Renderer!.SkinMerges;
                Avatar!.SetPartMaterial(Recoloured, green);
                Avatar.SetPartVisible(Hidden, false);
            }
            if (frame is not (3 or 4 or 7 or 8)) return;
            var merged = frame is 4 or 8;
            // Set before the capture is requested, so the frame about to be drawn uses it. It
            // stays on through frames 5 and 6, where nothing sets it.
            Renderer!.MergeSkins = merged;
            ScreenCapture.Of(Engine).Request(t =>
            {
                // DrawCalls is read in the callback, once the frame is drawn, so that it belongs
                // to the picture stored beside it.
                Frames.Add((merged, t, Renderer.DrawCalls));
                if (Frames.Count == 2) MergesAfterChange = Renderer.SkinMerges;
                if (Frames.Count == 4)
                {
                    MergesAfterChange = Renderer.SkinMerges;
                    Engine.Application.RequestQuit();
                }
            });
        }
    }

    [Fact]
    public void AMergedAvatarShowsTheSamePixelsAsItsPartsAndReMergesWhenTheOutfitChanges()
    {
        WindowCollection.RequireDisplay();
        var bytes = CharacterContentBuilder.AvatarGlb("Zibo");
        var glb = ModelAsset.FromGlb("Zibo", bytes);
        var names = GltfCheck.MeshPartNames(bytes);
        MergeCompare? compare = null;
        var host = new DesktopHost(new DesktopHostOptions { Width = 240, Height = 320, Resizable = false, QuitAfterSeconds = 8 });
        host.Run(engine =>
        {
            engine.Scenes.Register("Avatar", scene =>
            {
                var cam = scene.CreateObject("Camera").AddComponent<Camera>();
                cam.ClearFlags = CameraClear.SolidColor;
                cam.BackgroundColor = Color.Black;
                cam.Transform.Position = new Vector3(0, 0.9f, -2.4f);
                cam.Transform.LookAt(new Vector3(0, 0.9f, 0));
                scene.CreateObject("Sun").AddComponent<DirectionalLight>().Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.6f, 0);
                var avatar = scene.CreateObject("Avatar").AddComponent<MeshRenderer>();
                avatar.Model = glb;
                // a posed skin: the merged mesh must follow the bones as the parts do
                avatar.BoneMatrices = [.. Enumerable.Range(0, 128).Select(i => Matrix4x4.CreateTranslation(0.1f, 0.05f, 0))];
                // The first garment is recoloured and the last other one hidden, so the two
                // changes fall on different parts. First and Last throw if the model has no such
                // garment.
                var recoloured = names.First(n => n.StartsWith("Cloth_", StringComparison.Ordinal));
                compare = avatar.GameObject.AddComponent<MergeCompare>();
                compare.Avatar = avatar;
                // The merge switch and the counters are used through the concrete renderer, hence
                // the cast from the service's interface.
                compare.Renderer = (RaylibRenderer?)engine.GetService<IRenderer>();
                compare.Recoloured = recoloured;
                compare.Hidden = names.Last(n => n.StartsWith("Cloth_", StringComparison.Ordinal) && n != recoloured);
            });
            engine.Scenes.LoadImmediately("Avatar");
        });
        Assert.NotNull(compare);
        Assert.Equal(4, compare.Frames.Count);
        (int Differing, int Covered) Compare(Texture2D a, Texture2D b)
        {
            // Covered counts the pixels of the first picture whose channels add up to more than
            // 30. Differing adds the three channel differences and needs more than 40: (200, 100,
            // 50) against (190, 110, 45) gives 25 and passes as equal, against (180, 85, 40) it
            // gives 45 and differs.
            int differing = 0, covered = 0;
            for (var i = 0; i < a.Pixels!.Length; i += 4)
            {
                if (a.Pixels[i] + a.Pixels[i + 1] + a.Pixels[i + 2] > 30) covered++;
                if (Math.Abs(a.Pixels[i] - b.Pixels![i]) + Math.Abs(a.Pixels[i + 1] - b.Pixels[i + 1]) + Math.Abs(a.Pixels[i + 2] - b.Pixels[i + 2]) > 40) differing++;
            }
            return (differing, covered);
        }
        // Indexes into Frames: the parts and merged captures of the first outfit, then those of
        // the second.
        foreach (var (parts, merged) in ((int, int)[])[(0, 1), (2, 3)])
        {
            var (differing, covered) = Compare(compare.Frames[parts].Frame, compare.Frames[merged].Frame);
            // Also keeps the next check meaningful: two blank pictures would agree perfectly.
            Assert.True(covered > 3000, $"the avatar covers only {covered} pixels");
            // filtering in the atlas may move a texel here and there, never a garment's colour
            Assert.True(differing < covered / 50, $"{differing} of {covered} pixels differ between the part draws and the merged mesh");
            // Fewer draw calls prove that merging took place; equal pixels alone would also result
            // if the switch did nothing.
            Assert.True(compare.Frames[merged].Calls < compare.Frames[parts].Calls, $"merged {compare.Frames[merged].Calls} draw calls, parts {compare.Frames[parts].Calls}");
        }
        // the outfit change is seen: the recoloured, partly undressed avatar differs from the first look, merged anew once
        Assert.True(Compare(compare.Frames[1].Frame, compare.Frames[3].Frame).Differing > 200);
        // One merge for the first outfit and one more for the second. A total of 2 also means that
        // switching merging off in frame 7 and on again in frame 8 did not cost another.
        Assert.Equal(1, compare.MergesBeforeChange);
        Assert.Equal(2, compare.MergesAfterChange);
    }

    /// <summary>Walks the avatar away from the camera, noting the merged triangles and the pixels it covers.</summary>
    sealed class WalkAway : Engine.Component
    {
        public RaylibRenderer? Renderer;
        public readonly List<(float Distance, int Triangles, int Pixels)> Seen = [];
        /// <summary>
        /// Distances from the camera, which stands at z = -2.4.
        /// </summary>
        static readonly float[] distances = [2.4f, 8f, 25f];
        int frame;

        protected override void Update()
        {
            // the coarser levels are worked out aside after the first frame merges the avatar
            if (Renderer!.DetailLevelsPending) return;
            // Not reached while levels are pending, so the schedule below holds however long they
            // take.
            frame++;
            // Captures fall on frames 1, 5 and 9, giving i = 0, 1 and 2. Frame 13 gives i = 3,
            // past the last distance, and ends the run after the earlier captures have had time to
            // be answered.
            if (frame % 4 != 1) return;
            var i = frame / 4;
            if (i >= distances.Length)
            {
                Engine.Application.RequestQuit();
                return;
            }
            var distance = distances[i];
            // Turns a camera distance into a world position: 2.4 gives z = 0, 8 gives 5.6 and 25
            // gives 22.6.
            Transform.Position = new Vector3(0, 0, distance - 2.4f);
            ScreenCapture.Of(Engine).Request(t =>
            {
                var pixels = 0;
                for (var p = 0; p < t.Pixels!.Length; p += 4)
                    if (t.Pixels[p] + t.Pixels[p + 1] + t.Pixels[p + 2] > 30) pixels++;
                // The triangle count is read after the draw, and the distance is the closure's own
                // copy, so the three values describe one frame.
                Seen.Add((distance, Renderer!.MergedTriangles, pixels));
            });
        }
    }

    [Fact]
    public void AnAvatarFarAwayIsDrawnWithFewerTrianglesAndStillShows()
    {
        WindowCollection.RequireDisplay();
        var glb = ModelAsset.FromGlb("Zibo", CharacterContentBuilder.AvatarGlb("Zibo"));
        WalkAway? walk = null;
        var host = new DesktopHost(new DesktopHostOptions { Width = 320, Height = 240, Resizable = false, QuitAfterSeconds = 8 });
        host.Run(engine =>
        {
            engine.Scenes.Register("Avatar", scene =>
            {
                var cam = scene.CreateObject("Camera").AddComponent<Camera>();
                cam.ClearFlags = CameraClear.SolidColor;
                cam.BackgroundColor = Color.Black;
                cam.Transform.Position = new Vector3(0, 0.9f, -2.4f);
                scene.CreateObject("Sun").AddComponent<DirectionalLight>();
                var avatar = scene.CreateObject("Avatar").AddComponent<MeshRenderer>();
                avatar.Model = glb;
                walk = avatar.GameObject.AddComponent<WalkAway>();
                walk.Renderer = (RaylibRenderer?)engine.GetService<IRenderer>();
            });
            engine.Scenes.LoadImmediately("Avatar");
        });
        Assert.NotNull(walk);
        Assert.Equal(3, walk.Seen.Count);
        var (near, middle, far) = (walk.Seen[0], walk.Seen[1], walk.Seen[2]);
        // Each step away must drop triangles, which also shows that 8 and 25 fall into different
        // levels.
        Assert.True(middle.Triangles < near.Triangles && far.Triangles < middle.Triangles,
            $"triangles at 2.4, 8 and 25 m: {near.Triangles}, {middle.Triangles}, {far.Triangles}");
        Assert.True(far.Triangles < near.Triangles / 3, $"{far.Triangles} triangles far away, {near.Triangles} near");
        // Guards against meeting the triangle limits by not drawing the avatar at all.
        Assert.True(far.Pixels > 20, $"the far avatar covers {far.Pixels} pixels");
    }

    /// <summary>Draws the avatar at each level of detail in turn, at one place and in one pose.</summary>
    sealed class EachLevel : Engine.Component
    {
        public RaylibRenderer? Renderer;
        public readonly List<(Texture2D Frame, int Triangles)> Frames = [];
        /// <summary>
        /// Overwritten on each capturing update, so the test sees the last value read.
        /// </summary>
        public int Groups;
        int frame;

        protected override void Update()
        {
            if (Renderer!.DetailLevelsPending) return;
            frame++;
            if (frame < 3) return;
            // Frames 3 to 7 ask for levels 0 to 4, one capture each, so the index in Frames is the
            // level asked for.
            var level = frame - 3;
            // Forced, so the level changes while the avatar keeps its place and size, and the
            // pictures can be compared pixel by pixel.
            Renderer!.ForcedDetailLevel = level;
            Groups = Renderer.MostMergedGroups;
            ScreenCapture.Of(Engine).Request(t =>
            {
                Frames.Add((t, Renderer.MergedTriangles));
                if (Frames.Count == 5) Engine.Application.RequestQuit();
            });
        }
    }

    [Fact]
    public void EveryLevelOfDetailKeepsTheAvatarsOutlineAndColoursAndFollowsItsBones()
    {
        WindowCollection.RequireDisplay();
        var glb = ModelAsset.FromGlb("Zibo", CharacterContentBuilder.AvatarGlb("Zibo"));
        EachLevel? each = null;
        var host = new DesktopHost(new DesktopHostOptions { Width = 240, Height = 320, Resizable = false, QuitAfterSeconds = 8 });
        host.Run(engine =>
        {
            engine.Scenes.Register("Avatar", scene =>
            {
                var cam = scene.CreateObject("Camera").AddComponent<Camera>();
                cam.ClearFlags = CameraClear.SolidColor;
                cam.BackgroundColor = Color.Black;
                cam.Transform.Position = new Vector3(0, 0.9f, -2.4f);
                cam.Transform.LookAt(new Vector3(0, 0.9f, 0));
                scene.CreateObject("Sun").AddComponent<DirectionalLight>().Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.6f, 0);
                var avatar = scene.CreateObject("Avatar").AddComponent<MeshRenderer>();
                avatar.Model = glb;
                // every bone moved aside: a level that left its bones out would stand elsewhere
                avatar.BoneMatrices = [.. Enumerable.Range(0, 128).Select(i => Matrix4x4.CreateTranslation(0.35f, 0.05f, 0))];
                each = avatar.GameObject.AddComponent<EachLevel>();
                each.Renderer = (RaylibRenderer?)engine.GetService<IRenderer>();
            });
            engine.Scenes.LoadImmediately("Avatar");
        });
        Assert.NotNull(each);
        Assert.Equal(5, each.Frames.Count);
        // its cloth, skin and eyes differ in roughness, yet come down to a few draws
        Assert.InRange(each.Groups, 1, 3);
        // Returns one flag per pixel, the number set and the mean colour of those pixels alone, so
        // the background does not dilute it. A pixel whose channels add up to 30 or less is
        // background; with none covered the mean is zero instead of a division by zero.
        static (bool[] Covered, int Count, Vector3 Mean) Read(Texture2D t)
        {
            var covered = new bool[t.Pixels!.Length / 4];
            var sum = Vector3.Zero;
            var count = 0;
            for (var i = 0; i < covered.Length; i++)
            {
                var (r, g, b) = (t.Pixels[i * 4], t.Pixels[i * 4 + 1], t.Pixels[i * 4 + 2]);
                if (r + g + b <= 30) continue;
                covered[i] = true;
                sum += new Vector3(r, g, b);
                count++;
            }
            return (covered, count, count == 0 ? Vector3.Zero : sum / count);
        }
        // Level 0 is the full mesh and the reference for the others.
        var full = Read(each.Frames[0].Frame);
        Assert.True(full.Count > 3000, $"the avatar covers only {full.Count} pixels");
        // the outline each level must keep of the full one (a level that left its bones out stands elsewhere)
        double[] overlapAtLeast = [1, 0.95, 0.9, 0.8];
        // Levels 1 to 3 are compared with the full mesh; the capture for level 4 is checked after
        // the loop by its triangle count.
        for (var level = 1; level < 4; level++)
        {
            var (frame, triangles) = each.Frames[level];
            Assert.True(triangles < each.Frames[level - 1].Triangles, $"level {level}: {triangles} triangles, level {level - 1}: {each.Frames[level - 1].Triangles}");
            var seen = Read(frame);
            // Overlap is the pixels covered in both pictures over those covered in either, so
            // missing and extra pixels both lower it. With 4000 pixels in full and 3800 of them
            // kept, it is 0.95, just enough for level 1.
            int both = 0, either = 0;
            for (var i = 0; i < full.Covered.Length; i++)
            {
                if (full.Covered[i] && seen.Covered[i]) both++;
                if (full.Covered[i] || seen.Covered[i]) either++;
            }
            // The cast avoids integer division, which would give 0 for any partial overlap; either
            // is above zero because full covers more than 3000 pixels.
            var overlap = both / (double)either;
            Assert.True(overlap >= overlapAtLeast[level], $"level {level}: outline overlap {overlap:F3} with the full mesh");
            // no layer under the clothes shows through, no garment loses its colour
            var shift = Vector3.Abs(seen.Mean - full.Mean);
            // The channel that moved furthest decides, so a shift in one colour cannot be averaged
            // away by the other two.
            Assert.True(Math.Max(shift.X, Math.Max(shift.Y, shift.Z)) < 20, $"level {level}: mean colour {seen.Mean}, full {full.Mean}");
        }
        // the coarsest is hundreds of triangles; asking past it keeps it
        Assert.True(each.Frames[3].Triangles < each.Frames[0].Triangles / 12, $"{each.Frames[3].Triangles} triangles at the coarsest level, {each.Frames[0].Triangles} in full");
        // Level 4 draws as many triangles as level 3, so a request past the end is held at the
        // last level.
        Assert.Equal(each.Frames[3].Triangles, each.Frames[4].Triangles);
    }
}
