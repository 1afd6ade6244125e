using System.Numerics;

namespace CoinWalk.Content.Generators.Characters;

/// <summary>The bones every generated humanoid shares; clips and the engine address them by these names.</summary>
public enum Bone
{
    Hips, Spine, Chest, Neck, Head,
    LeftUpperArm, LeftLowerArm, LeftHand,
    RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot,
    RightUpperLeg, RightLowerLeg, RightFoot,
}

/// <summary>Body proportions of one character; all lengths in metres.</summary>
public sealed record BodyBuild(
    float Height = 1.75f,
    float ShoulderHalfWidth = 0.19f,
    float HipHalfWidth = 0.095f,
    float TorsoDepth = 0.11f,
    float Belly = 0f,
    float LimbThickness = 1f,
    float HeadScale = 1f);

/// <summary>
/// Rest layout of the skeleton: every joint's local frame is aligned with the model axes (rest rotations are
/// identity), arms hang at the sides, feet stand on y = 0, the character faces +Z.
/// </summary>
public sealed class HumanoidRig
{
    public static readonly IReadOnlyList<Bone> Bones = Enum.GetValues<Bone>();

    readonly Vector3[] head = new Vector3[Bones.Count];

    public BodyBuild Build { get; }

    public HumanoidRig(BodyBuild build)
    {
        Build = build;
        float h = build.Height;
        Set(Bone.Hips, new Vector3(0, 0.53f * h, 0));
        Set(Bone.Spine, new Vector3(0, 0.59f * h, 0));
        Set(Bone.Chest, new Vector3(0, 0.70f * h, 0));
        Set(Bone.Neck, new Vector3(0, 0.83f * h, 0));
        Set(Bone.Head, new Vector3(0, 0.875f * h, 0));
        float shoulderY = 0.815f * h;
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * build.ShoulderHalfWidth;
            Set(side < 0 ? Bone.LeftUpperArm : Bone.RightUpperArm, new Vector3(x, shoulderY, 0));
            Set(side < 0 ? Bone.LeftLowerArm : Bone.RightLowerArm, new Vector3(x, shoulderY - 0.175f * h, 0));
            Set(side < 0 ? Bone.LeftHand : Bone.RightHand, new Vector3(x, shoulderY - 0.33f * h, 0));
            float hx = side * build.HipHalfWidth;
            Set(side < 0 ? Bone.LeftUpperLeg : Bone.RightUpperLeg, new Vector3(hx, 0.50f * h, 0));
            Set(side < 0 ? Bone.LeftLowerLeg : Bone.RightLowerLeg, new Vector3(hx, 0.275f * h, 0));
            Set(side < 0 ? Bone.LeftFoot : Bone.RightFoot, new Vector3(hx, 0.05f * h, 0));
        }
    }

    void Set(Bone b, Vector3 p) => head[(int)b] = p;

    /// <summary>Rest position of the joint in model space.</summary>
    public Vector3 Joint(Bone b) => head[(int)b];

    /// <summary>Rest translation of the joint relative to its parent.</summary>
    public Vector3 LocalOffset(Bone b) => Parent(b) is { } p ? Joint(b) - Joint(p) : Joint(b);

    public static Bone? Parent(Bone b) => b switch
    {
        Bone.Hips => null,
        Bone.Spine => Bone.Hips,
        Bone.Chest => Bone.Spine,
        Bone.Neck => Bone.Chest,
        Bone.Head => Bone.Neck,
        Bone.LeftUpperArm or Bone.RightUpperArm => Bone.Chest,
        Bone.LeftLowerArm => Bone.LeftUpperArm,
        Bone.RightLowerArm => Bone.RightUpperArm,
        Bone.LeftHand => Bone.LeftLowerArm,
        Bone.RightHand => Bone.RightLowerArm,
        Bone.LeftUpperLeg or Bone.RightUpperLeg => Bone.Hips,
        Bone.LeftLowerLeg => Bone.LeftUpperLeg,
        Bone.RightLowerLeg => Bone.RightUpperLeg,
        Bone.LeftFoot => Bone.LeftLowerLeg,
        Bone.RightFoot => Bone.RightLowerLeg,
        _ => null,
    };

    /// <summary>Model-space joint positions for a pose (local rotations per bone, plus a hips offset).</summary>
    public Vector3[] Posed(Pose pose)
    {
        var world = new Matrix4x4[Bones.Count];
        var result = new Vector3[Bones.Count];
        foreach (var b in Bones)
        {
            var local = Matrix4x4.CreateFromQuaternion(pose[b]) * Matrix4x4.CreateTranslation(LocalOffset(b) + (b == Bone.Hips ? pose.HipsOffset : Vector3.Zero));
            world[(int)b] = Parent(b) is { } p ? local * world[(int)p] : local;
            result[(int)b] = world[(int)b].Translation;
        }
        return result;
    }

    /// <summary>Model-space skinning matrices (rest to posed) for a pose.</summary>
    public Matrix4x4[] SkinMatrices(Pose pose)
    {
        var world = new Matrix4x4[Bones.Count];
        var skin = new Matrix4x4[Bones.Count];
        foreach (var b in Bones)
        {
            var local = Matrix4x4.CreateFromQuaternion(pose[b]) * Matrix4x4.CreateTranslation(LocalOffset(b) + (b == Bone.Hips ? pose.HipsOffset : Vector3.Zero));
            world[(int)b] = Parent(b) is { } p ? local * world[(int)p] : local;
            skin[(int)b] = Matrix4x4.CreateTranslation(-Joint(b)) * world[(int)b];
        }
        return skin;
    }
}

/// <summary>Local bone rotations (identity = rest) and a hips translation offset.</summary>
public sealed class Pose
{
    readonly Quaternion[] rotations = Enumerable.Repeat(Quaternion.Identity, HumanoidRig.Bones.Count).ToArray();

    public Vector3 HipsOffset { get; set; }

    public Quaternion this[Bone b]
    {
        get => rotations[(int)b];
        set => rotations[(int)b] = value;
    }

    /// <summary>Rotates a bone by Euler angles in degrees: pitch about X, yaw about Y, roll about Z.</summary>
    public Pose Rotate(Bone b, float pitch = 0, float yaw = 0, float roll = 0)
    {
        const float D = MathF.PI / 180f;
        rotations[(int)b] = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(yaw * D, pitch * D, roll * D) * rotations[(int)b]);
        return this;
    }

    public static Pose Lerp(Pose a, Pose b, float t)
    {
        var p = new Pose { HipsOffset = Vector3.Lerp(a.HipsOffset, b.HipsOffset, t) };
        foreach (var bone in HumanoidRig.Bones) p[bone] = Quaternion.Slerp(a[bone], b[bone], t);
        return p;
    }
}
