/*
 * Holds one skeleton pose as three parallel arrays indexed by bone, which callers overwrite in
 * place. Copying and blending allocate nothing, so a pose can be reused each frame, but both poses
 * must have the same bone count.
 */
using System.Numerics;

namespace CoinWalk.Engine.Animation;

/// <summary>Local translation, rotation and scale of every bone of a skeleton.</summary>
public sealed class Pose
{
    public Pose(int boneCount)
    {
        Translations = new Vector3[boneCount];
        Rotations = new Quaternion[boneCount];
        Scales = new Vector3[boneCount];
        // New arrays are all zero, which is no valid rotation and would shrink every bone to
        // nothing, so both get neutral values.
        Array.Fill(Rotations, Quaternion.Identity);
        Array.Fill(Scales, Vector3.One);
    }

    public int BoneCount => Translations.Length;
    public Vector3[] Translations { get; }
    public Quaternion[] Rotations { get; }
    public Vector3[] Scales { get; }

    public void CopyFrom(Pose other)
    {
        other.Translations.CopyTo(Translations, 0);
        other.Rotations.CopyTo(Rotations, 0);
        other.Scales.CopyTo(Scales, 0);
    }

    /// <summary>This := lerp(this, other, weight), bone by bone (rotations by shortest arc).</summary>
    public void BlendTowards(Pose other, float weight)
    {
        if (weight <= 0f) return;
        // Weights outside 0 to 1 never extrapolate: they leave this pose as it is or copy the
        // other.
        if (weight >= 1f) { CopyFrom(other); return; }
        for (int i = 0; i < Translations.Length; i++)
        {
            Translations[i] = Vector3.Lerp(Translations[i], other.Translations[i], weight);
            Scales[i] = Vector3.Lerp(Scales[i], other.Scales[i], weight);
            Rotations[i] = Nlerp(Rotations[i], other.Rotations[i], weight);
        }
    }

    internal static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        // A quaternion and its negative are the same rotation, so flipping b picks the shorter way
        // round.
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        return Quaternion.Normalize(Quaternion.Lerp(a, b, t));
    }
}
