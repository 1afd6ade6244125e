namespace CoinWalk.Engine.Animation;

/// <summary>
/// A keyframed clip: per bone, linear translation / rotation / scale tracks (spherical for rotation).
/// Values are flat arrays: xyz per translation or scale key, xyzw per rotation key.
/// </summary>
public sealed class AnimationClipData
{
    public string name = "";
    /// <summary>Length in seconds; the last key time when zero.</summary>
    public float duration;
    public List<BoneTrackData> tracks = [];
}

public sealed class BoneTrackData
{
    public string bone = "";
    /// <summary>"linear" or "step"; cubic curves are baked to linear keys on import.</summary>
    public string interpolation = "linear";
    public float[] translationTimes = [];
    public float[] translations = [];
    public float[] rotationTimes = [];
    public float[] rotations = [];
    public float[] scaleTimes = [];
    public float[] scales = [];
}

/// <summary>A skeleton in parent-first order with each bone's rest transform.</summary>
public sealed class SkeletonData
{
    public List<BoneData> bones = [];
}

public sealed class BoneData
{
    public string name = "";
    /// <summary>Index of the parent bone, -1 for a root; always smaller than this bone's index.</summary>
    public int parent = -1;
    public float[] translation = [0, 0, 0];
    public float[] rotation = [0, 0, 0, 1];
    public float[] scale = [1, 1, 1];
}

/// <summary>
/// One skinned mesh's joints: bone indices in the mesh's joint order and their inverse bind matrices
/// (16 floats each, System.Numerics row-major, row-vector convention).
/// </summary>
public sealed class SkinData
{
    public string name = "";
    /// <summary>Bone the skinned mesh hangs from; -1 when it sits at the model root.</summary>
    public int meshBone = -1;
    public int[] joints = [];
    public float[] inverseBindMatrices = [];
}

/// <summary>Everything a character's animation needs: skeleton, skins and clips.</summary>
public sealed class AnimationRigData
{
    public SkeletonData skeleton = new();
    public List<SkinData> skins = [];
    public List<AnimationClipData> clips = [];
}
