/*
 * Builds a small rig in memory, writes it out as GLB and follows it through the engine: importer,
 * JSON round trip, clip sampling and skin matrices. The expected numbers all come from the scene
 * set up at the top, so changing a joint offset or a keyframe there changes the assertions below.
 * Nothing is read from disk.
 */
using System.Numerics;
using CoinWalk.Engine.Animation;
using SharpGLTF.Schema2;

namespace CoinWalk.Engine.Tests.Animation;

public sealed class GltfRigImporterTests
{
    [Fact]
    public void ReadsSkeletonSkinAndClipsFromAGlb()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("main");
        var armature = scene.CreateNode("Armature");
        var hips = armature.CreateNode("hips");
        hips.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(0, 1, 0));
        var arm = hips.CreateNode("arm");
        arm.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(0.5f, 0, 0));
        var anim = model.CreateAnimation("wave");
        anim.CreateRotationChannel(arm, new Dictionary<float, Quaternion>
        {
            [0] = Quaternion.Identity,
            [1] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        });
        // The track starts at the hips' rest height of 1 and ends at 2, so halfway through the
        // clip y is 1.5.
        anim.CreateTranslationChannel(hips, new Dictionary<float, Vector3> { [0] = new(0, 1, 0), [1] = new(0, 2, 0) });
        var skin = model.CreateSkin("body");
        // The order given here fixes the joint order in the skin: joint 0 is hips and joint 1 is
        // arm.
        skin.BindJoints(Matrix4x4.Identity, hips, arm);

        using var glb = new MemoryStream();
        model.WriteGLB(glb);
        glb.Position = 0;
        var data = GltfRigImporter.ReadGlb(glb);

        Assert.Equal(["Armature", "hips", "arm"], data.skeleton.bones.Select(b => b.name));
        // Parents are indices into the bone list, so the arm's parent 1 is hips; the skin's joints
        // use the same indices.
        Assert.Equal(1, data.skeleton.bones[2].parent);
        Assert.Equal([1, 2], data.skins[0].joints);
        var clip = Assert.Single(data.clips);
        Assert.Equal("wave", clip.name);
        Assert.Equal(1f, clip.duration);

        // JSON round trip, then sample the rig at mid-clip
        var rig = new AnimationRig(AnimationJson.ReadRig(AnimationJson.WriteRig(data)));
        var pose = new SkinnedPose(rig);
        rig.FindClip("wave")!.Sample(0.5f, pose.Pose);
        pose.Update();
        Assert.Equal(1.5f, pose.Pose.Translations[1].Y, 4);
        // the arm tip at rest (0.5, 1, 0) after the hips rise and a 45° roll about Z around the arm joint
        var armModel = pose.BoneMatrix("arm")!.Value;
        // The point lies one unit along the arm's own X axis. The joint is at (0.5, 1.5, 0), so a
        // 45° roll puts the tip near (1.207, 2.207).
        var tip = Vector3.Transform(new Vector3(1, 0, 0), armModel);
        Assert.Equal(0.5f + MathF.Cos(MathF.PI / 4), tip.X, 3);
        Assert.Equal(1.5f + MathF.Sin(MathF.PI / 4), tip.Y, 3);
        // bound at rest, the skin matrix of the unmoved arm joint is identity before the clip plays
        var rest = new SkinnedPose(rig);
        Assert.Equal(Matrix4x4.Identity, Round(rest.SkinMatrices[0][1]));
    }

    /// <summary>
    /// Rounding absorbs the float error left by matrix products, and adding 0f turns a rounded -0
    /// into plain 0.
    /// </summary>
    static Matrix4x4 Round(Matrix4x4 m)
    {
        var r = m;
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                r[i, j] = MathF.Round(m[i, j], 4) + 0f;
        return r;
    }
}
