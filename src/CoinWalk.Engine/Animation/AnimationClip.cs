/*
 * Turns imported keyframe data into arrays that can be sampled quickly, and writes the values for
 * a given time into a pose. The constructor resolves bone names to indices and unpacks the flat
 * float arrays, so Sample does no name lookups. For each channel that has keys, Sample finds the
 * surrounding pair by binary search and blends between them. Time is in seconds and is clamped to
 * the keys rather than looped, so wrapping is up to the caller. Key times must be in ascending
 * order.
 */
using System.Numerics;

namespace CoinWalk.Engine.Animation;

/// <summary>A clip ready for sampling: key arrays per bone track, resolved against one skeleton.</summary>
public sealed class AnimationClip
{
    readonly Track[] tracks;

    public AnimationClip(AnimationClipData data, Skeleton skeleton)
    {
        Name = data.name;
        var list = new List<Track>(data.tracks.Count);
        float last = 0f;
        foreach (var t in data.tracks)
        {
            int bone = skeleton.IndexOf(t.bone);
            // Skipped before conversion, so a dropped track neither has its key counts checked nor
            // lengthens the clip.
            if (bone < 0) { UnboundBones.Add(t.bone); continue; }
            bool step = string.Equals(t.interpolation, "step", StringComparison.OrdinalIgnoreCase);
            var track = new Track(bone, step,
                t.translationTimes, ToVectors(t.translationTimes, t.translations, t.bone),
                t.rotationTimes, ToQuaternions(t.rotationTimes, t.rotations, t.bone),
                t.scaleTimes, ToVectors(t.scaleTimes, t.scales, t.bone));
            list.Add(track);
            last = MathF.Max(last, LastTime(t.translationTimes));
            last = MathF.Max(last, LastTime(t.rotationTimes));
            last = MathF.Max(last, LastTime(t.scaleTimes));
        }
        tracks = [.. list];
        // A positive duration in the data wins; otherwise the clip ends at the latest key of the
        // tracks that were kept.
        Duration = data.duration > 0f ? data.duration : last;
    }

    public string Name { get; }
    public float Duration { get; }
    /// <summary>Bones the clip animates that the skeleton lacks (their tracks are dropped).</summary>
    public List<string> UnboundBones { get; } = [];

    /// <summary>Writes the animated bones at <paramref name="time"/> seconds into <paramref name="pose"/>; other bones keep their values.</summary>
    public void Sample(float time, Pose pose)
    {
        foreach (ref readonly var t in tracks.AsSpan())
        {
            // A channel without keys leaves the pose's value alone, and FindKey relies on this
            // check because it reads times[0].
            if (t.TranslationTimes.Length > 0)
                pose.Translations[t.Bone] = SampleVector(t.TranslationTimes, t.Translations, time, t.Step);
            if (t.RotationTimes.Length > 0)
                pose.Rotations[t.Bone] = SampleRotation(t.RotationTimes, t.Rotations, time, t.Step);
            if (t.ScaleTimes.Length > 0)
                pose.Scales[t.Bone] = SampleVector(t.ScaleTimes, t.Scales, time, t.Step);
        }
    }

    static Vector3 SampleVector(float[] times, Vector3[] values, float time, bool step)
    {
        int i = FindKey(times, time, out float f);
        // On the last key there is no next value to blend with, so the key itself is returned;
        // step tracks hold each key until the next one.
        if (step || f <= 0f || i + 1 >= values.Length) return values[i];
        return Vector3.Lerp(values[i], values[i + 1], f);
    }

    static Quaternion SampleRotation(float[] times, Quaternion[] values, float time, bool step)
    {
        int i = FindKey(times, time, out float f);
        if (step || f <= 0f || i + 1 >= values.Length) return values[i];
        var a = values[i];
        var b = values[i + 1];
        // q and -q are the same rotation; flipping the sign when the dot product is negative makes
        // the blend take the shorter arc.
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        return Quaternion.Slerp(a, b, f);
    }

    /// <summary>Index of the key at or before <paramref name="time"/> and the fraction towards the next.</summary>
    static int FindKey(float[] times, float time, out float fraction)
    {
        fraction = 0f;
        if (time <= times[0]) return 0;
        int last = times.Length - 1;
        if (time >= times[last]) return last;
        // Keeps times[lo] <= time < times[hi] while halving the gap. For keys 0, 0.5, 1, 2 and
        // time 0.8, lo becomes 1, then hi becomes 2, giving index 1 and fraction 0.3 / 0.5 = 0.6.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        float span = times[hi] - times[lo];
        fraction = span > 0f ? (time - times[lo]) / span : 0f;
        return lo;
    }

    static float LastTime(float[] times) => times.Length > 0 ? times[^1] : 0f;

    static Vector3[] ToVectors(float[] times, float[] flat, string bone)
    {
        // Three floats per key: 2 keys need 6. Too few throws here rather than reading past the
        // end; extra ones are ignored.
        if (flat.Length < times.Length * 3)
            throw new FormatException($"Track for bone '{bone}' has {times.Length} keys but {flat.Length} values.");
        var v = new Vector3[times.Length];
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(flat[3 * i], flat[3 * i + 1], flat[3 * i + 2]);
        return v;
    }

    static Quaternion[] ToQuaternions(float[] times, float[] flat, string bone)
    {
        if (flat.Length < times.Length * 4)
            throw new FormatException($"Rotation track for bone '{bone}' has {times.Length} keys but {flat.Length} values.");
        var q = new Quaternion[times.Length];
        // Slerp expects unit quaternions, so stored rounding errors are removed once at load
        // rather than on each sample.
        for (int i = 0; i < q.Length; i++)
            q[i] = Quaternion.Normalize(new Quaternion(flat[4 * i], flat[4 * i + 1], flat[4 * i + 2], flat[4 * i + 3]));
        return q;
    }

    readonly record struct Track(
        int Bone, bool Step,
        float[] TranslationTimes, Vector3[] Translations,
        float[] RotationTimes, Quaternion[] Rotations,
        float[] ScaleTimes, Vector3[] Scales);
}
