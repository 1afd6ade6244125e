using System.Numerics;

namespace CoinWalk.Engine.Animation;

/// <summary>
/// A pose turned into what a renderer needs: model-space bone matrices and, per skin, the joint matrices
/// (inverse bind × bone model matrix, row-vector convention, in the model file's own coordinates).
/// A vertex of skinned mesh k goes to model space as <c>Σ weight · Vector3.Transform(v, SkinMatrices[k][joint])</c>.
/// </summary>
public sealed class SkinnedPose
{
    readonly AnimationRig rig;

    public SkinnedPose(AnimationRig rig)
    {
        this.rig = rig;
        Pose = new Pose(rig.Skeleton.BoneCount);
        Pose.CopyFrom(rig.Skeleton.RestPose);
        BoneMatrices = new Matrix4x4[rig.Skeleton.BoneCount];
        SkinMatrices = [.. rig.Skins.Select(s => new Matrix4x4[s.Joints.Length])];
        Update();
    }

    public AnimationRig Rig => rig;
    public Pose Pose { get; }
    public Matrix4x4[] BoneMatrices { get; }
    /// <summary>One array per skin of the rig, in the skin's joint order.</summary>
    public Matrix4x4[][] SkinMatrices { get; }
    /// <summary>Bumped by every <see cref="Update"/>, so a renderer uploads only changed poses.</summary>
    public int Version { get; private set; }

    /// <summary>Recomputes the matrices from <see cref="Pose"/>.</summary>
    public void Update()
    {
        rig.Skeleton.ComputeModelMatrices(Pose, BoneMatrices);
        for (int k = 0; k < SkinMatrices.Length; k++)
        {
            var skin = rig.Skins[k];
            var dst = SkinMatrices[k];
            for (int j = 0; j < dst.Length; j++) dst[j] = skin.InverseBindMatrices[j] * BoneMatrices[skin.Joints[j]];
        }
        Version++;
    }

    /// <summary>Model-space matrix of a bone by name, or null.</summary>
    public Matrix4x4? BoneMatrix(string boneName)
    {
        int i = rig.Skeleton.IndexOf(boneName);
        return i < 0 ? null : BoneMatrices[i];
    }
}
