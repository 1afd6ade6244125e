/*
 * Checks the avatars' geometry rather than their structure: meshes are closed and welded, limbs
 * stay out of the torso while clips play, silhouettes differ from behind, and arms are not held
 * out by accident. The mesh tests work on index topology of the parsed GLB. The limb test skins
 * vertices itself from AvatarGeometry and HumanoidRig, and the look-alike test renders small
 * pictures through ModelPreview and compares them pairwise. Most tests collect their findings in a
 * list first, so that a failure names the clip, time or pair concerned.
 */
using System.Numerics;
using CoinWalk.Content.Generators.Characters;
using CoinWalk.Content.Generators.Media;
using SharpGLTF.Schema2;

namespace CoinWalk.Content.Generators.Tests.Characters;

public sealed class AvatarShapeTests
{
    public static TheoryData<string> Players => GeneratedAvatars.PlayerNames();

    /// <summary>Edges of a primitive used by other than exactly two of its triangles, by vertex index.</summary>
    static List<string> OpenOrBranchingEdges(MeshPrimitive prim)
    {
        // Edges are keyed by vertex index, not by position, so two vertices at the same spot with
        // different indices leave an open seam here. That is what makes this a test of welding as
        // well as of closure.
        var count = new Dictionary<(uint, uint), int>();
        var pos = prim.GetVertexAccessor("POSITION").AsVector3Array();
        foreach (var (a, b, c) in prim.GetTriangleIndices())
            foreach (var (x, y) in new[] { (a, b), (b, c), (c, a) })
            {
                // Neighbouring triangles usually walk their common edge in opposite directions;
                // putting the smaller index first turns both (7, 3) and (3, 7) into (3, 7), so
                // they add up to two.
                var k = x < y ? ((uint)x, (uint)y) : ((uint)y, (uint)x);
                count[k] = count.GetValueOrDefault(k) + 1;
            }
        // Three samples are enough for a readable message; the caller just tests whether the list
        // is empty.
        return [.. count.Where(kv => kv.Value != 2).Take(3).Select(kv => $"{pos[(int)kv.Key.Item1]}-{pos[(int)kv.Key.Item2]} x{kv.Value}")];
    }

    [Theory]
    [MemberData(nameof(Players))]
    public void EveryMeshOfTheAvatarIsClosedAndWelded(string name)
    {
        var (_, model) = GeneratedAvatars.Get(name);
        foreach (var mesh in model.LogicalMeshes)
            foreach (var prim in mesh.Primitives)
            {
                var open = OpenOrBranchingEdges(prim);
                Assert.True(open.Count == 0, $"{name} {mesh.Name}/{prim.Material?.Name}: open edges {string.Join(", ", open)}");
            }
        // one skin surface, not a body of separate tubes: every skin triangle reaches every other across edges
        var skin = model.LogicalMeshes.Single(m => m.Name == "Body").Primitives.Single(p => p.Material?.Name == "Skin");
        // The limit leaves room for small separate pieces, up to a tenth of the triangles.
        Assert.True(LargestPieceShare(skin) > 0.9f, $"{name}: the skin is not one welded surface");
    }

    /// <summary>
    /// Union-find over vertex indices: triangles that share a vertex end up under one root, and the
    /// result is the largest group's share of the triangles. For (0,1,2), (2,3,4) and (5,6,7) the
    /// groups hold two and one, giving 0.67. A primitive without triangles makes Max throw.
    /// </summary>
    static float LargestPieceShare(MeshPrimitive prim)
    {
        var tris = prim.GetTriangleIndices().ToList();
        var parent = Enumerable.Range(0, prim.GetVertexAccessor("POSITION").Count).ToArray();
        // Points each visited vertex straight at its root on the way back, which keeps later
        // lookups short.
        int Find(int x) => parent[x] == x ? x : parent[x] = Find(parent[x]);
        foreach (var (a, b, c) in tris)
        {
            parent[Find(a)] = Find(b);
            parent[Find(b)] = Find(c);
        }
        // The three corners of a triangle share a root by now, so looking up the first one is
        // enough.
        return tris.GroupBy(t => Find(t.A)).Max(g => g.Count()) / (float)tris.Count;
    }

    [Theory]
    [InlineData("Pim")]
    [InlineData("Biker")]
    [InlineData("Fashionista")]
    [InlineData("Meluk")]
    public void NoClipPutsAnArmOrALegInsideTheTorso(string name)
    {
        var design = AvatarCatalog.Find(name)!;
        var rig = new HumanoidRig(design.Build);
        // Built on the same rig that poses the vertices below, so the torso test and the skin
        // matrices share one rest pose.
        var geometry = new AvatarGeometry(design, rig);
        var skin = geometry.Body().Single(p => p.Material == "Skin").Mesh;
        Bone[] armBones = [Bone.LeftUpperArm, Bone.LeftLowerArm, Bone.LeftHand, Bone.RightUpperArm, Bone.RightLowerArm, Bone.RightHand];
        Bone[] legBones = [Bone.LeftUpperLeg, Bone.LeftLowerLeg, Bone.LeftFoot, Bone.RightUpperLeg, Bone.RightLowerLeg, Bone.RightFoot];
        // Adds up the weight a vertex gives to bones of the set. With upper arm 0.6, lower arm
        // 0.39 and chest 0.01, the arm share is 0.99, which passes the 0.98 limit below.
        float Share(BoneWeights w, Bone[] set) =>
            (set.Contains(w.B0) ? w.W0 : 0) + (set.Contains(w.B1) ? w.W1 : 0) + (set.Contains(w.B2) ? w.W2 : 0);
        // the limbs away from their roots: below the armpits, below the crotch
        var limb = Enumerable.Range(0, skin.VertexCount).Where(i =>
            Share(skin.Weights[i], armBones) > 0.98f && skin.Positions[i].Y < geometry.TorsoCore.Top - 0.04f
            || Share(skin.Weights[i], legBones) > 0.98f && skin.Positions[i].Y < geometry.TorsoCore.Bottom - 0.08f).ToList();
        // Guards against a hollow pass: if the filter picked hardly any vertices, the loops below
        // would find nothing to complain about.
        Assert.True(limb.Count > 200);
        Bone[] torsoFrames = [Bone.Hips, Bone.Spine, Bone.Chest];
        var problems = new List<string>();
        foreach (var clip in AvatarClips.All)
        {
            // The extra millisecond lets the sample at the clip's end be reached although t
            // gathers rounding error from repeated addition. The cap of five findings ends
            // sampling for later clips too.
            for (float t = 0; t <= clip.Duration + 1e-3f && problems.Count < 5; t += 1 / 15f)
            {
                // The second argument is the avatar's height relative to 1.75 m, so a build of 1.4
                // m passes 0.8.
                var m = rig.SkinMatrices(clip.At(t, design.Build.Height / 1.75f));
                // An inverted skin matrix takes a posed point back to the rest pose as if it were
                // fixed to that bone. This lets the bent or turned torso be tested against its
                // unmoved rest shape.
                var back = torsoFrames.Select(b => Matrix4x4.Invert(m[(int)b], out var inv) ? inv : Matrix4x4.Identity).ToArray();
                foreach (var i in limb)
                {
                    var w = skin.Weights[i];
                    var v = skin.Positions[i];
                    // Linear blend skinning with three influences: the rest position is moved by
                    // each bone's matrix and the results are mixed by weight.
                    var p = Vector3.Transform(v, m[(int)w.B0]) * w.W0 + Vector3.Transform(v, m[(int)w.B1]) * w.W1 + Vector3.Transform(v, m[(int)w.B2]) * w.W2;
                    // the point as the torso's own bones see it: inside their part of the rest torso is inside
                    if (back.Any(inv => geometry.InsideTorso(Vector3.Transform(p, inv), 0.97f)))
                    {
                        problems.Add($"{clip.Name} at {t:0.00} s: {w.B0} vertex at {p}");
                        // One vertex per sampled moment is enough, so the rest of the limb is
                        // skipped.
                        break;
                    }
                }
            }
        }
        Assert.True(problems.Count == 0, $"{name}: " + string.Join("; ", problems));
    }

    /// <summary>What a player sees of an avatar from behind at 20 m: its outline and the colours of its top and legs.</summary>
    static (bool[] Mask, Vector3 Top, Vector3 Bottom) BackView(string name)
    {
        const int Size = 64;
        var background = Canvas.Rgb(128, 128, 128);
        // At 20 m a 6.5 degree view spans about 2.27 m, so each of the 64 pixels covers roughly
        // 3.5 cm. Finer details do not help to tell avatars apart.
        var preview = new ModelPreview(Size, Size, background)
        {
            CameraPosition = new Vector3(0, 1.0f, -20f),
            CameraTarget = new Vector3(0, 0.9f, 0),
            FieldOfViewDegrees = 6.5f,
        };
        preview.Draw(ModelRoot.ParseGLB(CharacterContentBuilder.DressedAvatarGlb(name)), "idle", 0, Vector3.Zero);
        var c = preview.Canvas;
        var mask = new bool[Size * Size];
        // Starts with the bounds reversed, so the first drawn pixel sets both of them.
        int top = Size, bottom = 0;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var p = c.Get(x, y);
                // The limit is on the squared distance. One channel off by 2/255 gives about
                // 0.00006 and still counts as background; 3/255 gives about 0.00014 and counts as
                // avatar.
                if (Vector4.DistanceSquared(p, background) < 1e-4f) continue;
                mask[y * Size + x] = true;
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        // Averages the avatar's pixels in a band given as fractions of its drawn height, on a 0 to
        // 255 scale. With top 10 and bottom 50, the band 0 to 0.45 covers rows 10 to 27 and 0.5 to
        // 0.95 covers rows 30 to 47. A band without avatar pixels gives zero.
        Vector3 Mean(float from, float to)
        {
            var sum = Vector3.Zero;
            int n = 0;
            for (int y = (int)(top + (bottom - top) * from); y < top + (bottom - top) * to; y++)
                for (int x = 0; x < Size; x++)
                    if (mask[y * Size + x])
                    {
                        var p = c.Get(x, y);
                        sum += new Vector3(p.X, p.Y, p.Z) * 255;
                        n++;
                    }
            return n == 0 ? Vector3.Zero : sum / n;
        }
        return (mask, Mean(0.0f, 0.45f), Mean(0.5f, 0.95f));
    }

    [Fact]
    public void TheEightAvatarsCanBeToldApartFromBehindAtTwentyMetres()
    {
        var names = AvatarCatalog.PlayerIds.Where(n => n != "custom").ToList();
        Assert.Equal(8, names.Count);
        // Renders each avatar once up front, since the eight views are then used in 28 pairs.
        var views = names.ToDictionary(n => n, BackView);
        var alike = new List<string>();
        for (int i = 0; i < names.Count; i++)
            for (int j = i + 1; j < names.Count; j++)
            {
                var (ma, ta, ba) = views[names[i]];
                var (mb, tb, bb) = views[names[j]];
                int both = 0, either = 0;
                for (int k = 0; k < ma.Length; k++)
                {
                    if (ma[k] && mb[k]) both++;
                    if (ma[k] || mb[k]) either++;
                }
                // Shared pixels over pixels covered by either: 900 shared out of 1000 gives 0.9,
                // and identical outlines give 1.
                float overlap = both / (float)either;
                // The larger distance decides, so one clearly different half is enough: tops 60
                // apart with legs 5 apart count as 60.
                float colour = MathF.Max(Vector3.Distance(ta, tb), Vector3.Distance(ba, bb));
                // a different outline (height, hair, a skirt) or clearly different colours on the back
                if (overlap > 0.8f && colour < 45f) alike.Add($"{names[i]}/{names[j]} (outline {overlap:0.00}, colour {colour:0})");
            }
        Assert.True(alike.Count == 0, "look alike from behind: " + string.Join(", ", alike));
    }

    [Fact]
    public void OnlyTheGesturesHoldBothArmsStraightOut()
    {
        // clapping, folding the arms and the selfie bring the hands in front on purpose
        string[] gestures = ["Clap", "DisLike", "Selfie"];
        var rig = new HumanoidRig(new BodyBuild());
        var problems = new List<string>();
        foreach (var clip in AvatarClips.All.Where(c => !gestures.Contains(c.Name)))
            for (float t = 0; t <= clip.Duration; t += 1 / 30f)
            {
                var joints = rig.Posed(clip.At(t, 1));
                // The Z part of the unit vector from shoulder to hand: 1 is straight ahead, 0 is
                // hanging down or out to the side. The limit of 0.85 below means within about 32
                // degrees of straight ahead.
                float Forward(Bone shoulder, Bone hand) => Vector3.Normalize(joints[(int)hand] - joints[(int)shoulder]).Z;
                // The minimum requires both arms to point forward; 0.95 on one side and 0.1 on the
                // other gives 0.1 and passes.
                float both = MathF.Min(Forward(Bone.LeftUpperArm, Bone.LeftHand), Forward(Bone.RightUpperArm, Bone.RightHand));
                if (both > 0.85f)
                {
                    problems.Add($"{clip.Name} at {t:0.00} s ({both:0.00})");
                    break;
                }
            }
        Assert.True(problems.Count == 0, "both arms straight forward: " + string.Join(", ", problems));
    }
}
