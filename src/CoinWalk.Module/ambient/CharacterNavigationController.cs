using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Animation;

namespace CoinWalk.Module.Ambient;

/// <summary>
/// The walker's motor: turns towards its destination at a bounded rate, walks forward, and feeds its animation
/// with its own sideways and forward speed. It holds still while something stands close in front of it.
/// </summary>
public sealed class CharacterNavigationController : Component
{
    public float MovmentSpeed = 1f;
    public float Rotationspeed = 120f;
    public float StopDistance = 2f;
    public Vector3 Destination;
    public bool reacheDistination;
    public Vector3 lastposition;
    public Vector3 velocity;

    /// <summary>Scales the random pace (cars drive at several times a walker's).</summary>
    public float SpeedScale = 1f;
    /// <summary>How far ahead (metres) the walker looks for the player or another walker before it waits.</summary>
    public float LookAhead = 1.2f;
    /// <summary>How wide the lane it keeps clear is (metres either side).</summary>
    public float LaneHalfWidth = 0.6f;
    /// <summary>Seconds it waits for a way that stays blocked before it goes on anyway.</summary>
    public float Patience = 2.5f;
    /// <summary>True while something stands in its way this frame.</summary>
    public bool IsBlocked { get; private set; }

    float waited;

    Animator? animator;
    WalkCycle? cycle;
    AmbientCrowd? crowd;

    protected override void Awake()
    {
        // Every walker its own pace, so a crowd spreads out.
        MovmentSpeed = Engine.Random.Range(0.5f, 2f) * SpeedScale;
    }

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        cycle = GetComponent<WalkCycle>();
        lastposition = Transform.Position;
        crowd = AmbientCrowd.Of(Engine);
        crowd.Add(this);
    }

    protected override void OnDestroy() => crowd?.Remove(this);

    public void SetDestination(Vector3 destination)
    {
        Destination = destination;
        reacheDistination = false;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var position = Transform.Position;
        if (position != Destination)
        {
            var to = Destination - position;
            to.Y = 0f;
            if (to.Length() >= StopDistance)
            {
                reacheDistination = false;
                TurnTowards(to, Rotationspeed * dt);
                var blocker = crowd?.BlockedBy(this, LookAhead, LaneHalfWidth) ?? Blocker.None;
                IsBlocked = blocker != Blocker.None;
                waited = blocker == Blocker.Walker ? waited + dt : 0f;
                // Two that block each other at a crossing would wait for ever: past its patience a walker goes on.
                // The player is always waited for.
                if (blocker == Blocker.None || (blocker == Blocker.Walker && waited > Patience)) Transform.Position = position + Transform.Forward * (MovmentSpeed * dt);
            }
            else reacheDistination = true;
        }
        // Standing exactly on the point counts as there too; otherwise a walker put on its node would wait for ever.
        else reacheDistination = true;

        var moved = Transform.Position - lastposition;
        moved.Y = 0f;
        var speed = moved / dt;
        velocity = speed.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(speed);
        var h = Vector3.Dot(velocity, Transform.Right);
        var v = Vector3.Dot(velocity, Transform.Forward);
        if (animator is not null)
        {
            animator.SetFloat("inputH", h);
            animator.SetFloat("inputV", v);
        }
        cycle?.Drive(v, speed.Length(), dt);
        lastposition = Transform.Position;
    }

    void TurnTowards(Vector3 direction, float maxDegrees)
    {
        var forward = Transform.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-8f || direction.LengthSquared() < 1e-8f) return;
        var current = MathF.Atan2(forward.X, forward.Z);
        var target = MathF.Atan2(direction.X, direction.Z);
        var delta = target - current;
        while (delta > MathF.PI) delta -= 2 * MathF.PI;
        while (delta < -MathF.PI) delta += 2 * MathF.PI;
        // already facing it: no write, so nothing under the walker has to be moved again
        if (MathF.Abs(delta) < 1e-4f) return;
        var max = maxDegrees * MathF.PI / 180f;
        delta = Math.Clamp(delta, -max, max);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, current + delta);
    }
}
