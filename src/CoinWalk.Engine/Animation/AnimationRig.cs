/*
 * Builds the runtime form of an imported character: the skeleton first, then skins checked against
 * its bones, then clips bound to it by bone name. Bad joint indices stop construction with a
 * FormatException, so a finished rig has only joints that exist.
 */
using System.Numerics;

namespace CoinWalk.Engine.Animation;

/// <summary>A character's skeleton, skins and clips, shared by every instance of that character.</summary>
public sealed class AnimationRig
{
    /// <summary>
    /// Names are case-sensitive, and when two clips share one, the later replaces the earlier.
    /// </summary>
    readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);

    public AnimationRig(AnimationRigData data)
    {
        Skeleton = new Skeleton(data.skeleton);
        var skins = new List<Skin>();
        foreach (var s in data.skins)
        {
            var ibm = new Matrix4x4[s.joints.Length];
            for (int j = 0; j < ibm.Length; j++)
            {
                if (s.joints[j] < 0 || s.joints[j] >= Skeleton.BoneCount)
                    throw new FormatException($"Skin '{s.name}' joint {j} names bone {s.joints[j]}, which does not exist.");
                // Joint j needs floats 16 * j to 16 * j + 15, so joint 1 needs at least 32 in the
                // array; joints beyond the supplied matrices get identity.
                ibm[j] = s.inverseBindMatrices.Length >= 16 * (j + 1) ? ReadMatrix(s.inverseBindMatrices, 16 * j) : Matrix4x4.Identity;
            }
            skins.Add(new Skin(s.name, [.. s.joints], ibm));
        }
        Skins = skins;
        foreach (var c in data.clips) clips[c.name] = new AnimationClip(c, Skeleton);
    }

    public Skeleton Skeleton { get; }
    public IReadOnlyList<Skin> Skins { get; }
    public IEnumerable<AnimationClip> Clips => clips.Values;

    public AnimationClip? FindClip(string name) => clips.GetValueOrDefault(name);

    /// <summary>
    /// Floats 12 to 14 land in M41 to M43, where System.Numerics keeps translation.
    /// </summary>
    static Matrix4x4 ReadMatrix(float[] f, int o) => new(
        f[o], f[o + 1], f[o + 2], f[o + 3],
        f[o + 4], f[o + 5], f[o + 6], f[o + 7],
        f[o + 8], f[o + 9], f[o + 10], f[o + 11],
        f[o + 12], f[o + 13], f[o + 14], f[o + 15]);

    /// <summary>A skinned mesh's joints (bone indices in the mesh's joint order) and inverse bind matrices.</summary>
    public sealed record Skin(string Name, int[] Joints, Matrix4x4[] InverseBindMatrices);
}
