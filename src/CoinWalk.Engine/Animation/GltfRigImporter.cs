/*
 * Flattens a glTF model into the plain rig data used for animation. The node tree is walked first,
 * giving each node a bone index, and skins and animations are then translated through that
 * mapping, so the order of the three stages matters. Skins refer to bones by index, while clip
 * tracks refer to them by name. The sampler helpers turn keys into flat float arrays, and Bake
 * replaces cubic curves with evenly spaced samples.
 */
using System.Numerics;
using SharpGLTF.Schema2;

namespace CoinWalk.Engine.Animation;

/// <summary>
/// Reads a rig (skeleton, skins, clips) from a glTF or GLB file. Every node of the default scene becomes
/// a bone so clips that move non-joint nodes still apply; cubic curves are baked to linear keys.
/// Coordinates stay as in the file, matching the mesh the renderer loads from the same file.
/// </summary>
public static class GltfRigImporter
{
    /// <summary>
    /// Samples per second when a cubic curve is baked; a higher rate follows the curve more closely
    /// but stores more keys.
    /// </summary>
    const float BakeRate = 30f;

    public static AnimationRigData Load(string path) => FromModel(ModelRoot.Load(path));

    public static AnimationRigData ReadGlb(Stream stream) => FromModel(ModelRoot.ReadGLB(stream));

    public static AnimationRigData FromModel(ModelRoot model)
    {
        var rig = new AnimationRigData();
        // Maps a node's logical index in the file to its bone index, which differs because bones
        // are numbered in visiting order.
        var boneOf = new Dictionary<int, int>();
        // Falls back to the first scene, and for a file with no scene to all nodes without a
        // parent.
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        var roots = scene != null ? scene.VisualChildren : model.LogicalNodes.Where(n => n.VisualParent == null);
        var stack = new Stack<(Node Node, int Parent)>();
        // A stack returns the last item first, so pushing in reverse visits nodes in file order.
        // Root A with children B and C, followed by root D, gives bones 0, 1, 2 and 3. A parent is
        // numbered before its children are pushed, which keeps parent indices smaller than child
        // indices.
        foreach (var r in roots.Reverse()) stack.Push((r, -1));
        while (stack.Count > 0)
        {
            var (node, parent) = stack.Pop();
            if (boneOf.ContainsKey(node.LogicalIndex)) continue;
            int index = rig.skeleton.bones.Count;
            boneOf[node.LogicalIndex] = index;
            var local = node.LocalTransform;
            // A glTF node may store either a matrix or separate parts; going through the matrix
            // handles both.
            Matrix4x4.Decompose(local.Matrix, out var s, out var q, out var t);
            rig.skeleton.bones.Add(new BoneData
            {
                name = string.IsNullOrEmpty(node.Name) ? $"node{node.LogicalIndex}" : node.Name,
                parent = parent,
                translation = [t.X, t.Y, t.Z],
                rotation = [q.X, q.Y, q.Z, q.W],
                scale = [s.X, s.Y, s.Z],
            });
            foreach (var child in node.VisualChildren.Reverse()) stack.Push((child, index));
        }

        foreach (var skin in model.LogicalSkins)
        {
            var joints = new int[skin.JointsCount];
            // Each joint takes 16 floats at the same position as in joints, so the matrix of joint
            // 2 starts at element 32.
            var ibm = new float[16 * joints.Length];
            for (int j = 0; j < joints.Length; j++)
            {
                var (node, inverseBind) = skin.GetJoint(j);
                joints[j] = boneOf.GetValueOrDefault(node.LogicalIndex, 0);
                WriteMatrix(inverseBind, ibm, 16 * j);
            }
            rig.skins.Add(new SkinData { name = skin.Name ?? $"skin{skin.LogicalIndex}", joints = joints, inverseBindMatrices = ibm });
        }

        foreach (var anim in model.LogicalAnimations)
        {
            var clip = new AnimationClipData { name = anim.Name ?? $"clip{anim.LogicalIndex}", duration = anim.Duration };
            // Channels that move the same node are gathered into one track, so a bone's
            // translation, rotation and scale sit together.
            foreach (var group in anim.Channels.Where(c => c.TargetNode != null).GroupBy(c => c.TargetNode.LogicalIndex))
            {
                var node = group.First().TargetNode;
                // Nodes outside the walked scene have no bone, so their channels are left out.
                if (!boneOf.TryGetValue(node.LogicalIndex, out int bone)) continue;
                var track = new BoneTrackData { bone = rig.skeleton.bones[bone].name };
                foreach (var ch in group)
                {
                    // Other channel targets, such as morph weights, are ignored.
                    switch (ch.TargetNodePath)
                    {
                        case PropertyPath.translation:
                            (track.translationTimes, track.translations) = Vectors(ch.GetTranslationSampler(), anim.Duration, ref track.interpolation);
                            break;
                        case PropertyPath.scale:
                            (track.scaleTimes, track.scales) = Vectors(ch.GetScaleSampler(), anim.Duration, ref track.interpolation);
                            break;
                        case PropertyPath.rotation:
                            (track.rotationTimes, track.rotations) = Rotations(ch.GetRotationSampler(), anim.Duration, ref track.interpolation);
                            break;
                    }
                }
                clip.tracks.Add(track);
            }
            rig.clips.Add(clip);
        }
        return rig;
    }

    static (float[], float[]) Vectors(IAnimationSampler<Vector3> sampler, float duration, ref string interpolation)
    {
        // Cubic keys carry tangents that the clip format has no place for, so they are sampled;
        // linear and step keys are taken as stored.
        IEnumerable<(float T, Vector3 V)> keys = sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE
            ? Bake(sampler.CreateCurveSampler(), duration)
            : sampler.GetLinearKeys();
        if (sampler.InterpolationMode == AnimationInterpolationMode.STEP) interpolation = "step";
        // Bake is lazy and the keys are read twice below, so the list avoids evaluating the curve
        // twice.
        var list = keys.ToList();
        return ([.. list.Select(k => k.T)], [.. list.SelectMany(k => new[] { k.V.X, k.V.Y, k.V.Z })]);
    }

    /// <summary>
    /// Works like Vectors but writes four floats per key, so 2 keys give 2 times and 8 values.
    /// </summary>
    static (float[], float[]) Rotations(IAnimationSampler<Quaternion> sampler, float duration, ref string interpolation)
    {
        IEnumerable<(float T, Quaternion V)> keys = sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE
            ? Bake(sampler.CreateCurveSampler(), duration)
            : sampler.GetLinearKeys();
        if (sampler.InterpolationMode == AnimationInterpolationMode.STEP) interpolation = "step";
        var list = keys.ToList();
        return ([.. list.Select(k => k.T)], [.. list.SelectMany(k => new[] { k.V.X, k.V.Y, k.V.Z, k.V.W })]);
    }

    static IEnumerable<(float, T)> Bake<T>(SharpGLTF.Animations.ICurveSampler<T> curve, float duration)
    {
        // Rounding up keeps the spacing at or below 1/30 second, and n intervals need n + 1 keys
        // to include both ends: 0.5 seconds gives 15 intervals and 16 keys. The minimum of 1
        // avoids a division by zero for a clip without length.
        int n = Math.Max(1, (int)MathF.Ceiling(duration * BakeRate));
        for (int i = 0; i <= n; i++)
        {
            float t = duration * i / n;
            yield return (t, curve.GetPoint(t));
        }
    }

    /// <summary>
    /// Writes row by row from offset o; in this layout the translation lands at o + 12 to o + 14.
    /// </summary>
    static void WriteMatrix(Matrix4x4 m, float[] dst, int o)
    {
        dst[o] = m.M11; dst[o + 1] = m.M12; dst[o + 2] = m.M13; dst[o + 3] = m.M14;
        dst[o + 4] = m.M21; dst[o + 5] = m.M22; dst[o + 6] = m.M23; dst[o + 7] = m.M24;
        dst[o + 8] = m.M31; dst[o + 9] = m.M32; dst[o + 10] = m.M33; dst[o + 11] = m.M34;
        dst[o + 12] = m.M41; dst[o + 13] = m.M42; dst[o + 14] = m.M43; dst[o + 15] = m.M44;
    }
}
