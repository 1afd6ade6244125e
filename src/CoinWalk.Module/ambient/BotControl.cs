using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Animation;

namespace CoinWalk.Module.Ambient;

/// <summary>A scripted walker: walks once to a set point, then can play a named gesture.</summary>
public sealed class BotControl : Component
{
    public Vector3 endpos;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 endrotation;
    public float speed = 30f;
    public bool isMoving;
    public string Animation_Name_Play = "";

    Animator? animator;
    string playedGesture = "";

    protected override void Awake() => animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();

    /// <summary>The gestures by their switch, with how long each stays on (Selfie stays).</summary>
    static readonly IReadOnlyDictionary<string, (string Flag, float Seconds)> gestures = new Dictionary<string, (string, float)>(StringComparer.Ordinal)
    {
        ["LikeAnimation"] = ("Like", 3.6f),
        ["DisLikeAnimation"] = ("DisLike", 6f),
        ["DanceAnimation"] = ("Dance", 5f),
        ["ClapAnimation"] = ("Clap", 2.5f),
        ["SelfieAnimation"] = ("Selfie", float.PositiveInfinity),
    };

    protected override void Update()
    {
        // A changed gesture name plays it, as a scene setting change would.
        if (Animation_Name_Play != playedGesture)
        {
            playedGesture = Animation_Name_Play;
            if (playedGesture.Length > 0) Animation_Bot(playedGesture);
        }
        if (!isMoving) return;
        var position = Transform.Position;
        if (position == endpos) isMoving = false;
        Transform.Position = MoveTowards(position, endpos, speed * Time.DeltaTime);
        animator?.SetFloat("inputV", 1f);
        Transform.EulerAngles = endrotation;
        position = Transform.Position;
        if (position.X == endpos.X) animator?.SetFloat("inputV", 0f);
        if (position.X > endpos.X)
        {
            animator?.SetFloat("inputV", -0.11f);
            return;
        }
        animator?.SetBool("LeftWalk", endpos.Z > position.Z);
        animator?.SetBool("RightWalk", endpos.Z < position.Z);
        if (endpos != position) Transform.LookAt(endpos);
    }

    /// <summary>Switches a gesture's flag on, and off again after its time.</summary>
    public void Animation_Bot(string name)
    {
        if (!gestures.TryGetValue(name, out var g)) return;
        animator?.SetBool(g.Flag, true);
        if (float.IsFinite(g.Seconds)) Delay(g.Seconds, () => animator?.SetBool(g.Flag, false));
    }

    static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        var length = d.Length();
        return length <= maxStep || length == 0f ? to : from + d / length * maxStep;
    }
}
