/*
 * Tilts a camera pole from touch drags or the right stick and levels it again while the player
 * walks. Each LateUpdate reads the touches first, applies the tilt, then either levels the pole or
 * ends a levelling already begun, so that choice sees this frame's input. cameraPitch holds the
 * tilt in degrees and must change together with the pole's rotation, as LookAround and ResetPole
 * do.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Input;
using CoinWalk.Engine.Tweens;

namespace CoinWalk.Module.World;

public enum PlayerControlMode
{
    FirstPerson = 0,
    ThirdPerson = 1,
}

/// <summary>
/// The camera pole: a drag on the right half of the screen tilts it (within ±35°), and after 3 s of walking
/// with a tilted camera it levels itself within 1 s.
/// </summary>
public sealed class CameraRotation : Component
{
    public static CameraRotation? instance;

    /// <summary>Whether the full-screen minimap is shown; the minimap sets it.</summary>
    public static Func<bool>? IsFullScreenMinimapShown;

    public PlayerControlMode mode = PlayerControlMode.ThirdPerson;
    public Transform? cameraPole;
    public float cameraSensitivity = 6f;
    /// <summary>Degrees a second a full right stick tilts the pole.</summary>
    public float padTiltSpeed = 60f;
    public int leftFingerId = -1, rightFingerId = -1;
    public int halfScreenWidth;
    public Vector2 lookInput;
    public float cameraPitch;
    public float timer;
    public Quaternion tempRot = Quaternion.Identity;
    public bool ispanningUsed;
    public bool KillOnce;
    public Tween? sequence;

    protected override void Awake()
    {
        if (instance is { IsDestroyed: false } && instance != this)
        {
            GameObject.Destroy(this);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        leftFingerId = rightFingerId = -1;
        halfScreenWidth = (int)Input.ScreenSize.X / 2;
        cameraPole ??= Transform;
        if (mode == PlayerControlMode.ThirdPerson) cameraPitch = EulerMath.Normalize360(cameraPole.LocalEulerAngles.X);
        tempRot = cameraPole.LocalRotation;
    }

    protected override void LateUpdate()
    {
        if (IsFullScreenMinimapShown?.Invoke() == true || cameraPole is null) return;
        halfScreenWidth = (int)Input.ScreenSize.X / 2;
        ReadTouches();
        if (rightFingerId != -1) LookAround();
        var padTilt = Input.GetAxis(GamepadMapping.LookVertical);
        // A finger that owns the look takes precedence over the stick, and the input is cleared
        // afterwards so the stick's tilt isn't applied again.
        if (rightFingerId == -1 && padTilt != 0f)
        {
            lookInput = new Vector2(0f, padTilt * padTiltSpeed * Time.DeltaTime);
            LookAround();
            lookInput = Vector2.Zero;
        }
        // A dot product of 0.999999 is a turn of about 0.16° from the start rotation, so smaller
        // tilts count as level. The return keeps the branch below from cutting a running tween
        // short.
        if (WS_playerJoystic.isMoving && !ispanningUsed && padTilt == 0f && Quaternion.Dot(cameraPole.LocalRotation, tempRot) <= 0.999999f)
        {
            Level();
            return;
        }
        // Reached when the player stops, pans, uses the stick or the pole is level: a levelling
        // begun earlier ends at once with a snap to level, and KillOnce stops this repeating each
        // frame.
        if (sequence is not null && KillOnce)
        {
            KillOnce = false;
            ResetPole();
            sequence.Kill();
        }
    }

    void ReadTouches()
    {
        foreach (var t in Input.Touches)
        {
            // The finger already being followed is still read when consumed, otherwise its end
            // would be missed and rightFingerId would stay taken.
            if (Input.IsConsumed(t.FingerId) && t.FingerId != rightFingerId) continue;
            var right = t.Position.X > halfScreenWidth;
            if (right && t.Phase == TouchPhase.Began) ispanningUsed = true;
            if (right && t.Phase is TouchPhase.Ended or TouchPhase.Canceled) ispanningUsed = false;
            switch (t.Phase)
            {
                case TouchPhase.Began when right && rightFingerId == -1:
                    rightFingerId = t.FingerId;
                    break;
                case TouchPhase.Moved when t.FingerId == rightFingerId:
                    // screen y grows downwards here; the look input grows upwards, so a drag up tilts up
                    lookInput = new Vector2(t.DeltaPosition.X, -t.DeltaPosition.Y) * cameraSensitivity * Time.DeltaTime;
                    break;
                case TouchPhase.Stationary when t.FingerId == rightFingerId:
                    lookInput = Vector2.Zero;
                    break;
                case TouchPhase.Ended or TouchPhase.Canceled when t.FingerId == rightFingerId:
                    rightFingerId = -1;
                    lookInput = Vector2.Zero;
                    break;
            }
        }
    }

    void LookAround()
    {
        if (mode != PlayerControlMode.ThirdPerson) return;
        // Pitch in -180..180 for the clamp, whatever 0..360 value the pole had.
        var pitch = cameraPitch > 180f ? cameraPitch - 360f : cameraPitch;
        // Upward input lowers the pitch: a pole that started at 350° counts as -10°, and an input
        // of 5 makes it -15°.
        cameraPitch = Math.Clamp(pitch - lookInput.Y, -35f, 35f);
        cameraPole!.LocalRotation = EulerMath.FromEuler(cameraPitch, 0, 0);
    }

    void Level()
    {
        // Time adds up only in frames that call this, so standing still pauses the count without
        // restarting it. The 1 s tween is due to end before the next 3 s have passed.
        timer += Time.DeltaTime;
        if (timer < 3f) return;
        timer = 0f;
        KillOnce = true;
        sequence = Engine.Tweens.RotateLocal(cameraPole!, Vector3.Zero, 1f).SetOwner(this).OnComplete(ResetPole);
    }

    void ResetPole()
    {
        cameraPitch = 0f;
        if (cameraPole is not null) cameraPole.LocalEulerAngles = Vector3.Zero;
    }
}
