/*
 * Turns a design and its rig into skinned meshes. The constructor only derives scales and bone
 * chains; the body cage is built on first need and then kept, together with a tag per vertex
 * saying where on the body it lies. Body returns the skin and face meshes, and Part returns one
 * clothing part, made either by selecting cage vertices through their tags or from separate
 * shapes. Both end in Mesh, which writes the cages into one builder. The cage, the tags and the
 * crotch vertex are shared state filled without locking, so one instance should not be used from
 * several threads at once.
 */
using System.Numerics;

namespace CoinWalk.Content.Generators.Characters;

/// <summary>
/// Builds the body and every clothing part of a character as smooth closed surfaces. The body is one welded cage
/// (torso, arms with hands and thumbs, legs with feet, neck and head) subdivided once; garments that follow the
/// body are cut from the same cage, pushed out and closed at their hems, so they carry the body's own weights and
/// bend exactly with it. Hair, hats, shoes and props are closed shapes of their own.
/// </summary>
public sealed class AvatarGeometry
{
    /// <summary>Where a cage vertex of the body lies; garments pick their faces by it.</summary>
    public enum Region { Torso, Neck, Head, Arm, Hand, Leg, Foot }

    /// <summary>
    /// Ring numbers restart in each region, so a ring means something only together with its
    /// region. Side is -1 for the torso, neck and head and 0 or 1 for limbs. Two values stand out:
    /// the collar, torso ring 7, is tagged Neck with ring 7 while the neck's own ring is Neck 0,
    /// and the crotch vertex is Torso with ring -1.
    /// </summary>
    readonly record struct Tag(Region Region, int Side, int Ring);

    readonly AvatarDesign design;
    readonly HumanoidRig rig;
    /// <summary>
    /// h is the body height, s that height relative to 1.75, hs the head's scale and k the limb
    /// radius scale. Most lengths below are written for a body of 1.75 and multiplied by one of
    /// these.
    /// </summary>
    readonly float h, s, hs, k;
    readonly BoneChain spine, neck;
    /// <summary>
    /// Indexed by side like Bones: 0 is the left limb and 1 the right.
    /// </summary>
    readonly BoneChain[] arms = new BoneChain[2], legs = new BoneChain[2];

    /// <summary>
    /// Null until BodyCage first runs. V compares meshes with this field to decide whether to
    /// record a tag, so it has to be set before the first vertex is added.
    /// </summary>
    CageMesh? bodyCage;
    /// <summary>
    /// Parallel to the cage's vertices: tags[v] describes vertex v. This holds only while every
    /// vertex of the body cage is added through V.
    /// </summary>
    readonly List<Tag> tags = [];

    const int Subdivisions = 1;

    public AvatarGeometry(AvatarDesign design, HumanoidRig rig)
    {
        this.design = design;
        this.rig = rig;
        h = design.Build.Height;
        s = h / 1.75f;
        // Limb radii follow both thickness and height, so a taller body of the same thickness gets
        // proportionally thicker limbs.
        k = design.Build.LimbThickness * s;
        // Only 40 percent of the head's size follows the height, so short characters keep
        // relatively large heads. At height 1.4, s is 0.8 and the bracket 0.92: the body shrinks
        // by 20 percent, the head by 8.
        hs = 1.25f * design.Build.HeadScale * (0.6f + 0.4f * s);
        // The chain starts at the origin and runs up Y, so joint heights serve directly as
        // distances along it. Three joints separate four bones, and both lists have to stay in
        // that proportion and in rising order.
        spine = new BoneChain(Vector3.Zero, Vector3.UnitY,
            [rig.Joint(Bone.Spine).Y, rig.Joint(Bone.Chest).Y, rig.Joint(Bone.Neck).Y], [Bone.Hips, Bone.Spine, Bone.Chest, Bone.Neck], 0.05f * s);
        neck = new BoneChain(Vector3.Zero, Vector3.UnitY, [rig.Joint(Bone.Neck).Y + 0.01f * s, rig.Joint(Bone.Head).Y],
            [Bone.Chest, Bone.Neck, Bone.Head], 0.02f * s);
        for (int i = 0; i < 2; i++)
        {
            var (ua, la, hand, ul, ll, foot) = Bones(i);
            var sh = rig.Joint(ua);
            // Distances are measured straight down from the shoulder, which presumes a rest pose
            // with hanging arms. The first break lies just 0.02 * s below the joint, where the
            // weight passes from the chest to the upper arm.
            arms[i] = new BoneChain(sh, -Vector3.UnitY, [0.02f * s, sh.Y - rig.Joint(la).Y, sh.Y - rig.Joint(hand).Y], [Bone.Chest, ua, la, hand], 0.04f * s);
            var hip = rig.Joint(ul);
            // Built like the arm, with the hips as the bone above the first break, so the top of
            // the thigh blends into the pelvis.
            legs[i] = new BoneChain(hip, -Vector3.UnitY, [0.02f * s, hip.Y - rig.Joint(ll).Y, hip.Y - rig.Joint(foot).Y], [Bone.Hips, ul, ll, foot], 0.05f * s);
        }
    }

    /// <summary>side 0 is the character's left (-X), side 1 its right (+X).</summary>
    static (Bone UpperArm, Bone LowerArm, Bone Hand, Bone UpperLeg, Bone LowerLeg, Bone Foot) Bones(int side) => side == 0
        ? (Bone.LeftUpperArm, Bone.LeftLowerArm, Bone.LeftHand, Bone.LeftUpperLeg, Bone.LeftLowerLeg, Bone.LeftFoot)
        : (Bone.RightUpperArm, Bone.RightLowerArm, Bone.RightHand, Bone.RightUpperLeg, Bone.RightLowerLeg, Bone.RightFoot);

    static float Sign(int side) => side == 0 ? -1f : 1f;

    static Func<Vector3, BoneWeights> Rigid(Bone b) => _ => BoneWeights.Rigid(b);

    // --- proportions ---------------------------------------------------------------------------------------

    float ShoulderX => design.Build.ShoulderHalfWidth;
    float HipX => design.Build.HipHalfWidth;
    /// <summary>
    /// Falls linearly from 0.048 at the shoulder (t = 0) to 0.03 at the wrist (t = 1), before
    /// scaling; halfway down it is 0.039. Cuffs, beads and the watch use ArmR(1) or the wrist ring,
    /// so they follow a change here.
    /// </summary>
    float ArmR(float t) => (0.048f + (0.03f - 0.048f) * t) * k;
    /// <summary>
    /// Goes from 0.078 at the hip to 0.038 at the ankle. TorsoSection also reads LegR(0) to make
    /// the hips wide enough for the thighs, and Shoe reads LegR(0.97) for its collar.
    /// </summary>
    float LegR(float t) => (0.078f - 0.04f * t) * k;

    /// <summary>The torso's cross-section at a ring: half width, half depth and the centre's forward offset.</summary>
    public (float Rx, float Rz, float Z) TorsoSection(int ring)
    {
        var b = design.Build;
        float d = b.TorsoDepth * s, belly = b.Belly;
        // The widest the torso may be beside a hanging arm: shoulder half width less the arm's
        // radius and a small gap. With a shoulder half width of 0.2 and s and k at 1 this is 0.2 -
        // 0.048 - 0.018 = 0.134. Rings 2 and 3 are clamped to it, so a big belly grows forward but
        // not into the arms.
        float under = ShoulderX - ArmR(0) - 0.018f * s;
        // The belly deepens a ring and also moves its centre forward, so most of the growth shows
        // in front. At ring 2 the depth gains the full belly and the centre half of it: the front
        // moves out by 1.5 times the belly, the back by only 0.5. Any ring outside 0 to 6 gets the
        // narrow collar section.
        return ring switch
        {
            0 => (HipX + LegR(0) * 0.95f, d * 0.92f, 0),
            1 => (HipX + LegR(0) * 0.85f + belly * 0.3f, d * 0.9f + belly * 0.4f, 0.004f),
            2 => (MathF.Min(under, HipX + 0.045f * s + belly * 0.5f), d * 0.88f + belly, 0.01f + belly * 0.5f),
            3 => (MathF.Min(under, ShoulderX * 0.72f + belly * 0.4f), d * 0.97f + belly * 0.7f, 0.012f + belly * 0.3f),
            4 => (under, d, 0.01f),
            5 => (ShoulderX * 0.86f, d * 0.9f, 0.004f),
            6 => (ShoulderX + 0.012f * s, d * 0.72f, -0.004f),
            _ => (0.085f * s, 0.06f * s, -0.008f),
        };
    }

    /// <summary>
    /// Heights rise with the ring number, and InsideTorso and the belt divide by the difference of
    /// two neighbours, so no two rings may share a height. At a height of 1.75, ring 1 lies at 0.91
    /// and ring 4 at about 1.30.
    /// </summary>
    public float TorsoRingY(int ring) => h * ring switch
    {
        0 => 0.468f,
        1 => 0.52f,
        2 => 0.6f,
        3 => 0.67f,
        4 => 0.745f,
        5 => 0.8f,
        6 => 0.842f,
        _ => 0.853f,
    };

    /// <summary>
    /// The last ring is the collar, to which the neck is welded; the tags and TorsoBetween find it
    /// as TorsoRings - 1.
    /// </summary>
    const int TorsoRings = 8;
    /// <summary>
    /// The arm patches and leg loops address ring positions by fixed numbers such as 2, 3, 8 and 9,
    /// so this count cannot change without rewriting them.
    /// </summary>
    const int Around = 12;

    /// <summary>The y range of the torso between the hips and the armpits, where no limb may go.</summary>
    public (float Bottom, float Top) TorsoCore => (TorsoRingY(1), TorsoRingY(4));

    /// <summary>
    /// Whether a point of the rest pose lies inside the torso between the hips and the armpits, with the torso's
    /// cross-section scaled by <paramref name="scale"/> (below 1 leaves the skin's own thickness out).
    /// </summary>
    public bool InsideTorso(Vector3 p, float scale = 1f)
    {
        // Points outside the core's height range count as outside whatever the scale, so the
        // shoulders and the pelvis below ring 1 are not tested.
        if (p.Y < TorsoRingY(1) || p.Y > TorsoRingY(4)) return false;
        // Stops at 3 at the latest, so r + 1 never passes ring 4. At height 1.75, a point at Y 1.1
        // lies above ring 2 (1.05) and below ring 3 (about 1.17), so r is 2 and f about 0.41.
        int r = 1;
        while (r < 3 && p.Y > TorsoRingY(r + 1)) r++;
        float f = (p.Y - TorsoRingY(r)) / (TorsoRingY(r + 1) - TorsoRingY(r));
        var (rx0, rz0, z0) = TorsoSection(r);
        var (rx1, rz1, z1) = TorsoSection(r + 1);
        // The scale shrinks the two radii but not the centre, so a smaller test ellipse stays in
        // the middle of the torso.
        float rx = (rx0 + (rx1 - rx0) * f) * scale, rz = (rz0 + (rz1 - rz0) * f) * scale, zc = z0 + (z1 - z0) * f;
        float x = p.X / rx, z = (p.Z - zc) / rz;
        // The ellipse equation on the interpolated section. The comparison is strict, so a point
        // exactly on the surface counts as outside.
        return x * x + z * z < 1f;
    }

    /// <summary>
    /// The ellipsoid is 0.092 * hs tall from its centre but raised only 0.075 * hs, so its lowest
    /// part reaches below the head joint, where the neck meets it.
    /// </summary>
    Vector3 HeadCentre => rig.Joint(Bone.Head) + new Vector3(0, 0.075f * hs, 0.005f);
    Vector3 HeadRadii => new Vector3(0.078f, 0.092f, 0.086f) * hs;

    // --- body cage ---------------------------------------------------------------------------------------

    int V(CageMesh m, Vector3 p, BoneWeights w, Tag tag)
    {
        int id = m.Add(p, w);
        // Tags are recorded only for the body cage. Adding a vertex to that cage without going
        // through here would shift all later tags by one.
        if (ReferenceEquals(m, bodyCage)) tags.Add(tag);
        return id;
    }

    /// <summary>
    /// Offsets around an arm, X across and Y forward, beginning at the inner front for the right
    /// arm. Bridge joins vertices by index, so this order has to match the loop of torso vertices
    /// in BuildArm; otherwise the shoulder would come out twisted.
    /// </summary>
    static readonly Vector2[] armDirs = [new(-1, 1), new(-1, 0), new(-1, -1), new(0, -1), new(1, -1), new(1, 0), new(1, 1), new(0, 1)];
    /// <summary>
    /// Matches the hip loops in BuildLeg: entry 0 meets the centre line of the hip ring, entry 3 is
    /// the outer side and entry 7, the inner side, meets the crotch vertex.
    /// </summary>
    static readonly Vector2[] legDirs = [new(-1, 1), new(0, 1), new(1, 1), new(1, 0), new(1, -1), new(0, -1), new(-1, -1), new(-1, 0)];

    static Vector2 Dir(Vector2[] table, int j, int side)
    {
        // Normalising brings the diagonals to the same length as the others: (-1, 1) becomes about
        // (-0.71, 0.71).
        var d = Vector2.Normalize(table[j]);
        // The left side is turned by half a circle, not mirrored. A mirror would reverse the
        // direction of travel round the limb and with it the winding of the faces.
        return side == 1 ? d : -d;
    }

    CageMesh BodyCage()
    {
        // Garments, bands and collars all work on this one cage, so vertex ids and tags stay valid
        // between calls.
        if (bodyCage is not null) return bodyCage;
        var m = bodyCage = new CageMesh();
        tags.Clear();

        // torso rings, 12 around: 0 is the front, 3 the right side, 6 the back, 9 the left side
        var torso = new int[TorsoRings][];
        for (int r = 0; r < TorsoRings; r++)
        {
            torso[r] = new int[Around];
            var (rx, rz, zc) = TorsoSection(r);
            float y = TorsoRingY(r);
            for (int i = 0; i < Around; i++)
            {
                // These two points would lie in the middle of the arm patches. They get no vertex,
                // and the -1 is never used because the four faces that would touch it are skipped
                // below.
                if (r == 5 && (i == 3 || i == 9))
                {
                    torso[r][i] = -1;
                    continue;
                }
                // Angle 0 points forward along +Z and a quarter turn to +X, which puts index 3 on
                // the character's right. Angle in Band uses the same convention.
                float a = MathF.Tau * i / Around;
                var p = new Vector3(rx * MathF.Sin(a), y, zc + rz * MathF.Cos(a));
                // the shoulder tops belong to the chest: a raised arm must not drag them along
                torso[r][i] = V(m, p, spine.Weigh(p), new Tag(r == TorsoRings - 1 ? Region.Neck : Region.Torso, -1, r));
            }
        }
        for (int r = 0; r + 1 < TorsoRings; r++)
            for (int i = 0; i < Around; i++)
            {
                int j = (i + 1) % Around;
                // Leaves out a block of two by two faces on each side, from ring 4 to ring 6. The
                // eight vertices round each hole are the loop from which BuildArm starts.
                bool armPatch = r is 4 or 5 && (i is 2 or 3 or 8 or 9);
                if (armPatch) continue;
                m.Face(torso[r][i], torso[r][j], torso[r + 1][j], torso[r + 1][i]);
            }

        // neck and head, 12 around, welded to the collar ring
        var hc = HeadCentre;
        var hr = HeadRadii;
        var prev = torso[TorsoRings - 1];
        float[] neckY = [rig.Joint(Bone.Head).Y - 0.01f * s];
        for (int n = 0; n < neckY.Length; n++)
        {
            var ring = new int[Around];
            // The square root softens the effect of limb thickness on the neck: a thickness of
            // 1.25 widens it by about 12 percent instead of 25.
            float r = (0.047f - 0.004f * n) * s * MathF.Sqrt(design.Build.LimbThickness);
            for (int i = 0; i < Around; i++)
            {
                float a = MathF.Tau * i / Around;
                var p = new Vector3(r * MathF.Sin(a), neckY[n], -0.006f * s + r * 0.95f * MathF.Cos(a));
                ring[i] = V(m, p, neck.Weigh(p), new Tag(Region.Neck, -1, n));
            }
            m.Bridge(prev, ring);
            prev = ring;
        }
        // Degrees from the bottom of the head to its top. There is no vertex at the bottom pole
        // because the neck enters there: the first ring is bridged to the neck's and the last is
        // closed by the crown vertex.
        float[] lat = [38, 72, 108, 144];
        for (int l = 0; l < lat.Length; l++)
        {
            var ring = new int[Around];
            float phi = lat[l] * MathF.PI / 180f;
            for (int i = 0; i < Around; i++)
            {
                float a = MathF.Tau * i / Around;
                var d = new Vector3(MathF.Sin(phi) * MathF.Sin(a), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(a));
                // d has unit length and is multiplied per axis by the radii, which puts the point
                // on the head's ellipsoid.
                var p = hc + d * hr;
                // a fuller jaw and cheeks at the front of the lower rings
                if (l == 0 && d.Z > 0) p += new Vector3(0, 0, 0.012f * hs * d.Z);
                ring[i] = V(m, p, BoneWeights.Rigid(Bone.Head), new Tag(Region.Head, -1, l));
            }
            m.Bridge(prev, ring);
            prev = ring;
        }
        var top = V(m, hc + new Vector3(0, hr.Y, 0), BoneWeights.Rigid(Bone.Head), new Tag(Region.Head, -1, lat.Length));
        for (int i = 0; i < Around; i++) m.Face(prev[i], prev[(i + 1) % Around], top);

        // Limbs come last because they are welded to torso vertices that must already exist: rings
        // 4 to 6 for an arm, ring 0 for a leg.
        for (int side = 0; side < 2; side++)
        {
            BuildArm(m, torso, side);
            BuildLeg(m, torso, side);
        }
        return m;
    }

    void BuildArm(CageMesh m, int[][] torso, int side)
    {
        // the 2x2 patch on the torso's side the arm grows from, walked in the order of armDirs
        int c0 = side == 1 ? 2 : 8, c1 = c0 + 1, c2 = c0 + 2;
        // Walks the rim of the hole that BodyCage left, eight vertices against the eight
        // directions of the arm's rings. The middle, torso[5][c1], is missing on purpose: it holds
        // -1.
        int[] loop = [torso[4][c0], torso[4][c1], torso[4][c2], torso[5][c2], torso[6][c2], torso[6][c1], torso[6][c0], torso[5][c0]];
        var shoulder = rig.Joint(Bones(side).UpperArm);
        var chain = arms[side];
        float armLength = shoulder.Y - rig.Joint(Bones(side).Hand).Y;
        // rings from just below the armpit to the wrist: t along the arm, 0 at the shoulder
        float[] ts = [0.24f, 0.53f, 0.78f, 1f];
        var prev = loop;
        for (int r = 0; r < ts.Length; r++)
        {
            float t = ts[r];
            var c = shoulder - new Vector3(0, armLength * t, 0);
            var ring = new int[8];
            float rad = ArmR(t);
            // the elbow's ring a little fuller so the bend keeps its volume
            if (r == 1) rad *= 1.05f;
            for (int j = 0; j < 8; j++)
            {
                var d = Dir(armDirs, j, side);
                var p = c + new Vector3(d.X * rad, 0, d.Y * rad * 0.95f);
                ring[j] = V(m, p, chain.Weigh(p), new Tag(Region.Arm, side, r));
            }
            m.Bridge(prev, ring);
            prev = ring;
        }
        BuildHand(m, prev, side);
    }

    void BuildHand(CageMesh m, int[] wrist, int side)
    {
        var bone = Bones(side).Hand;
        var w = rig.Joint(bone);
        float sx = Sign(side);
        // a mitten hanging with the palm to the thigh: thin across, wide front to back
        (float Dy, float Rx, float Rz, float Dz)[] rings = [(0.034f, 0.021f, 0.043f, 0.006f), (0.078f, 0.017f, 0.037f, 0.003f)];
        var ringIds = new int[rings.Length][];
        for (int r = 0; r < rings.Length; r++)
        {
            var (dy, rx, rz, dz) = rings[r];
            // -sx moves the hand slightly towards the body on both sides.
            var c = w + new Vector3(-sx * 0.004f * s, -dy * s, dz * s);
            ringIds[r] = new int[8];
            for (int j = 0; j < 8; j++)
            {
                var d = Dir(armDirs, j, side);
                var p = c + new Vector3(d.X * rx * s, 0, d.Y * rz * s);
                ringIds[r][j] = V(m, p, BoneWeights.Rigid(bone), new Tag(Region.Hand, side, r));
            }
        }
        m.Bridge(wrist, ringIds[0]);
        // the thumb grows from the front inner quad between the first two hand rings
        int front = 7, innerFront = 0;
        for (int j = 0; j < 8; j++)
        {
            int jn = (j + 1) % 8;
            // One quad is left open here. Its four corners form thumbLoop, and the extruded,
            // capped thumb fills the hole, so the hand stays closed.
            if (j == front) continue;
            m.Face(ringIds[0][j], ringIds[0][jn], ringIds[1][jn], ringIds[1][j]);
        }
        // A single vertex a little below the last ring closes the fingers with a fan of triangles.
        var tip = V(m, Centroid(m, ringIds[1]) - new Vector3(0, 0.02f * s, 0), BoneWeights.Rigid(bone), new Tag(Region.Hand, side, 3));
        for (int j = 0; j < 8; j++) m.Face(ringIds[1][j], ringIds[1][(j + 1) % 8], tip);

        int[] thumbLoop = [ringIds[0][front], ringIds[0][innerFront], ringIds[1][innerFront], ringIds[1][front]];
        var centre = Centroid(m, thumbLoop);
        var outward = new Vector3(-sx * 0.35f, -0.55f, 0.75f);
        // The thumb is one extrusion: the quad shrinks to 70 percent and moves 0.03 * s times the
        // outward vector, whose downward and sideways parts tilt it.
        var t1 = Extrude(m, thumbLoop, centre + outward * 0.03f * s, 0.7f, BoneWeights.Rigid(bone), new Tag(Region.Hand, side, 4));
        m.Cap(t1);
    }

    void BuildLeg(CageMesh m, int[][] torso, int side)
    {
        // Each leg takes half of the hip ring. Both halves contain positions 0 and 6 and end with
        // the same crotch vertex, so the legs are welded to each other between the thighs. The -1
        // is a slot that Crotch fills before the loop is used.
        int[] loopRight = [torso[0][0], torso[0][1], torso[0][2], torso[0][3], torso[0][4], torso[0][5], torso[0][6], -1];
        int[] loopLeft = [torso[0][6], torso[0][7], torso[0][8], torso[0][9], torso[0][10], torso[0][11], torso[0][0], -1];
        var loop = side == 1 ? loopRight : loopLeft;
        loop[7] = Crotch(m);
        var hip = rig.Joint(Bones(side).UpperLeg);
        var chain = legs[side];
        float legLength = hip.Y - rig.Joint(Bones(side).Foot).Y;
        // Garments cut by these ring numbers: 1 is the knee, 2 the calf and 3 the ankle, just
        // above the foot joint.
        float[] ts = [0.17f, 0.5f, 0.76f, 0.97f];
        var prev = loop;
        for (int r = 0; r < ts.Length; r++)
        {
            float t = ts[r];
            // The knee's centre sits slightly forward, so a straight leg has a visible knee and
            // not a plain tube.
            var c = hip - new Vector3(0, legLength * t, 0) + new Vector3(0, 0, r == 1 ? 0.006f * s : 0);
            var ring = new int[8];
            float rad = LegR(t);
            if (r == 1) rad *= 1.05f;
            for (int j = 0; j < 8; j++)
            {
                var d = Dir(legDirs, j, side);
                // calves fuller at the back
                float back = r is 2 && d.Y < 0 ? 1.12f : 1f;
                var p = c + new Vector3(d.X * rad, 0, d.Y * rad * 1.02f * back);
                ring[j] = V(m, p, chain.Weigh(p), new Tag(Region.Leg, side, r));
            }
            m.Bridge(prev, ring);
            prev = ring;
        }
        // the bare foot: a flat rounded wedge under the ankle, hidden by any shoe
        var foot = Bones(side).Foot;
        float footX = hip.X;
        (float Y, float Rx, float Rz, float Z)[] rings = [(0.02f, 0.043f, 0.1f, 0.045f)];
        foreach (var (y, rx, rz, z) in rings)
        {
            var ring = new int[8];
            for (int j = 0; j < 8; j++)
            {
                var d = Dir(legDirs, j, side);
                // The height comes from the ground at Y 0, not from the ankle, which keeps the
                // foot on the floor. Limb thickness widens the foot by its square root and leaves
                // the length alone.
                var p = new Vector3(footX + d.X * rx * s * MathF.Sqrt(design.Build.LimbThickness), y * s, z * s + d.Y * rz * s);
                ring[j] = V(m, p, BoneWeights.Rigid(foot), new Tag(Region.Foot, side, 0));
            }
            m.Bridge(prev, ring);
            prev = ring;
        }
        m.Cap(prev);
    }

    /// <summary>
    /// Id of the one vertex shared by both legs, or -1 before it exists. It is kept so that the
    /// second leg reuses it; a second vertex in the same place would leave a slit between the legs.
    /// </summary>
    int crotch = -1;

    int Crotch(CageMesh m)
    {
        if (crotch >= 0) return crotch;
        var p = new Vector3(0, TorsoRingY(0) - 0.03f * s, 0.004f);
        return crotch = V(m, p, BoneWeights.Rigid(Bone.Hips), new Tag(Region.Torso, -1, -1));
    }

    static Vector3 Centroid(CageMesh m, IReadOnlyList<int> loop)
    {
        // The plain mean of the vertices. An empty loop would divide by zero and give NaN
        // coordinates, so callers must pass at least one vertex.
        var c = Vector3.Zero;
        foreach (var v in loop) c += m.Position(v);
        return c / loop.Count;
    }

    /// <summary>A new loop: <paramref name="loop"/> scaled about its centre and moved to <paramref name="centre"/>, bridged to it.</summary>
    int[] Extrude(CageMesh m, IReadOnlyList<int> loop, Vector3 centre, float scale, BoneWeights w, Tag tag)
    {
        var c = Centroid(m, loop);
        var ring = new int[loop.Count];
        // The end is left open; the caller closes it, as BuildHand does with Cap.
        for (int i = 0; i < loop.Count; i++) ring[i] = V(m, centre + (m.Position(loop[i]) - c) * scale, w, tag);
        m.Bridge(loop, ring);
        return ring;
    }

    // --- garments cut from the body ------------------------------------------------------------------------

    /// <summary>
    /// The faces of the body cage whose corners all pass <paramref name="keep"/>, pushed out along the cage's
    /// normals by <paramref name="offset"/>; each hem is turned in under the surface and closed inside the body, so
    /// the garment is a closed shell whose hems show the cloth's thickness and stay sharp.
    /// </summary>
    CageMesh Garment(Func<Region, int, int, bool> keep, Func<Region, int, int, Vector3, float> offset)
    {
        // Faces are oriented before normals are read, because the cloth is pushed out along those
        // normals and the hem walk below relies on neighbouring faces running in the same
        // direction.
        var body = BodyCage();
        body.Orient();
        var normals = body.Normals();
        var g = new CageMesh();
        var map = new Dictionary<int, int>();
        int Map(int v)
        {
            // A body vertex is copied the first time a kept face uses it and looked up afterwards,
            // so faces that touch in the body also share vertices in the garment. The copy takes
            // the body's weights, which is what makes the cloth bend with the skin.
            if (map.TryGetValue(v, out var id)) return id;
            var t = tags[v];
            var p = body.Position(v);
            return map[v] = g.Add(p + normals[v] * offset(t.Region, t.Side, t.Ring, p), body.WeightsOf(v));
        }
        // A face is kept only if all its corners pass, so a garment ends exactly on the last ring
        // its predicate accepts, never partway along a face.
        var kept = body.Faces.Where(f => f.All(v => keep(tags[v].Region, tags[v].Side, tags[v].Ring))).ToList();
        foreach (var f in kept) g.Face([.. f.Select(Map)]);
        // hems: open loops of the kept faces, walked along their directed edges
        var next = new Dictionary<int, int>();
        var count = new Dictionary<(int, int), int>();
        foreach (var f in kept)
            for (int i = 0; i < f.Length; i++)
            {
                int a = f[i], b = f[(i + 1) % f.Length];
                var key = a < b ? (a, b) : (b, a);
                // The key is ordered by id, so an edge counts as the same from either face. An
                // inner edge reaches 2, and an edge on a hem stays at 1.
                count[key] = count.GetValueOrDefault(key) + 1;
            }
        foreach (var f in kept)
            for (int i = 0; i < f.Length; i++)
            {
                int a = f[i], b = f[(i + 1) % f.Length];
                // Stores one successor per vertex, so a predicate must not select faces whose hems
                // touch in a single vertex: the later edge would replace the earlier one and the
                // walk would lose a loop.
                if (count[a < b ? (a, b) : (b, a)] == 1) next[a] = b;
            }
        var done = new HashSet<int>();
        foreach (var startV in next.Keys.ToList())
        {
            if (done.Contains(startV)) continue;
            var hem = new List<int>();
            int v = startV;
            // Add returns false once the walk is back at its start, which ends the hem. For a
            // T-shirt this yields four loops: waist, neck and two sleeves.
            while (done.Add(v))
            {
                hem.Add(v);
                v = next[v];
            }
            var outer = hem.Select(Map).ToList();
            g.CreaseLoop(outer);
            // turned in a little under the skin, then closed
            var inner = new int[hem.Count];
            for (int i = 0; i < hem.Count; i++)
            {
                int hv = hem[i];
                var p = body.Position(hv);
                // into the garment along the surface, by its own thickness, so two hems on one ring never share a plane
                var along = Vector3.Zero;
                foreach (var f in kept)
                    if (Array.IndexOf(f, hv) >= 0) along += Centroid(body, f) - p;
                // Removes the part along the normal, leaving a direction that runs along the body
                // from the hem into the garment. If nothing remains, the length check below keeps
                // a zero vector from being normalised to NaN.
                along -= Vector3.Dot(along, normals[hv]) * normals[hv];
                if (along.LengthSquared() > 0) along = Vector3.Normalize(along);
                var t = tags[hv];
                // The inner loop lies 0.01 * s beneath the skin and is moved into the garment by
                // half the cloth's offset. Jeans with s at 1 have an offset of 0.011, so their hem
                // turns in by 0.0055, while a thicker jacket's turns in further.
                inner[i] = g.Add(p - normals[hv] * 0.01f * s + along * offset(t.Region, t.Side, t.Ring, p) * 0.5f, body.WeightsOf(hv));
            }
            g.Bridge(outer, inner);
            g.Cap(inner);
        }
        return g;
    }

    // the collar ring is tagged as neck; the crotch point belongs to every garment that reaches the hips
    static bool TorsoBetween(Region r, int ring, int from, int to) =>
        (r == Region.Torso || r == Region.Neck && ring == TorsoRings - 1) && (ring == -1 ? from == 0 : ring >= from && ring <= to);

    // --- output --------------------------------------------------------------------------------------------

    static SkinnedMeshBuilder Mesh(IEnumerable<CageMesh> cages)
    {
        var b = new SkinnedMeshBuilder();
        // PartCages is an iterator, so the shapes of a part are built while this loop runs.
        foreach (var c in cages) c.WriteTo(b, Subdivisions, PatternUv);
        return b;
    }

    /// <summary>Pattern coordinates from the rest position: a tile every 40 cm, no seams on a welded surface.</summary>
    static Vector2 PatternUv(Vector3 p, Vector3 n) => new((p.X * (MathF.Abs(n.X) > 0.7f ? 0.3f : 1f) + p.Z * 0.7f) * 2.5f, p.Y * 2.5f);

    /// <summary>The skin, eyes and mouth primitives of the body mesh (and the beard when the design has one).</summary>
    public IReadOnlyList<(string Material, SkinnedMeshBuilder Mesh)> Body()
    {
        var skin = new List<CageMesh> { BodyCage() };
        var hc = HeadCentre;
        var hr = HeadRadii;
        var head = BoneWeights.Rigid(Bone.Head);
        // nose and ears
        skin.Add(Shapes.Ellipsoid(Surface(new Vector3(0, -0.12f, 1)) + new Vector3(0, 0, -0.004f * hs), new Vector3(0.013f, 0.016f, 0.014f) * hs, head));
        for (int side = -1; side <= 1; side += 2)
            skin.Add(Shapes.Ellipsoid(hc + new Vector3(side * hr.X * 0.97f, -0.006f * hs, -0.004f * hs), new Vector3(0.011f, 0.025f, 0.017f) * hs, head));

        var whites = new List<CageMesh>();
        var eyes = new List<CageMesh>();
        for (int side = -1; side <= 1; side += 2)
        {
            // Glasses use the same direction for their frames, so moving the eyes means changing
            // the vector there too.
            var at = Surface(new Vector3(side * 0.36f, 0.1f, 0.93f));
            whites.Add(Shapes.Ellipsoid(at - new Vector3(0, 0, 0.006f * hs), new Vector3(0.018f, 0.022f, 0.012f) * hs, head));
            // The iris is moved forward from the surface and the white back, so the iris stands in
            // front and is not swallowed by it.
            eyes.Add(Shapes.Ellipsoid(at + new Vector3(-side * 0.001f, -0.002f, 0.004f) * hs, new Vector3(0.011f, 0.014f, 0.007f) * hs, head));
            // brows give each face some expression and read well from the follow camera
            var brow = Surface(new Vector3(side * 0.38f, 0.36f, 0.86f));
            // Brows are put in the eyes' list and therefore share that material. The sign of side
            // mirrors their tilt.
            eyes.Add(Shapes.Box(brow, new Vector3(0.034f, 0.007f, 0.008f) * hs, head, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * -0.18f)));
        }
        var mouth = Shapes.Ellipsoid(Surface(new Vector3(0, -0.45f, 0.89f)) - new Vector3(0, 0, 0.003f * hs), new Vector3(0.02f, 0.006f, 0.008f) * hs, head);
        var parts = new List<(string, SkinnedMeshBuilder)> { ("Skin", Mesh(skin)), ("EyeWhite", Mesh(whites)), ("Eyes", Mesh(eyes)), ("Mouth", Mesh([mouth])) };
        if (design.Beard)
        {
            // A shell whose axis points down and forward, so it covers the jaw and chin instead of
            // the scalp.
            var beard = Shell(new Vector3(0, -0.55f, 0.35f), 1.09f, 62, 12);
            parts.Add(("Beard", Mesh([beard])));
        }
        return parts;
    }

    /// <summary>A point on the head's surface in the direction <paramref name="d"/> (head-centred, unit-ish).</summary>
    Vector3 Surface(Vector3 d) => HeadCentre + Vector3.Normalize(d) * HeadRadii;

    /// <summary>
    /// A closed shell over the head: the cap of the head's ellipsoid around <paramref name="axis"/> up to
    /// <paramref name="degrees"/> from it, scaled by <paramref name="scale"/>, its rim turned in under the scalp.
    /// </summary>
    CageMesh Shell(Vector3 axis, float scale, float degrees, int around = 12, Vector3? shift = null, float rimDepth = 0.9f)
    {
        var m = new CageMesh();
        var hc = HeadCentre + (shift ?? Vector3.Zero);
        var hr = HeadRadii;
        axis = Vector3.Normalize(axis);
        // The helper must not be nearly parallel to the axis, or removing the shared part in the
        // next line would leave almost nothing to normalise.
        var side = MathF.Abs(axis.X) > 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        var u = Vector3.Normalize(side - Vector3.Dot(side, axis) * axis);
        var v = Vector3.Cross(axis, u);
        var w = BoneWeights.Rigid(Bone.Head);
        // No ring spans more than 34 degrees, and there are at least two. A cap of 98 degrees
        // gives 98 / 34 = 2.9 and so three rings, about 33 degrees apart; the 62 of the beard
        // gives two.
        int rings = Math.Max(2, (int)MathF.Ceiling(degrees / 34f));
        int pole = m.Add(hc + axis * hr * scale, w);
        int[]? prev = null;
        for (int r = 1; r <= rings; r++)
        {
            float a = degrees * MathF.PI / 180f * r / rings;
            var ring = new int[around];
            for (int i = 0; i < around; i++)
            {
                float b = MathF.Tau * i / around;
                // Leans away from the axis by a and turns round it by b. u, v and the axis are
                // perpendicular unit vectors, so d has unit length and the scaled radii put the
                // point on an enlarged copy of the head.
                var d = axis * MathF.Cos(a) + (u * MathF.Cos(b) + v * MathF.Sin(b)) * MathF.Sin(a);
                ring[i] = m.Add(hc + d * hr * scale, w);
            }
            if (prev is null)
                for (int i = 0; i < around; i++) m.Face(pole, ring[i], ring[(i + 1) % around]);
            else m.Bridge(prev, ring);
            prev = ring;
        }
        m.CreaseLoop(prev!);
        var inner = new int[around];
        for (int i = 0; i < around; i++)
        {
            var p = m.Position(prev![i]);
            // The rim lies at scale times the head's radii, so dividing by scale brings it to
            // rimDepth of them. With a scale of 1.1 and the default 0.9 the factor is about 0.82,
            // and the edge ends under the scalp at 0.9 of the head.
            inner[i] = m.Add(hc + (p - hc) * (rimDepth / scale), w);
        }
        m.Bridge(prev!, inner);
        m.Cap(inner);
        return m;
    }

    // --- clothing ------------------------------------------------------------------------------------------

    /// <summary>The mesh of one clothing part.</summary>
    public SkinnedMeshBuilder Part(ClothingKind kind) => Mesh(PartCages(kind));

    /// <summary>
    /// A kind without a case yields nothing, so Part returns a builder to which no cage was
    /// written.
    /// </summary>
    IEnumerable<CageMesh> PartCages(ClothingKind kind)
    {
        float t = s;
        switch (kind)
        {
            case ClothingKind.Hair:
                foreach (var c in Hair()) yield return c;
                break;
            case ClothingKind.Hat:
                foreach (var c in Hat()) yield return c;
                break;
            case ClothingKind.Tshirt:
                // Torso rings 1 to 7 run from the hips to the collar, and arm ring 0 gives a short
                // sleeve. The offset is larger on rings 1 and 2, at 0.02, so the shirt hangs
                // outside trousers, which lie at 0.011 or 0.012.
                yield return Garment((r, side, ring) => TorsoBetween(r, ring, 1, 7) || r == Region.Arm && ring <= 0,
                    (r, side, ring, p) => (r == Region.Arm ? 0.012f : ring <= 2 ? 0.02f : 0.013f) * t);
                break;
            case ClothingKind.Shirt:
                yield return Garment((r, side, ring) => TorsoBetween(r, ring, 1, 7) || r == Region.Arm && ring <= 2,
                    (r, side, ring, p) => (r == Region.Arm ? 0.011f : ring <= 2 ? 0.021f : 0.014f) * t);
                yield return Collar(0.02f * t, 0.025f * t);
                break;
            case ClothingKind.Jacket:
                // The offsets are layers: 0.02 on the arms against a shirt's 0.011, and 0.025 to
                // 0.03 on the torso against 0.014 to 0.021, so the jacket stays outside a shirt
                // worn with it. Offsets of garments that can be worn together should be changed
                // together.
                yield return Garment((r, side, ring) => TorsoBetween(r, ring, 1, 7) || r == Region.Arm && ring <= 2,
                    (r, side, ring, p) => (r == Region.Arm ? 0.02f : 0.025f + (ring <= 2 ? 0.005f : 0)) * t);
                yield return Collar(0.03f * t, 0.035f * t);
                break;
            case ClothingKind.FullBody:
                yield return Garment((r, side, ring) => TorsoBetween(r, ring, 0, 7) || r == Region.Arm && ring <= 1 || r == Region.Leg && ring <= 3,
                    (r, side, ring, p) => 0.018f * t);
                yield return Collar(0.022f * t, 0.03f * t);
                break;
            case ClothingKind.Shorts:
                // Starting from ring 0 also admits the crotch vertex in TorsoBetween, which joins
                // the two legs into one garment. Leg ring 1 ends the cloth at the knee.
                yield return Garment((r, side, ring) => TorsoBetween(r, ring, 0, 2) || r == Region.Leg && ring <= 1,
                    (r, side, ring, p) => (r == Region.Leg ? 0.016f : 0.012f) * t);
                break;
            case ClothingKind.Jeans:
                yield return Garment((r, side, ring) => TorsoBetween(r, ring, 0, 2) || r == Region.Leg && ring <= 3,
                    (r, side, ring, p) => 0.011f * t);
                break;
            case ClothingKind.Jeans2:
                // Stops one ring above the ankle, at the calf, and the turned-up cuffs sit on that
                // same ring. Moving the hem means changing the ring number passed to Cuff as well.
                yield return Garment((r, side, ring) => TorsoBetween(r, ring, 0, 2) || r == Region.Leg && ring <= 2,
                    (r, side, ring, p) => 0.011f * t);
                for (int i = 0; i < 2; i++) yield return Cuff(i, Region.Leg, 2, 0.026f * t, 0.03f * t);
                break;
            case ClothingKind.Skirt:
                yield return Skirt();
                break;
            case ClothingKind.SportShoes:
                for (int i = 0; i < 2; i++) yield return Shoe(i, 1.16f, 0.02f * t, 0.085f, true);
                break;
            case ClothingKind.Shoes:
                for (int i = 0; i < 2; i++) yield return Shoe(i, 1.06f, 0.01f * t, 0.07f, false);
                break;
            case ClothingKind.Shoes3:
                for (int i = 0; i < 2; i++)
                {
                    yield return Shoe(i, 1.12f, 0.016f * t, 0.08f, false);
                    // The boot's shaft, cut from the calf to the ankle of one leg. The lambda
                    // captures i, but Garment runs it to the end before the loop advances, so it
                    // sees the right side.
                    yield return Garment((r, side, ring) => r == Region.Leg && side == i && ring >= 2 && ring <= 3, (_, _, _, _) => 0.014f * t);
                }
                break;
            case ClothingKind.Heels:
                for (int i = 0; i < 2; i++)
                {
                    yield return Shoe(i, 1.02f, 0.006f * t, 0.06f, false, heel: 0.035f * t);
                    var foot = Bones(i).Foot;
                    var hip = rig.Joint(Bones(i).UpperLeg);
                    yield return Shapes.Box(new Vector3(hip.X, 0.022f * t, -0.045f * t), new Vector3(0.022f, 0.044f, 0.022f) * t, BoneWeights.Rigid(foot));
                }
                break;
            case ClothingKind.Glasses:
                {
                    var head = BoneWeights.Rigid(Bone.Head);
                    for (int side = -1; side <= 1; side += 2)
                    {
                        // The frame lies in the eyes' direction and 0.012 * hs in front of the
                        // surface, clear of the bulging eye whites.
                        var at = Surface(new Vector3(side * 0.36f, 0.1f, 0.93f)) + new Vector3(0, 0, 0.012f * hs);
                        yield return Shapes.Ring(at, Vector3.UnitZ, new Vector2(0.024f, 0.02f) * hs, 0.004f * hs, _ => head);
                        yield return Shapes.Box(HeadCentre + new Vector3(side * HeadRadii.X * 1.02f, 0.012f * hs, 0.03f * hs), new Vector3(0.004f, 0.005f, 0.085f) * hs, head);
                    }
                    yield return Shapes.Box(Surface(new Vector3(0, 0.12f, 1)) + new Vector3(0, 0, 0.012f * hs), new Vector3(0.022f, 0.005f, 0.005f) * hs, head);
                    break;
                }
            case ClothingKind.HeadSet:
                {
                    var head = BoneWeights.Rigid(Bone.Head);
                    var hc = HeadCentre;
                    var hr = HeadRadii;
                    yield return Shapes.Arc(hc, hr.X * 1.14f, hr.Y * 1.14f, 0.008f * hs, head);
                    for (int side = -1; side <= 1; side += 2)
                        yield return Shapes.Cylinder(hc + new Vector3(side * (hr.X + 0.008f * hs), -0.005f * hs, 0), Vector3.UnitX, 0.032f * hs, 0.018f * hs, head);
                    break;
                }
            case ClothingKind.Necklace:
                {
                    var c = new Vector3(0, 0.846f * h, -0.004f * s);
                    // The chain follows the spine's weights point by point, while the pendant
                    // below it is rigid to the chest.
                    yield return Shapes.Ring(c, Vector3.UnitY, new Vector2(0.062f, 0.06f) * s, 0.004f * s, p => spine.Weigh(p), droop: 0.035f * s);
                    yield return Shapes.Ellipsoid(new Vector3(0, 0.846f * h - 0.038f * s, 0.062f * s), new Vector3(0.012f, 0.014f, 0.006f) * s, BoneWeights.Rigid(Bone.Chest));
                    break;
                }
            case ClothingKind.WristWatch:
                yield return Cuff(0, Region.Arm, 3, 0.007f * t, 0.016f * t);
                // The watch face sits on the front of the left wrist, beyond the arm's radius
                // there, and follows the lower arm, so turning the hand does not carry it along.
                yield return Shapes.Box(Wrist(0) + new Vector3(0, 0.01f * t, ArmR(1) + 0.008f * t), new Vector3(0.026f, 0.026f, 0.008f) * t, BoneWeights.Rigid(Bone.LeftLowerArm));
                break;
            case ClothingKind.Bracelet1:
                yield return Cuff(1, Region.Arm, 3, 0.008f * t, 0.012f * t);
                break;
            case ClothingKind.Bracelet2:
                for (int i = 0; i < 2; i++)
                    for (int b = 0; b < 6; b++)
                    {
                        float a = MathF.Tau * b / 6;
                        // Six beads, 60 degrees apart, on a circle just outside the wrist. Each is
                        // weighted at its own place, so the bracelet follows the arm's bend.
                        var p = Wrist(i) + new Vector3(MathF.Cos(a) * (ArmR(1) + 0.007f * t), 0.012f * t, MathF.Sin(a) * (ArmR(1) + 0.007f * t));
                        yield return Shapes.Ellipsoid(p, new Vector3(0.009f) * t, arms[i].Weigh(p));
                    }
                break;
            case ClothingKind.Rings:
                for (int i = 0; i < 2; i++)
                {
                    var hand = Bones(i).Hand;
                    // Repeats the sideways and downward shift of the second hand ring in BuildHand
                    // (0.004 and 0.078), with slightly larger radii, so the ring encloses the
                    // fingers. A change to that hand ring has to be made here too.
                    var c = rig.Joint(hand) - new Vector3(Sign(i) * 0.004f * s, 0.078f * s, -0.004f * s);
                    yield return Shapes.Ring(c, Vector3.UnitY, new Vector2(0.021f, 0.043f) * s, 0.004f * s, _ => BoneWeights.Rigid(hand));
                }
                break;
            case ClothingKind.Belt:
                {
                    yield return Band((_, _, _, _) => 0.024f * t, bandBetween: (TorsoRingY(1) + TorsoRingY(2)) / 2, bandHalf: 0.02f * t);
                    var (rx, rz, zc) = TorsoSection(2);
                    float y = TorsoRingY(1) + (TorsoRingY(2) - TorsoRingY(1)) * 0.62f;
                    yield return Shapes.Box(new Vector3(0, y, zc + rz * 0.93f + 0.03f * t), new Vector3(0.05f, 0.038f, 0.01f) * t, BoneWeights.Rigid(Bone.Hips));
                    break;
                }
            case ClothingKind.Axe:
                {
                    // Props are held on the right side only. They extend forward along +Z from the
                    // hanging hand and are rigid to it, so the arm's animation aims them.
                    var hand = Hand(1);
                    var w = BoneWeights.Rigid(Bone.RightHand);
                    yield return Shapes.Cylinder(hand + new Vector3(0, 0, 0.16f * t), Vector3.UnitZ, 0.013f * t, 0.3f * t, w);
                    yield return Shapes.Box(hand + new Vector3(0, 0.045f * t, 0.29f * t), new Vector3(0.016f, 0.13f, 0.09f) * t, w);
                    break;
                }
            case ClothingKind.Gun:
                {
                    var hand = Hand(1);
                    var w = BoneWeights.Rigid(Bone.RightHand);
                    yield return Shapes.Box(hand + new Vector3(0, 0.025f, 0.08f) * t, new Vector3(0.04f, 0.06f, 0.19f) * t, w);
                    yield return Shapes.Cylinder(hand + new Vector3(0, 0.03f, 0.22f) * t, Vector3.UnitZ, 0.014f * t, 0.1f * t, w);
                    yield return Shapes.Ellipsoid(hand + new Vector3(0, 0.08f, 0.06f) * t, new Vector3(0.028f, 0.032f, 0.05f) * t, w);
                    break;
                }
            case ClothingKind.Rocket:
                {
                    // carried on the back like a small jet pack
                    var (_, rz, zc) = TorsoSection(4);
                    // zc - rz is the torso's back surface at ring 4, so the pack clears the back
                    // by a set distance whatever the build's depth.
                    var c = new Vector3(0, 0.7f * h, zc - rz - 0.065f * t);
                    var w = BoneWeights.Rigid(Bone.Chest);
                    for (int side = -1; side <= 1; side += 2)
                    {
                        var o = c + new Vector3(side * 0.058f * t, 0, 0);
                        yield return Shapes.Capsule(o - new Vector3(0, 0.13f * t, 0), o + new Vector3(0, 0.1f * t, 0), 0.043f * t, w);
                        yield return Shapes.Box(o + new Vector3(side * 0.045f * t, -0.1f * t, 0), new Vector3(0.03f, 0.06f, 0.012f) * t, w);
                    }
                    yield return Shapes.Box(c + new Vector3(0, 0.02f * t, 0.03f * t), new Vector3(0.1f, 0.06f, 0.03f) * t, w);
                    break;
                }
        }
    }

    Vector3 Wrist(int side) => rig.Joint(Bones(side).Hand) + new Vector3(0, 0.016f * s, 0);

    /// <summary>
    /// The grip point, 0.055 * s below the wrist joint, between the two hand rings at 0.034 and
    /// 0.078.
    /// </summary>
    Vector3 Hand(int side) => rig.Joint(Bones(side).Hand) - new Vector3(0, 0.055f * s, 0) + new Vector3(0, 0, 0.004f * s);

    /// <summary>A band around the limb ring <paramref name="ring"/>: bracelets, cuffs, the watch strap.</summary>
    CageMesh Cuff(int side, Region region, int ring, float offset, float height) =>
        Band((_, _, _, _) => offset, bandHalf: height / 2, bandRing: (region, side, ring));

    /// <summary>A garment limited to a horizontal band (a belt) or around one ring (a cuff).</summary>
    CageMesh Band(Func<Region, int, int, Vector3, float> offset, float? bandBetween = null, float bandHalf = 0,
        (Region Region, int Side, int Ring)? bandRing = null)
    {
        var body = BodyCage();
        body.Orient();
        var normals = body.Normals();
        // the ring's vertices, then a band of two loops around it
        List<int> loop;
        if (bandRing is { } br)
            loop = [.. Enumerable.Range(0, body.VertexCount).Where(v => tags[v].Region == br.Region && tags[v].Side == br.Side && tags[v].Ring == br.Ring)];
        else
        {
            loop = [.. Enumerable.Range(0, body.VertexCount).Where(v => tags[v].Region == Region.Torso && tags[v].Ring == 1)];
            // Only the angles of ring 1 matter here, because the belt's points are recomputed on
            // another section below. Sorting puts them in order round the waist for Bridge.
            loop.Sort((a, b) => Angle(body.Position(a)).CompareTo(Angle(body.Position(b))));
        }
        var g = new CageMesh();
        float y0 = bandBetween ?? 0;
        var top = new int[loop.Count];
        var bottom = new int[loop.Count];
        for (int i = 0; i < loop.Count; i++)
        {
            int v = loop[i];
            var t = tags[v];
            var p = body.Position(v);
            if (bandBetween is not null)
            {
                // the belt sits between two torso rings: take the section there
                var (rx, rz, zc) = TorsoSection(1);
                var (rx2, rz2, zc2) = TorsoSection(2);
                float f = (y0 - TorsoRingY(1)) / (TorsoRingY(2) - TorsoRingY(1));
                float a = Angle(p);
                // Keeps the vertex's angle but places it on the section interpolated at the belt's
                // height. The weights are then taken anew from the spine, since the body's own
                // belong to the old position.
                p = new Vector3((rx + (rx2 - rx) * f) * MathF.Sin(a), y0, zc + (zc2 - zc) * f + (rz + (rz2 - rz) * f) * MathF.Cos(a));
            }
            // Dropping the vertical part keeps the band upright where the body slopes. The normal
            // needs some horizontal part, since a zero vector would normalise to NaN.
            var n = Vector3.Normalize(normals[v] with { Y = 0 });
            var o = p + n * offset(t.Region, t.Side, t.Ring, p);
            top[i] = g.Add(o + new Vector3(0, bandHalf, 0), bandBetween is not null ? spine.Weigh(p) : ToWeights(body.WeightsOf(v)));
            bottom[i] = g.Add(o - new Vector3(0, bandHalf, 0), bandBetween is not null ? spine.Weigh(p) : ToWeights(body.WeightsOf(v)));
        }
        var topIn = Inset(g, top, 0.55f);
        var bottomIn = Inset(g, bottom, 0.55f);
        // Four loops joined in a circle, outside, top, inside and bottom, make a closed ring, so
        // no cap is needed.
        g.Bridge(bottom, top);
        g.Bridge(top, topIn);
        g.Bridge(topIn, bottomIn);
        g.Bridge(bottomIn, bottom);
        g.CreaseLoop(top);
        g.CreaseLoop(bottom);
        g.Levels = 0;
        return g;
        // Maps to 0 up to a full turn from the front, so sorting starts at the front and goes
        // round once. Directly left, Atan2 gives minus a quarter turn, which becomes three
        // quarters, the place of torso index 9.
        static float Angle(Vector3 p) => MathF.Atan2(p.X, p.Z) is var a && a < 0 ? a + MathF.Tau : a;
    }

    /// <summary>A loop pulled towards its centre (the band's inside, under the skin).</summary>
    static int[] Inset(CageMesh g, int[] loop, float scale)
    {
        var c = Centroid(g, loop);
        var r = new int[loop.Length];
        for (int i = 0; i < loop.Length; i++)
        {
            var p = g.Position(loop[i]);
            // Shrinks only in X and Z, so the loop stays at its height, and copies the weights so
            // that inside and outside move together. The caller has to bridge the new loop.
            r[i] = g.Add(c + (p - c) * new Vector3(scale, 1, scale), g.WeightsOf(loop[i]));
        }
        return r;
    }

    static BoneWeights ToWeights(float[] w)
    {
        // Keeps the three heaviest bones and divides by their sum so they total 1 again: 0.6, 0.2,
        // 0.15 and 0.05 become about 0.63, 0.21 and 0.16. The array index is taken as the bone's
        // number, and there must be at least three entries with a positive sum.
        var order = Enumerable.Range(0, w.Length).OrderByDescending(i => w[i]).Take(3).ToArray();
        float sum = order.Sum(i => w[i]);
        return new BoneWeights((Bone)order[0], w[order[0]] / sum, (Bone)order[1], w[order[1]] / sum, (Bone)order[2], w[order[2]] / sum);
    }

    /// <summary>A stand-up collar: a closed band around the neck, on the shirt's neckline.</summary>
    CageMesh Collar(float offset, float height)
    {
        var body = BodyCage();
        var loop = Enumerable.Range(0, body.VertexCount).Where(v => tags[v].Region == Region.Neck && tags[v].Ring == 0).ToList();
        var g = new CageMesh();
        var bottom = new int[loop.Count];
        var top = new int[loop.Count];
        var c = Centroid(body, loop);
        for (int i = 0; i < loop.Count; i++)
        {
            var p = body.Position(loop[i]);
            var d = Vector3.Normalize((p - c) with { Y = 0 });
            // The lower edge takes its weights from the spine and the upper edge from the neck, so
            // the collar can bend between them; the upper edge is also 15 percent further out,
            // which gives a slight flare.
            bottom[i] = g.Add(p + d * offset - new Vector3(0, 0.012f * s, 0), spine.Weigh(p));
            top[i] = g.Add(p + d * (offset * 1.15f) + new Vector3(0, height, 0), neck.Weigh(p));
        }
        var topIn = Inset(g, top, 0.7f);
        var bottomIn = Inset(g, bottom, 0.7f);
        g.Bridge(bottom, top);
        g.Bridge(top, topIn);
        g.Bridge(topIn, bottomIn);
        g.Bridge(bottomIn, bottom);
        g.CreaseLoop(top);
        g.CreaseLoop(bottom);
        g.Levels = 0;
        return g;
    }

    /// <summary>
    /// A closed shoe round the foot: sole, toe box and a collar round the ankle, the sole's edge kept sharp. The
    /// collar follows the shin like the leg's own ankle, the rest the foot.
    /// </summary>
    CageMesh Shoe(int side, float size, float sole, float collarHeight, bool chunky, float heel = 0)
    {
        var m = new CageMesh();
        var (_, lower, _, upper, _, foot) = Bones(side);
        var hip = rig.Joint(upper);
        var chain = legs[side];
        // Thickness enters by its square root, as in the bare foot of BuildLeg, so shoe and foot
        // widen at the same rate and the foot stays covered.
        float x = hip.X, g = MathF.Sqrt(design.Build.LimbThickness) * size;
        // (height, half width, half length, centre forward, heel lift)
        (float Y, float Rx, float Rz, float Z)[] rings =
        [
            (0f, 0.05f, 0.118f, 0.048f),
            (sole / s, 0.052f, 0.12f, 0.048f),
            (sole / s + 0.045f, 0.05f, 0.105f, 0.036f),
        ];
        var loops = new List<int[]>();
        for (int r = 0; r < rings.Length; r++)
        {
            var (y, rx, rz, z) = rings[r];
            var ring = new int[8];
            for (int j = 0; j < 8; j++)
            {
                var d = Dir(legDirs, j, side);
                // Only points behind the centre rise, in proportion to how far back they point.
                // With a heel of 0.035 the rearmost point goes up 0.035 on the two sole rings and
                // half that on the upper ring, while the toes stay down.
                float lift = heel * MathF.Max(0, -d.Y) * (r <= 1 ? 1 : 0.5f);
                // the toe box is rounder and higher in chunky trainers
                float toe = chunky && d.Y > 0.5f && r == 2 ? 0.012f : 0f;
                var p = new Vector3(x + d.X * rx * s * g, y * s + lift + toe, (z + d.Y * rz * g) * s);
                ring[j] = m.Add(p, BoneWeights.Rigid(foot));
            }
            loops.Add(ring);
        }
        // the collar round the ankle, then turned in
        var ankle = new int[8];
        // Uses the same t of 0.97 as the leg's ankle ring, plus a margin, so the collar lies just
        // outside the shin. A change to that ring in BuildLeg should be repeated here.
        float ar = LegR(0.97f) + 0.012f * s * size;
        float ay = collarHeight * h / 1.75f + sole;
        for (int j = 0; j < 8; j++)
        {
            var d = Dir(legDirs, j, side);
            var p = new Vector3(x + d.X * ar, ay, d.Y * ar * 1.05f - 0.004f * s);
            ankle[j] = m.Add(p, chain.Weigh(p));
        }
        loops.Add(ankle);
        for (int r = 0; r + 1 < loops.Count; r++) m.Bridge(loops[r], loops[r + 1]);
        m.Cap(loops[0]);
        m.CreaseLoop(loops[0]);
        m.CreaseLoop(loops[1]);
        m.CreaseLoop(ankle);
        // The opening turns inwards and is capped inside the leg, which closes the shoe without
        // showing a lid.
        var inner = Inset(m, ankle, 0.6f);
        m.Bridge(ankle, inner);
        m.Cap(inner);
        return m;
    }

    /// <summary>A flared skirt from the hips: a closed shell with an inside, so it reads from below too.</summary>
    CageMesh Skirt()
    {
        var m = new CageMesh();
        int around = 16;
        float top = TorsoRingY(1) + 0.015f * s, bottom = 0.3f * h;
        var (rx0, rz0, zc) = TorsoSection(1);
        float thick = 0.01f * s;
        int[] Ring(float y, float rx, float rz, Func<Vector3, BoneWeights> w)
        {
            var r = new int[around];
            for (int i = 0; i < around; i++)
            {
                float a = MathF.Tau * i / around;
                var p = new Vector3(rx * MathF.Sin(a), y, zc + rz * MathF.Cos(a));
                r[i] = m.Add(p, w(p));
            }
            return r;
        }
        BoneWeights Weigh(Vector3 p)
        {
            // the hem follows the nearer thigh a little so walking legs stay inside
            float f = Math.Clamp((top - p.Y) / (top - bottom), 0, 1);
            var leg = (p.X < 0 ? legs[0] : legs[1]).Weigh(p);
            // The leg's share grows from 0 at the waist to at most 0.55 at the hem and falls to 0
            // at the centre line. At the hem, with X at 0.3 * rx0, it is 0.55 * 0.5 = 0.275. Since
            // both halves reach 0 at X = 0, points that follow different legs meet without a tear.
            return BoneWeights.Blend(Bone.Hips, leg.B0 == Bone.Hips ? leg.B1 : leg.B0, 0.55f * f * MathF.Min(1, MathF.Abs(p.X) / (rx0 * 0.6f)));
        }
        float[] ys = [top, top - (top - bottom) * 0.35f, top - (top - bottom) * 0.7f, bottom];
        var outer = new List<int[]>();
        var inner = new List<int[]>();
        for (int r = 0; r < ys.Length; r++)
        {
            float f = (float)r / (ys.Length - 1);
            // Widens faster towards the hem because of the squared term: 0.018 * s beyond the hips
            // at the waist, about 0.039 a third of the way down and 0.148 at the bottom.
            float flare = (0.018f + 0.1f * f * f + 0.03f * f) * s;
            outer.Add(Ring(ys[r], rx0 + flare, rz0 + flare * 0.9f, Weigh));
            inner.Add(Ring(ys[r], rx0 + flare - thick, rz0 + flare * 0.9f - thick, Weigh));
        }
        for (int r = 0; r + 1 < ys.Length; r++)
        {
            m.Bridge(outer[r], outer[r + 1]);
            // The loops are passed in reverse compared with the outside, so the inner faces look
            // inwards, towards the legs.
            m.Bridge(inner[r + 1], inner[r]);
        }
        m.Bridge(outer[^1], inner[^1]);
        m.CreaseLoop(outer[^1]);
        m.CreaseLoop(inner[^1]);
        // the waistband closes inside the body
        var waistIn = Inset(m, inner[0], 0.6f);
        // The waist closes through a narrower loop and not directly from inside to outside, which
        // carries the band's top edge in under the skin.
        m.Bridge(inner[0], waistIn);
        m.Bridge(waistIn, outer[0]);
        m.CreaseLoop(outer[0]);
        return m;
    }

    IEnumerable<CageMesh> Hair()
    {
        var head = BoneWeights.Rigid(Bone.Head);
        var hc = HeadCentre;
        var hr = HeadRadii;
        // the axis leans back so the hairline stays above the brows and the hair covers the nape
        var back = new Vector3(0, 1, -0.5f);
        // Shell scales run from 1.025 for the mohawk to 1.1 for long hair, with the afro far
        // beyond at 1.48. They need to stay above 1, or the scalp would show through.
        switch (design.Hair)
        {
            case HairStyle.Buzz:
                yield return Shell(back, 1.035f, 92);
                break;
            case HairStyle.Short:
                yield return Shell(back, 1.085f, 98, shift: new Vector3(0, 0.004f, -0.004f));
                break;
            case HairStyle.Spiky:
                yield return Shell(back, 1.07f, 96);
                for (int i = 0; i < 7; i++)
                {
                    // Seven spikes fan from -0.9 to 0.9 radians in steps of 0.3, with the middle
                    // one on the centre line.
                    float a = -0.9f + 1.8f * i / 6;
                    var d = Vector3.Normalize(new Vector3(MathF.Sin(a) * 0.7f, 1f, -0.25f + 0.3f * MathF.Cos(a * 2)));
                    // The bases start at 0.98 of the head's radii, under the hair shell, so no gap
                    // shows where a spike leaves it.
                    var at = hc + d * hr * 0.98f;
                    yield return Shapes.Cone(at, at + Vector3.Normalize(d + new Vector3(0, 0.4f, -0.35f)) * 0.075f * hs, 0.022f * hs, head);
                }
                break;
            case HairStyle.Long:
                yield return Shell(back, 1.1f, 108, shift: new Vector3(0, 0.004f, -0.004f));
                // the length falls behind the shoulders
                yield return Shapes.Slab(hc + new Vector3(0, -0.08f, -0.07f) * hs, new Vector3(0.18f, 0.24f, 0.055f) * hs, head, curve: 0.04f * hs);
                break;
            case HairStyle.Afro:
                yield return Shell(new Vector3(0, 1, -0.55f), 1.48f, 100, 14, new Vector3(0, 0.028f, -0.03f) * hs, 0.85f);
                break;
            case HairStyle.Bun:
                yield return Shell(back, 1.07f, 98);
                yield return Shapes.Ellipsoid(hc + new Vector3(0, 0.085f, -0.075f) * hs, new Vector3(0.052f) * hs, head, smooth: true);
                break;
            case HairStyle.Mohawk:
                yield return Shell(back, 1.025f, 88);
                yield return Shapes.Ellipsoid(hc + new Vector3(0, 0.075f, -0.015f) * hs, new Vector3(0.018f, 0.065f, 0.1f) * hs, head, smooth: true);
                break;
            case HairStyle.Ponytail:
                yield return Shell(back, 1.075f, 98);
                yield return Shapes.Capsule(hc + new Vector3(0, 0.02f, -0.1f) * hs, hc + new Vector3(0, -0.17f, -0.14f) * hs, 0.03f * hs, head, endRadius: 0.014f * hs);
                yield return Shapes.Ring(hc + new Vector3(0, 0.015f, -0.1f) * hs, new Vector3(0, 0.2f, -1), new Vector2(0.02f) * hs, 0.006f * hs, _ => head);
                break;
            case HairStyle.Curly:
                yield return Shell(back, 1.08f, 98);
                for (int i = 0; i < 12; i++)
                {
                    float a = MathF.Tau * i / 12;
                    var d = Vector3.Normalize(new Vector3(MathF.Cos(a), 0.9f + 0.3f * MathF.Sin(3 * a), MathF.Sin(a) - 0.3f));
                    // Drops curls that would lie low on the forehead. Of the twelve only i = 3 is
                    // dropped, with d at about Y 0.65 and Z 0.76; its neighbours stay at a Z of
                    // about 0.48.
                    if (d.Z > 0.5f && d.Y < 0.75f) continue;
                    yield return Shapes.Ellipsoid(hc + d * hr * 1.04f, new Vector3(0.032f) * hs, head, smooth: true);
                }
                break;
        }
    }

    IEnumerable<CageMesh> Hat()
    {
        var head = BoneWeights.Rigid(Bone.Head);
        var hc = HeadCentre;
        // Shell scales here lie between 1.13 and 1.2, above all hair shells except the afro's, so
        // a hat covers the hair under it.
        switch (design.Hat)
        {
            case HatStyle.Cap:
                yield return Shell(new Vector3(0, 1, -0.2f), 1.14f, 78, shift: new Vector3(0, 0.008f, 0) * hs);
                // A flat plate in front of the head, tilted about X, serves as the peak and is
                // overlapped by the cap's shell.
                yield return Shapes.Box(hc + new Vector3(0, 0.045f, 0.11f) * hs, new Vector3(0.15f, 0.01f, 0.09f) * hs, head, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.15f));
                break;
            case HatStyle.Beanie:
                yield return Shell(new Vector3(0, 1, -0.25f), 1.17f, 86, shift: new Vector3(0, 0.018f, 0) * hs);
                yield return Shapes.Ellipsoid(hc + new Vector3(0, 0.135f, -0.02f) * hs, new Vector3(0.028f) * hs, head, smooth: true);
                break;
            case HatStyle.SunHat:
                yield return Shell(Vector3.UnitY, 1.13f, 70, shift: new Vector3(0, 0.012f, 0) * hs);
                yield return Shapes.Ring(hc + new Vector3(0, 0.035f, 0) * hs, Vector3.UnitY, new Vector2(0.15f) * hs, 0.006f * hs, _ => head, width: 0.075f * hs);
                break;
            case HatStyle.Helmet:
                // Reaches 100 degrees from an axis that leans back, so it comes down further
                // behind than over the face; 14 points round give this largest hat a rounder edge
                // than the default 12.
                yield return Shell(new Vector3(0, 1, -0.35f), 1.2f, 100, 14, new Vector3(0, 0.008f, -0.004f) * hs, 0.88f);
                break;
        }
    }
}
