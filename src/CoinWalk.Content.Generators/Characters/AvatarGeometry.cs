using System.Numerics;

namespace CoinWalk.Content.Generators.Characters;

/// <summary>
/// Builds the body and every clothing part of a character from simple shapes over the rig. Clothes follow the
/// same profiles as the body, a little larger, and use the same bone chains so they bend with it.
/// </summary>
public sealed class AvatarGeometry
{
    readonly AvatarDesign design;
    readonly HumanoidRig rig;
    readonly float h, s, hs;
    readonly BoneChain spine, neck;
    readonly BoneChain[] arms = new BoneChain[2], legs = new BoneChain[2];

    public AvatarGeometry(AvatarDesign design, HumanoidRig rig)
    {
        this.design = design;
        this.rig = rig;
        h = design.Build.Height;
        s = h / 1.75f;
        hs = 1.25f * design.Build.HeadScale * (0.6f + 0.4f * s);
        spine = new BoneChain(Vector3.Zero, Vector3.UnitY,
            [rig.Joint(Bone.Spine).Y, rig.Joint(Bone.Chest).Y, rig.Joint(Bone.Neck).Y], [Bone.Hips, Bone.Spine, Bone.Chest, Bone.Neck], 0.04f * s);
        neck = new BoneChain(Vector3.Zero, Vector3.UnitY, [rig.Joint(Bone.Neck).Y + 0.01f * s, rig.Joint(Bone.Head).Y],
            [Bone.Chest, Bone.Neck, Bone.Head], 0.02f * s);
        for (int i = 0; i < 2; i++)
        {
            var (ua, la, hand, ul, ll, foot) = i == 0
                ? (Bone.LeftUpperArm, Bone.LeftLowerArm, Bone.LeftHand, Bone.LeftUpperLeg, Bone.LeftLowerLeg, Bone.LeftFoot)
                : (Bone.RightUpperArm, Bone.RightLowerArm, Bone.RightHand, Bone.RightUpperLeg, Bone.RightLowerLeg, Bone.RightFoot);
            var sh = rig.Joint(ua);
            arms[i] = new BoneChain(sh, -Vector3.UnitY, [0, sh.Y - rig.Joint(la).Y, sh.Y - rig.Joint(hand).Y], [Bone.Chest, ua, la, hand], 0.035f * s);
            var hip = rig.Joint(ul);
            legs[i] = new BoneChain(hip, -Vector3.UnitY, [0, hip.Y - rig.Joint(ll).Y, hip.Y - rig.Joint(foot).Y], [Bone.Hips, ul, ll, foot], 0.045f * s);
        }
    }

    static float Profile(float t, ReadOnlySpan<(float T, float V)> pts)
    {
        if (t <= pts[0].T) return pts[0].V;
        for (int i = 1; i < pts.Length; i++)
            if (t <= pts[i].T)
            {
                float u = (t - pts[i - 1].T) / (pts[i].T - pts[i - 1].T);
                u = u * u * (3 - 2 * u);
                return pts[i - 1].V + (pts[i].V - pts[i - 1].V) * u;
            }
        return pts[^1].V;
    }

    // --- body profiles -------------------------------------------------------------------------------------

    float TorsoBottom => 0.46f * h;
    float TorsoTop => 0.835f * h;

    Vector2 TorsoRadius(float t)
    {
        var b = design.Build;
        float sh = b.ShoulderHalfWidth, hip = b.HipHalfWidth, d = b.TorsoDepth * s, belly = b.Belly;
        float rx = Profile(t, [(0f, hip + 0.065f * s), (0.25f, hip + 0.05f * s + belly * 0.5f), (0.45f, sh * 0.8f + belly * 0.6f),
            (0.75f, sh - 0.03f * s), (0.9f, sh - 0.035f * s), (1f, 0.05f * s)]);
        float rz = Profile(t, [(0f, d * 0.9f), (0.25f, d * 0.85f + belly), (0.5f, d + belly * 0.8f), (0.8f, d * 0.95f),
            (0.92f, d * 0.7f), (1f, 0.042f * s)]);
        return new Vector2(rx, rz);
    }

    Vector3 Shoulder(int side) => rig.Joint(side == 0 ? Bone.LeftUpperArm : Bone.RightUpperArm);
    Vector3 Hip(int side) => rig.Joint(side == 0 ? Bone.LeftUpperLeg : Bone.RightUpperLeg);
    float ArmTop => -0.008f * h;
    float ArmLength => Shoulder(0).Y - rig.Joint(Bone.LeftHand).Y;
    float LegLength => Hip(0).Y - rig.Joint(Bone.LeftFoot).Y;

    Vector2 ArmRadius(float t)
    {
        float k = design.Build.LimbThickness * s;
        float r = Profile(t, [(0f, 0.05f), (0.5f, 0.04f), (1f, 0.03f)]) * k;
        return new Vector2(r, r * 0.95f);
    }

    Vector2 LegRadius(float t)
    {
        float k = design.Build.LimbThickness * s;
        float r = Profile(t, [(0f, 0.08f), (0.45f, 0.058f), (0.55f, 0.055f), (0.8f, 0.05f), (1f, 0.038f)]) * k;
        return new Vector2(r, r * 1.02f);
    }

    Vector3 HeadCentre => rig.Joint(Bone.Head) + new Vector3(0, 0.075f * hs, 0.005f);
    Vector3 HeadRadii => new Vector3(0.078f, 0.095f, 0.088f) * hs;
    Vector3 FootCentre(int side) => new(Hip(side).X, 0.045f * s, 0.045f * s);
    Vector3 FootSize => new Vector3(0.095f, 0.09f, 0.25f) * s * MathF.Sqrt(design.Build.LimbThickness);

    static Func<Vector3, BoneWeights> Rigid(Bone b) => _ => BoneWeights.Rigid(b);

    // --- shared shapes -------------------------------------------------------------------------------------

    void Torso(SkinnedMeshBuilder m, float offset, float t0, float t1, float flare = 0, bool capBottom = true, bool capTop = true)
    {
        var a = new Vector3(0, TorsoBottom + (TorsoTop - TorsoBottom) * t0, 0);
        var b = new Vector3(0, TorsoBottom + (TorsoTop - TorsoBottom) * t1, 0);
        m.Tube(a, b, u =>
        {
            float t = t0 + (t1 - t0) * u;
            return TorsoRadius(t) + new Vector2(offset + flare * (1 - u)) * new Vector2(1, 0.9f);
        }, spine.Weigh, 16, 10, capBottom, capTop);
    }

    /// <summary>The seat of trousers and shorts: open at the waist (the top covers it), a flat dome below.</summary>
    void Pelvis(SkinnedMeshBuilder m, float offset)
    {
        float dome = m.DomeHeight;
        m.DomeHeight = 0.2f;
        Torso(m, offset, 0f, 0.27f, capTop: false);
        m.DomeHeight = dome;
    }

    void Arm(SkinnedMeshBuilder m, int side, float offset, float t0, float t1, bool caps = true, bool capEnd = true)
    {
        var top = Shoulder(side) + new Vector3(0, ArmTop, 0);
        float len = ArmLength + ArmTop;
        var a = top - new Vector3(0, len * t0, 0);
        var b = top - new Vector3(0, len * t1, 0);
        m.Tube(a, b, u => ArmRadius(t0 + (t1 - t0) * u) + new Vector2(offset), arms[side].Weigh, 10, 8, caps, caps && capEnd);
    }

    void Leg(SkinnedMeshBuilder m, int side, float offset, float t0, float t1, bool caps = true, float flare = 0, bool capEnd = true)
    {
        var top = Hip(side) + new Vector3(0, 0.02f * h, 0);
        float len = LegLength + 0.02f * h;
        var a = top - new Vector3(0, len * t0, 0);
        var b = top - new Vector3(0, len * t1, 0);
        m.Tube(a, b, u => LegRadius(t0 + (t1 - t0) * u) + new Vector2(offset + flare * u), legs[side].Weigh, 12, 10, caps, caps && capEnd);
    }

    /// <summary>A flat ring around a limb at height y (bracelets, cuffs, the belt).</summary>
    static void Ring(SkinnedMeshBuilder m, Vector3 centre, Vector2 radius, float height, Func<Vector3, BoneWeights> weigh, int segments = 14) =>
        m.Tube(centre + new Vector3(0, height / 2, 0), centre - new Vector3(0, height / 2, 0), _ => radius, weigh, segments, 1);

    // --- body ----------------------------------------------------------------------------------------------

    /// <summary>The skin, eyes and mouth primitives of the body mesh (and the beard when the design has one).</summary>
    public IReadOnlyList<(string Material, SkinnedMeshBuilder Mesh)> Body()
    {
        var skin = new SkinnedMeshBuilder();
        skin.DomeHeight = 0.2f;
        Torso(skin, 0, 0, 1);
        skin.DomeHeight = 0.6f;
        for (int side = 0; side < 2; side++)
        {
            Arm(skin, side, 0, 0, 1);
            var wrist = rig.Joint(side == 0 ? Bone.LeftHand : Bone.RightHand);
            var hand = side == 0 ? Bone.LeftHand : Bone.RightHand;
            skin.Ellipsoid(wrist - new Vector3(0, 0.045f * s, -0.004f), new Vector3(0.028f, 0.052f, 0.04f) * s, Rigid(hand), 10, 8);
            Leg(skin, side, 0, 0, 1);
            var foot = side == 0 ? Bone.LeftFoot : Bone.RightFoot;
            Shoe(skin, side, FootSize * 0.96f, 0, 0);
        }
        var neckA = new Vector3(0, rig.Joint(Bone.Neck).Y - 0.02f * s, 0);
        skin.Tube(neckA, rig.Joint(Bone.Head) + new Vector3(0, 0.04f * hs, 0), _ => new Vector2(0.045f, 0.043f) * s * design.Build.LimbThickness,
            neck.Weigh, 10, 4);
        var hc = HeadCentre;
        var hr = HeadRadii;
        skin.Ellipsoid(hc, hr, Rigid(Bone.Head), 18, 14);
        skin.Ellipsoid(hc + new Vector3(0, -0.01f, 0.09f) * hs, new Vector3(0.012f, 0.018f, 0.014f) * hs, Rigid(Bone.Head), 8, 6);
        for (int side = -1; side <= 1; side += 2)
            skin.Ellipsoid(hc + new Vector3(side * 0.077f, 0, 0) * hs, new Vector3(0.012f, 0.026f, 0.018f) * hs, Rigid(Bone.Head), 8, 6);

        var eyes = new SkinnedMeshBuilder();
        for (int side = -1; side <= 1; side += 2)
        {
            eyes.Ellipsoid(hc + new Vector3(side * 0.03f, 0.012f, 0.078f) * hs, new Vector3(0.013f, 0.016f, 0.01f) * hs, Rigid(Bone.Head), 8, 6);
            // brows give each face some expression and read well from the follow camera
            eyes.Box(hc + new Vector3(side * 0.031f, 0.04f, 0.081f) * hs, new Vector3(0.03f, 0.006f, 0.008f) * hs, Rigid(Bone.Head),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * -0.12f));
        }
        var mouth = new SkinnedMeshBuilder();
        mouth.Ellipsoid(hc + new Vector3(0, -0.042f, 0.079f) * hs, new Vector3(0.022f, 0.007f, 0.008f) * hs, Rigid(Bone.Head), 10, 6);
        var parts = new List<(string, SkinnedMeshBuilder)> { ("Skin", skin), ("Eyes", eyes), ("Mouth", mouth) };
        if (design.Beard)
        {
            var beard = new SkinnedMeshBuilder();
            beard.Ellipsoid(hc + new Vector3(0, -0.012f, 0.004f) * hs, hr * 1.06f, Rigid(Bone.Head), 16, 12,
                d => d.Y < -0.05f && d.Z > -0.2f && !(d.Z > 0.8f && d.Y > -0.55f && MathF.Abs(d.X) < 0.35f));
            parts.Add(("Beard", beard));
        }
        return parts;
    }

    // --- clothing ------------------------------------------------------------------------------------------

    /// <summary>The mesh of one clothing part.</summary>
    public SkinnedMeshBuilder Part(ClothingKind kind)
    {
        var m = new SkinnedMeshBuilder();
        switch (kind)
        {
            case ClothingKind.Hair: Hair(m); break;
            case ClothingKind.Hat: Hat(m); break;
            case ClothingKind.Tshirt:
                Torso(m, 0.022f * s, 0.12f, 0.94f, capBottom: false);
                for (int i = 0; i < 2; i++) Arm(m, i, 0.016f * s, 0, 0.3f, capEnd: false);
                break;
            case ClothingKind.Shirt:
                Torso(m, 0.021f * s, 0.1f, 0.95f, capBottom: false);
                for (int i = 0; i < 2; i++) Arm(m, i, 0.013f * s, 0, 0.93f, capEnd: false);
                m.Tube(new Vector3(0, 0.815f * h, 0), new Vector3(0, 0.845f * h, 0), _ => new Vector2(0.058f, 0.056f) * s, spine.Weigh, 12, 1);
                break;
            case ClothingKind.Jacket:
                Torso(m, 0.032f * s, 0.06f, 0.96f, capBottom: false);
                for (int i = 0; i < 2; i++) Arm(m, i, 0.024f * s, 0, 0.92f, capEnd: false);
                m.Tube(new Vector3(0, 0.81f * h, -0.01f), new Vector3(0, 0.86f * h, -0.015f), t => new Vector2(0.075f, 0.07f) * s * (1 + 0.2f * t), spine.Weigh, 12, 2);
                break;
            case ClothingKind.FullBody:
                Torso(m, 0.026f * s, 0.0f, 0.95f);
                for (int i = 0; i < 2; i++)
                {
                    Arm(m, i, 0.02f * s, 0, 0.55f, capEnd: false);
                    Leg(m, i, 0.022f * s, 0, 0.95f, capEnd: false);
                }
                break;
            case ClothingKind.Shorts:
                Pelvis(m, 0.016f * s);
                for (int i = 0; i < 2; i++) Leg(m, i, 0.02f * s, 0, 0.38f, false, 0.01f * s);
                break;
            case ClothingKind.Jeans:
                Pelvis(m, 0.014f * s);
                for (int i = 0; i < 2; i++) Leg(m, i, 0.011f * s, 0, 0.97f, false);
                break;
            case ClothingKind.Jeans2:
                Pelvis(m, 0.014f * s);
                for (int i = 0; i < 2; i++)
                {
                    Leg(m, i, 0.011f * s, 0, 0.75f, false);
                    var cuff = Hip(i) - new Vector3(0, (LegLength + 0.02f * h) * 0.75f - 0.02f * h, 0);
                    Ring(m, cuff, LegRadius(0.75f) + new Vector2(0.02f * s), 0.03f * s, legs[i].Weigh);
                }
                break;
            case ClothingKind.Skirt: Skirt(m); break;
            case ClothingKind.SportShoes:
                for (int i = 0; i < 2; i++) Shoe(m, i, FootSize * new Vector3(1.25f, 1.25f, 1.14f), 0.006f * s, 0.022f * s);
                break;
            case ClothingKind.Shoes:
                for (int i = 0; i < 2; i++) Shoe(m, i, FootSize * new Vector3(1.14f, 1.0f, 1.1f), 0.002f * s, 0.012f * s);
                break;
            case ClothingKind.Shoes3:
                for (int i = 0; i < 2; i++)
                {
                    Shoe(m, i, FootSize * new Vector3(1.22f, 1.2f, 1.12f), 0.004f * s, 0.018f * s);
                    Leg(m, i, 0.016f * s, 0.72f, 1f);
                }
                break;
            case ClothingKind.Heels:
                for (int i = 0; i < 2; i++)
                {
                    var foot = i == 0 ? Bone.LeftFoot : Bone.RightFoot;
                    var c = FootCentre(i);
                    m.Box(c + new Vector3(0, -0.012f, 0.01f) * s, FootSize * new Vector3(1.1f, 0.75f, 1.06f), Rigid(foot),
                        Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.12f));
                    m.Box(c + new Vector3(0, -0.03f, -0.095f) * s, new Vector3(0.025f, 0.05f, 0.025f) * s, Rigid(foot));
                }
                break;
            case ClothingKind.Glasses:
                {
                    var hc = HeadCentre;
                    for (int side = -1; side <= 1; side += 2)
                    {
                        m.Ellipsoid(hc + new Vector3(side * 0.031f, 0.012f, 0.09f) * hs, new Vector3(0.022f, 0.017f, 0.006f) * hs, Rigid(Bone.Head), 10, 6);
                        m.Box(hc + new Vector3(side * 0.07f, 0.016f, 0.045f) * hs, new Vector3(0.005f, 0.006f, 0.09f) * hs, Rigid(Bone.Head));
                    }
                    m.Box(hc + new Vector3(0, 0.016f, 0.092f) * hs, new Vector3(0.02f, 0.005f, 0.005f) * hs, Rigid(Bone.Head));
                    break;
                }
            case ClothingKind.HeadSet:
                {
                    var hc = HeadCentre;
                    var hr = HeadRadii;
                    m.Ellipsoid(hc, hr * 1.12f, Rigid(Bone.Head), 20, 14, d => d.Y > 0.05f && MathF.Abs(d.Z) < 0.14f);
                    for (int side = -1; side <= 1; side += 2)
                        m.Ellipsoid(hc + new Vector3(side * (hr.X + 0.012f * hs), -0.005f * hs, 0), new Vector3(0.018f, 0.035f, 0.032f) * hs, Rigid(Bone.Head), 10, 8);
                    break;
                }
            case ClothingKind.Necklace:
                {
                    float y = 0.805f * h;
                    for (int i = 0; i < 16; i++)
                    {
                        float a = MathF.Tau * i / 16;
                        var p = new Vector3(MathF.Cos(a) * 0.062f * s, y - 0.03f * s * MathF.Max(0, MathF.Sin(a)), MathF.Sin(a) * 0.058f * s + 0.005f);
                        m.Ellipsoid(p, new Vector3(0.008f) * s, spine.Weigh, 6, 4);
                    }
                    break;
                }
            case ClothingKind.WristWatch:
                {
                    var w = rig.Joint(Bone.LeftHand) + new Vector3(0, 0.02f * s, 0);
                    Ring(m, w, ArmRadius(0.94f) + new Vector2(0.006f * s), 0.02f * s, arms[0].Weigh);
                    m.Box(w + new Vector3(0, 0, 0.036f * s), new Vector3(0.03f, 0.03f, 0.01f) * s, arms[0].Weigh);
                    break;
                }
            case ClothingKind.Bracelet1:
                Ring(m, rig.Joint(Bone.RightHand) + new Vector3(0, 0.022f * s, 0), ArmRadius(0.94f) + new Vector2(0.007f * s), 0.012f * s, arms[1].Weigh);
                break;
            case ClothingKind.Bracelet2:
                for (int i = 0; i < 2; i++)
                {
                    var w = rig.Joint(i == 0 ? Bone.LeftHand : Bone.RightHand) + new Vector3(0, 0.02f * s, 0);
                    for (int k = 0; k < 10; k++)
                    {
                        float a = MathF.Tau * k / 10;
                        m.Ellipsoid(w + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (ArmRadius(0.94f).X + 0.006f * s), new Vector3(0.008f) * s, arms[i].Weigh, 6, 4);
                    }
                }
                break;
            case ClothingKind.Rings:
                for (int i = 0; i < 2; i++)
                {
                    var hand = i == 0 ? Bone.LeftHand : Bone.RightHand;
                    var c = rig.Joint(hand) - new Vector3(0, 0.075f * s, -0.01f * s);
                    Ring(m, c, new Vector2(0.026f, 0.038f) * s, 0.008f * s, Rigid(hand));
                }
                break;
            case ClothingKind.Belt:
                {
                    float y = TorsoBottom + (TorsoTop - TorsoBottom) * 0.22f;
                    float t = 0.22f;
                    Ring(m, new Vector3(0, y, 0), TorsoRadius(t) + new Vector2(0.024f * s), 0.035f * s, spine.Weigh, 18);
                    m.Box(new Vector3(0, y, TorsoRadius(t).Y + 0.028f * s), new Vector3(0.05f, 0.04f, 0.012f) * s, spine.Weigh);
                    break;
                }
            case ClothingKind.Axe:
                {
                    var hand = rig.Joint(Bone.RightHand) - new Vector3(0, 0.05f * s, 0);
                    m.Tube(hand - new Vector3(0, 0, 0.1f * s), hand + new Vector3(0, 0, 0.45f * s), _ => new Vector2(0.014f * s), Rigid(Bone.RightHand), 8, 1);
                    m.Box(hand + new Vector3(0, 0.05f * s, 0.4f * s), new Vector3(0.015f, 0.14f, 0.1f) * s, Rigid(Bone.RightHand));
                    break;
                }
            case ClothingKind.Gun:
                {
                    var hand = rig.Joint(Bone.RightHand) - new Vector3(0, 0.05f * s, 0);
                    m.Box(hand + new Vector3(0, 0.03f, 0.08f) * s, new Vector3(0.04f, 0.06f, 0.2f) * s, Rigid(Bone.RightHand));
                    m.Tube(hand + new Vector3(0, 0.035f, 0.18f) * s, hand + new Vector3(0, 0.035f, 0.3f) * s, _ => new Vector2(0.014f * s), Rigid(Bone.RightHand), 8, 1);
                    m.Ellipsoid(hand + new Vector3(0, 0.09f, 0.06f) * s, new Vector3(0.03f, 0.035f, 0.05f) * s, Rigid(Bone.RightHand), 8, 6);
                    break;
                }
            case ClothingKind.Rocket:
                {
                    // carried on the back like a small jet pack
                    var c = new Vector3(0, 0.7f * h, -(design.Build.TorsoDepth * s + 0.09f * s));
                    for (int side = -1; side <= 1; side += 2)
                    {
                        var o = c + new Vector3(side * 0.06f * s, 0, 0);
                        m.Tube(o - new Vector3(0, 0.14f * s, 0), o + new Vector3(0, 0.1f * s, 0),
                            t => new Vector2(0.045f * s * (t > 0.75f ? (1 - t) * 4 : 1)), spine.Weigh, 10, 6);
                        m.Box(o - new Vector3(side * 0.04f * s, 0.12f * s, 0), new Vector3(0.05f, 0.06f, 0.01f) * s, spine.Weigh);
                    }
                    break;
                }
        }
        return m;
    }

    /// <summary>A rounded shoe (or the bare foot) resting on the ground; a thicker sole lifts it a little.</summary>
    void Shoe(SkinnedMeshBuilder m, int side, Vector3 size, float lift, float sole)
    {
        var foot = Rigid(side == 0 ? Bone.LeftFoot : Bone.RightFoot);
        var radii = size * new Vector3(0.5f, 0.55f, 0.5f);
        var c = new Vector3(FootCentre(side).X, radii.Y * 0.8f + lift + sole * 0.5f, FootCentre(side).Z + 0.006f * s);
        m.Ellipsoid(c, radii, foot, 14, 8, d => d.Y > -0.8f);
    }

    void Skirt(SkinnedMeshBuilder m)
    {
        float top = TorsoBottom + (TorsoTop - TorsoBottom) * 0.27f;
        float bottom = 0.3f * h;
        var hipWidth = TorsoRadius(0.27f);
        var legL = legs[0];
        var legR = legs[1];
        m.Tube(new Vector3(0, top, 0), new Vector3(0, bottom, 0), t => hipWidth + new Vector2(0.01f * s + 0.1f * s * t * t, 0.01f * s + 0.1f * s * t * t),
            p =>
            {
                // the hem follows the nearer thigh a little so walking legs stay inside
                float t = Math.Clamp((top - p.Y) / (top - bottom), 0, 1);
                var leg = p.X < 0 ? legL.Weigh(p) : legR.Weigh(p);
                return BoneWeights.Blend(Bone.Hips, leg.B0 == Bone.Hips ? leg.B1 : leg.B0, 0.8f * t);
            }, 18, 8, true, false);
    }

    void Hair(SkinnedMeshBuilder m)
    {
        var hc = HeadCentre;
        var hr = HeadRadii;
        var head = Rigid(Bone.Head);
        // Scalp cover: top and back of the head, leaving the face free.
        bool Scalp(Vector3 d, float fringe) => d.Y > fringe && !(d.Z > 0.45f && d.Y < 0.5f);
        switch (design.Hair)
        {
            case HairStyle.Buzz:
                m.Ellipsoid(hc, hr * 1.03f, head, 18, 14, d => Scalp(d, 0.05f));
                break;
            case HairStyle.Short:
                m.Ellipsoid(hc + new Vector3(0, 0.004f, -0.003f), hr * 1.08f, head, 18, 14, d => Scalp(d, -0.1f));
                break;
            case HairStyle.Spiky:
                m.Ellipsoid(hc, hr * 1.07f, head, 18, 14, d => Scalp(d, -0.05f));
                for (int i = 0; i < 7; i++)
                {
                    float a = -0.9f + 1.8f * i / 6;
                    var d = Vector3.Normalize(new Vector3(MathF.Sin(a) * 0.6f, 1f, -0.2f + 0.35f * MathF.Cos(a * 2)));
                    m.Ellipsoid(hc + d * hr * 0.95f, new Vector3(0.022f, 0.05f, 0.022f) * hs, head, 6, 5, null,
                        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -a * 0.6f));
                }
                break;
            case HairStyle.Long:
                m.Ellipsoid(hc + new Vector3(0, 0.005f, -0.004f), hr * 1.1f, head, 18, 14, d => Scalp(d, -0.2f));
                m.Box(hc + new Vector3(0, -0.1f, -0.06f) * hs, new Vector3(0.17f, 0.2f, 0.06f) * hs, head);
                break;
            case HairStyle.Afro:
                m.Ellipsoid(hc + new Vector3(0, 0.04f, -0.015f) * hs, hr * new Vector3(1.5f, 1.35f, 1.4f), head, 18, 14, d => d.Y > -0.3f && !(d.Z > 0.55f && d.Y < 0.35f));
                break;
            case HairStyle.Bun:
                m.Ellipsoid(hc, hr * 1.07f, head, 18, 14, d => Scalp(d, -0.05f));
                m.Ellipsoid(hc + new Vector3(0, 0.09f, -0.07f) * hs, new Vector3(0.05f) * hs, head, 10, 8);
                break;
            case HairStyle.Mohawk:
                m.Ellipsoid(hc, hr * 1.02f, head, 18, 14, d => Scalp(d, 0.3f) && MathF.Abs(d.X) < 0.5f);
                m.Ellipsoid(hc + new Vector3(0, 0.085f, -0.01f) * hs, new Vector3(0.016f, 0.06f, 0.09f) * hs, head, 8, 8);
                break;
            case HairStyle.Ponytail:
                m.Ellipsoid(hc, hr * 1.07f, head, 18, 14, d => Scalp(d, -0.1f));
                m.Tube(hc + new Vector3(0, 0.03f, -0.09f) * hs, hc + new Vector3(0, -0.16f, -0.13f) * hs, t => new Vector2(0.028f * (1 - 0.6f * t)) * hs,
                    head, 8, 4);
                break;
            case HairStyle.Curly:
                m.Ellipsoid(hc, hr * 1.08f, head, 18, 14, d => Scalp(d, -0.1f));
                for (int i = 0; i < 12; i++)
                {
                    float a = MathF.Tau * i / 12;
                    var d = Vector3.Normalize(new Vector3(MathF.Cos(a), 0.9f + 0.3f * MathF.Sin(3 * a), MathF.Sin(a) - 0.3f));
                    if (d.Z > 0.55f && d.Y < 0.7f) continue;
                    m.Ellipsoid(hc + d * hr * 1.02f, new Vector3(0.03f) * hs, head, 6, 5);
                }
                break;
        }
    }

    void Hat(SkinnedMeshBuilder m)
    {
        var hc = HeadCentre;
        var hr = HeadRadii;
        var head = Rigid(Bone.Head);
        switch (design.Hat)
        {
            case HatStyle.Cap:
                m.Ellipsoid(hc + new Vector3(0, 0.01f, 0) * hs, hr * 1.12f, head, 18, 12, d => d.Y > 0.2f);
                m.Box(hc + new Vector3(0, 0.04f, 0.1f) * hs, new Vector3(0.15f, 0.008f, 0.09f) * hs, head, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.15f));
                break;
            case HatStyle.Beanie:
                m.Ellipsoid(hc + new Vector3(0, 0.02f, 0) * hs, hr * new Vector3(1.12f, 1.18f, 1.12f), head, 18, 12, d => d.Y > 0.1f);
                m.Ellipsoid(hc + new Vector3(0, 0.13f, 0) * hs, new Vector3(0.025f) * hs, head, 8, 6);
                break;
            case HatStyle.SunHat:
                m.Ellipsoid(hc + new Vector3(0, 0.01f, 0) * hs, hr * 1.12f, head, 18, 12, d => d.Y > 0.25f);
                m.Tube(hc + new Vector3(0, 0.04f, 0) * hs, hc + new Vector3(0, 0.03f, 0) * hs, _ => new Vector2(0.19f, 0.19f) * hs, head, 24, 1);
                break;
            case HatStyle.Helmet:
                m.Ellipsoid(hc + new Vector3(0, 0.01f, -0.005f) * hs, hr * 1.2f, head, 18, 14, d => d.Y > -0.25f && !(d.Z > 0.5f && d.Y < 0.45f));
                break;
        }
    }
}
