/*
 * Turns loaded bone data into parallel arrays, all indexed by bone number, and composes local
 * poses into model-space matrices. The constructor rejects a bone listed before its parent, and
 * ComputeModelMatrices relies on that order to finish in a single forward pass. SkinnedPose copies
 * the rest pose, then calls that method on each update.
 */
using System.Numerics;

namespace CoinWalk.Engine.Animation;

/// <summary>Bones in parent-first order with their rest pose; built from <see cref="SkeletonData"/>.</summary>
public sealed class Skeleton
{
    readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);

    public Skeleton(SkeletonData data)
    {
        int n = data.bones.Count;
        Names = new string[n];
        Parents = new int[n];
        RestPose = new Pose(n);
        for (int i = 0; i < n; i++)
        {
            var b = data.bones[i];
            // Bone 2 may name parent 0 or 1, or a negative number for a root; naming 2 or higher
            // throws.
            if (b.parent >= i)
                throw new FormatException($"Bone '{b.name}' ({i}) names parent {b.parent}; parents must come first.");
            Names[i] = b.name;
            Parents[i] = b.parent;
            RestPose.Translations[i] = ReadVector3(b.translation, Vector3.Zero);
            RestPose.Rotations[i] = Quaternion.Normalize(ReadQuaternion(b.rotation));
            RestPose.Scales[i] = ReadVector3(b.scale, Vector3.One);
            // TryAdd keeps the first index when names repeat, where Add would throw.
            byName.TryAdd(b.name, i);
        }
    }

    public int BoneCount => Names.Length;
    public string[] Names { get; }
    public int[] Parents { get; }
    public Pose RestPose { get; }

    /// <summary>Index of the first bone with this name, or -1.</summary>
    public int IndexOf(string boneName) => byName.TryGetValue(boneName, out var i) ? i : -1;

    /// <summary>Model-space matrix of every bone for a local pose (row-vector convention).</summary>
    public void ComputeModelMatrices(Pose pose, Span<Matrix4x4> model)
    {
        for (int i = 0; i < Names.Length; i++)
        {
            var local = Matrix4x4.CreateScale(pose.Scales[i])
                * Matrix4x4.CreateFromQuaternion(pose.Rotations[i])
                * Matrix4x4.CreateTranslation(pose.Translations[i]);
            int p = Parents[i];
            // Row vectors apply the left matrix first, so the bone's own transform precedes its
            // parent's, already computed at index p.
            model[i] = p < 0 ? local : local * model[p];
        }
    }

    internal static Vector3 ReadVector3(float[]? v, Vector3 fallback) =>
        v is { Length: >= 3 } ? new Vector3(v[0], v[1], v[2]) : fallback;

    internal static Quaternion ReadQuaternion(float[]? v) =>
        v is { Length: >= 4 } ? new Quaternion(v[0], v[1], v[2], v[3]) : Quaternion.Identity;
}
