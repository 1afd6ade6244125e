/*
 * Describes small scenes as lists of shapes and works out the colour seen along a ray through
 * them. Room and Street fill a World with shapes, each with a Paint function that colours the
 * point that was hit, and with its light, sky and fog. Once the shapes are all added, Prepare
 * sorts them into a tree of Nodes, and Trace can then run on several threads. Trace finds the
 * nearest shape with Closest, asks its Paint for the colour and uses Blocked for shadows. Hash,
 * Noise and Fbm supply variation that depends only on position, so a scene looks the same on every
 * run.
 */
using System.Numerics;

namespace CoinWalk.Content.Generators.Props;

/// <summary>The small ray-traced scenes behind <see cref="Panoramas"/>: boxes, spheres and upright cylinders, lit by a sun and a lamp.</summary>
static class Scenes
{
    /// <summary>Surface colour (linear) at a hit point with its outward normal.</summary>
    public delegate Vector3 Paint(Vector3 p, Vector3 n);

    /// <summary>
    /// A glowing shape shows its paint colour as it is, without light or fog, and casts no shadow.
    /// That lets a lamp's shade surround its light without darkening the room.
    /// </summary>
    public abstract class Shape(Paint paint, bool glows = false)
    {
        public Paint Paint { get; } = paint;
        public bool Glows { get; } = glows;
        /// <summary>
        /// Looks for a hit from just above 0 up to max along d, which must have length 1. On false,
        /// t and n carry no meaning and callers ignore them.
        /// </summary>
        public abstract bool Hit(Vector3 o, Vector3 d, float max, out float t, out Vector3 n);

        /// <summary>
        /// Must enclose every point Hit can return: the tree skips a shape whose box the ray
        /// misses.
        /// </summary>
        public abstract (Vector3 Min, Vector3 Max) Bounds { get; }
    }

    /// <summary>A bounding-box tree over the shapes, so a ray only tests what lies along it.</summary>
    public sealed class Node
    {
        public Vector3 Min, Max;
        /// <summary>
        /// Either both children are set or neither is. The walks test only Left to tell an inner
        /// node from a leaf.
        /// </summary>
        public Node? Left, Right;
        public Shape[] Leaf = [];

        /// <summary>
        /// Splits the list in two along its longest side until at most four shapes are left. Works
        /// on copies, so the caller's list keeps its order.
        /// </summary>
        public static Node Build(List<Shape> shapes)
        {
            // Starts inside out, so the first shape sets both corners whatever its position.
            var node = new Node { Min = new Vector3(float.MaxValue), Max = new Vector3(float.MinValue) };
            foreach (var s in shapes)
            {
                node.Min = Vector3.Min(node.Min, s.Bounds.Min);
                node.Max = Vector3.Max(node.Max, s.Bounds.Max);
            }
            if (shapes.Count <= 4)
            {
                node.Leaf = [.. shapes];
                return node;
            }
            var size = node.Max - node.Min;
            // Min plus Max is twice the shape's centre, which sorts the same as the centre itself.
            // Equal sides prefer X, then Z.
            Func<Shape, float> key = size.X >= size.Y && size.X >= size.Z ? s => s.Bounds.Min.X + s.Bounds.Max.X
                : size.Z >= size.Y ? s => s.Bounds.Min.Z + s.Bounds.Max.Z : s => s.Bounds.Min.Y + s.Bounds.Max.Y;
            var sorted = shapes.OrderBy(key).ToList();
            // Splits by count and not by position, so neither half is ever empty, even when all
            // centres coincide, and the recursion ends. Five shapes become two and three.
            node.Left = Build(sorted[..(sorted.Count / 2)]);
            node.Right = Build(sorted[(sorted.Count / 2)..]);
            return node;
        }

        /// <summary>
        /// Takes the reciprocal of the direction, so three divisions per ray serve every box. The
        /// ray is inside the box between the last plane it enters and the first it leaves.
        /// </summary>
        public bool Touches(Vector3 o, Vector3 inv, float far)
        {
            var t0 = (Min - o) * inv;
            var t1 = (Max - o) * inv;
            var lo = Vector3.Min(t0, t1);
            var hi = Vector3.Max(t0, t1);
            // Starting at 0 rejects boxes behind the origin, and far rejects those beyond the
            // nearest hit so far.
            float enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0)), exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, far));
            return enter <= exit;
        }
    }

    /// <summary>
    /// Needs min to be no greater than max on every axis; World.Box sorts the corners before
    /// creating one.
    /// </summary>
    sealed class Box(Vector3 min, Vector3 max, Paint paint, bool glows = false) : Shape(paint, glows)
    {
        public override bool Hit(Vector3 o, Vector3 d, float far, out float t, out Vector3 n)
        {
            t = 0;
            n = default;
            // Narrows the stretch of the ray inside the box axis by axis. From the origin along +Z
            // towards a box from z 2 to 3, the entry becomes 2, the exit 3 and the normal (0, 0,
            // -1). The small start value keeps a ray from hitting the surface it has just left.
            float t0 = 1e-4f, t1 = far;
            int axis = -1;
            float sign = 0;
            for (int a = 0; a < 3; a++)
            {
                float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
                float mn = a == 0 ? min.X : a == 1 ? min.Y : min.Z, mx = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
                // The ray runs parallel to these two faces: it either lies between them all the
                // way or misses the box, and dividing by da would be useless.
                if (MathF.Abs(da) < 1e-9f)
                {
                    if (oa < mn || oa > mx) return false;
                    continue;
                }
                float inv = 1 / da, ta = (mn - oa) * inv, tb = (mx - oa) * inv;
                // A ray moving up the axis enters through the low face, whose normal points to
                // minus. When the two distances have to be swapped it came from the other side.
                float s = -1;
                if (ta > tb) { (ta, tb) = (tb, ta); s = 1; }
                // The last plane entered is the face that is seen, so its axis and sign give the
                // normal.
                if (ta > t0) { t0 = ta; axis = a; sign = s; }
                if (tb < t1) t1 = tb;
                if (t0 > t1) return false;
            }
            if (axis < 0) return false; // inside the box
            t = t0;
            n = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
            return true;
        }

        public override (Vector3 Min, Vector3 Max) Bounds => (min, max);
    }

    sealed class Ball(Vector3 centre, float radius, Paint paint, bool glows = false) : Shape(paint, glows)
    {
        public override bool Hit(Vector3 o, Vector3 d, float far, out float t, out Vector3 n)
        {
            var oc = o - centre;
            // The quadratic for a direction of length 1, which is why its first coefficient is
            // missing. With the centre 5 ahead and radius 1: b = -5, c = 24, disc = 1, and the
            // near hit is at 5 - 1 = 4.
            float b = Vector3.Dot(oc, d), c = oc.LengthSquared() - radius * radius, disc = b * b - c;
            t = 0;
            n = default;
            if (disc < 0) return false;
            float sq = MathF.Sqrt(disc);
            t = -b - sq;
            // The near hit lies behind the origin when the ray starts inside the ball, so the far
            // side is tried. The normal still points outwards.
            if (t < 1e-4f) t = -b + sq;
            if (t < 1e-4f || t > far) return false;
            n = (o + d * t - centre) / radius;
            return true;
        }

        public override (Vector3 Min, Vector3 Max) Bounds => (centre - new Vector3(radius), centre + new Vector3(radius));
    }

    /// <summary>
    /// An upright cylinder made of a side and a top disc. There is no disc at the foot, so from
    /// below one sees the underside of the top; the lampshades in Room use a glowing paint of one
    /// colour, where this makes no difference.
    /// </summary>
    sealed class Post(Vector3 foot, float radius, float height, Paint paint, bool glows = false) : Shape(paint, glows)
    {
        public override bool Hit(Vector3 o, Vector3 d, float far, out float t, out Vector3 n)
        {
            t = 0;
            n = default;
            float ox = o.X - foot.X, oz = o.Z - foot.Z;
            // Seen from above the side is a circle, so only X and Z count. The flat part of d is
            // shorter than 1 when the ray climbs or falls, and a has to stay in the formula.
            float a = d.X * d.X + d.Z * d.Z, b = ox * d.X + oz * d.Z, c = ox * ox + oz * oz - radius * radius;
            float best = far;
            bool hit = false;
            // A vertical ray never crosses the side, and dividing by a would fail.
            if (a > 1e-9f)
            {
                float disc = b * b - a * c;
                if (disc >= 0)
                {
                    float tt = (-b - MathF.Sqrt(disc)) / a;
                    float y = o.Y + d.Y * tt;
                    // The circle has no ends, so the height of the hit decides whether it lies on
                    // the post.
                    if (tt > 1e-4f && tt < best && y >= foot.Y && y <= foot.Y + height)
                    {
                        best = tt;
                        n = Vector3.Normalize(new Vector3(ox + d.X * tt, 0, oz + d.Z * tt));
                        hit = true;
                    }
                }
            }
            if (MathF.Abs(d.Y) > 1e-9f)
            {
                float tt = (foot.Y + height - o.Y) / d.Y;
                float x = ox + d.X * tt, z = oz + d.Z * tt;
                // Compared with the side's hit through best, so the nearer of the two surfaces
                // wins.
                if (tt > 1e-4f && tt < best && x * x + z * z <= radius * radius)
                {
                    best = tt;
                    n = Vector3.UnitY;
                    hit = true;
                }
            }
            t = best;
            return hit;
        }

        public override (Vector3 Min, Vector3 Max) Bounds => (foot - new Vector3(radius, 0, radius), foot + new Vector3(radius, height, radius));
    }

    public sealed class World
    {
        /// <summary>
        /// Has to be complete before the first ray: the tree is built once, and shapes added later
        /// would not be seen.
        /// </summary>
        public readonly List<Shape> Shapes = [];
        /// <summary>
        /// Where the scene is meant to be viewed from. Trace does not read it and takes its origin
        /// from the caller.
        /// </summary>
        public Vector3 Eye;
        public Func<Vector3, Vector3> Sky = _ => new Vector3(0.5f, 0.7f, 1f);
        /// <summary>
        /// Points from the surface towards the sun and must have length 1, as its dot product with
        /// a normal is used directly as the strength of the light.
        /// </summary>
        public Vector3 SunDirection = Vector3.Normalize(new Vector3(0.4f, 1f, 0.3f));
        public Vector3 SunColour = Vector3.One;
        public Vector3 Ambient = new(0.3f);
        /// <summary>
        /// Null means that the scene has no lamp.
        /// </summary>
        public Vector3? Lamp;
        public Vector3 LampColour = Vector3.One;
        /// <summary>
        /// The largest float switches fog off. Otherwise 63 per cent of the colour has turned to
        /// fog at this distance.
        /// </summary>
        public float FogDistance = float.MaxValue;
        public Vector3 FogColour = Vector3.One;
        /// <summary>
        /// When false, the sun lights every surface that faces it. A closed room needs this, as its
        /// walls and ceiling would block all of it.
        /// </summary>
        public bool SunCastsShadows = true;

        public void Add(Shape s) => Shapes.Add(s);

        /// <summary>
        /// Accepts two opposite corners in any order. Street relies on this for houses that extend
        /// towards negative Z.
        /// </summary>
        public void Box(Vector3 min, Vector3 max, Paint paint, bool glows = false) => Shapes.Add(new Box(Vector3.Min(min, max), Vector3.Max(min, max), paint, glows));

        public void Box(Vector3 min, Vector3 max, Vector3 colour) => Box(min, max, (_, _) => colour);

        public void Ball(Vector3 c, float r, Vector3 colour) => Shapes.Add(new Ball(c, r, (_, _) => colour));

        public void Ball(Vector3 c, float r, Paint paint, bool glows = false) => Shapes.Add(new Ball(c, r, paint, glows));

        public void Post(Vector3 foot, float r, float h, Vector3 colour) => Shapes.Add(new Post(foot, r, h, (_, _) => colour));

        public void Post(Vector3 foot, float r, float h, Paint paint, bool glows = false) => Shapes.Add(new Post(foot, r, h, paint, glows));

        Node? tree;
        /// <summary>
        /// Filled by Prepare together with the tree, so it is empty until Tree or Prepare has run.
        /// </summary>
        Shape[] large = [];
        readonly Lock treeGate = new();

        // Ground slabs and kerbs that run for hundreds of metres would swell every box of the tree: they are
        // tested on their own, the tree holds the rest.
        Node Tree() => tree ?? Prepare();

        /// <summary>Builds the tree; call once before tracing from several threads.</summary>
        public Node Prepare()
        {
            lock (treeGate)
            {
                // A thread that waited at the lock finds the tree finished and does not build it
                // again.
                if (tree is not null) return tree;
                // Measures only the flat extent, so height alone never makes a shape large.
                // Street's 800 m slabs are; its houses, at most 11 wide and 12 deep, are not.
                static bool IsLarge(Shape s) => (s.Bounds.Max - s.Bounds.Min) is var e && MathF.Max(e.X, e.Z) > 60;
                large = [.. Shapes.Where(IsLarge)];
                var small = Shapes.Where(s => !IsLarge(s)).ToList();
                // Without small shapes an empty leaf stands in, so tree is no longer null and the
                // walks need no special case.
                return tree = small.Count > 0 ? Node.Build(small) : new Node();
            }
        }

        static Vector3 Inverse(Vector3 d) => new(1 / d.X, 1 / d.Y, 1 / d.Z);

        // Each tracing thread walks the tree with a stack of its own, kept between rays (millions of them).
        [ThreadStatic] static Node[]? nodeStack;

        /// <summary>
        /// Created on first use in each thread, because the initialiser of a thread-static field
        /// would run for one thread only. A thread uses it for one walk at a time: Closest has
        /// finished before Trace calls Blocked.
        /// </summary>
        static Node[] NodeStack() => nodeStack ??= new Node[64];

        /// <summary>
        /// Keeps the waiting nodes. The caller must go on with the returned array, as its local
        /// variable still refers to the old one.
        /// </summary>
        static Node[] GrowStack()
        {
            var bigger = new Node[nodeStack!.Length * 2];
            nodeStack.CopyTo(bigger, 0);
            return nodeStack = bigger;
        }

        /// <summary>
        /// Finds the nearest hit; t serves both as the result and as the limit, so each hit
        /// shortens the search for the rest.
        /// </summary>
        bool Closest(Vector3 o, Vector3 d, float far, out Shape? shape, out float t, out Vector3 n)
        {
            shape = null;
            t = far;
            n = default;
            var inv = Inverse(d);
            var stack = NodeStack();
            var count = 0;
            // Tree has to be called before the loop over large, since the first call is what fills
            // that array.
            stack[count++] = Tree();
            // Done before the tree: a hit on the ground already shortens t, and boxes behind it
            // are then skipped.
            foreach (var s in large)
                if (s.Hit(o, d, t, out var tt, out var nn) && tt < t)
                {
                    t = tt;
                    n = nn;
                    shape = s;
                }
            while (count > 0)
            {
                var node = stack[--count];
                // Tested when the node is taken off the stack, not when it is put on, so hits
                // found in between count as well.
                if (!node.Touches(o, inv, t)) continue;
                if (node.Left is not null)
                {
                    if (count + 2 > stack.Length) stack = GrowStack();
                    stack[count++] = node.Left;
                    stack[count++] = node.Right!;
                    continue;
                }
                foreach (var s in node.Leaf)
                    if (s.Hit(o, d, t, out var tt, out var nn) && tt < t)
                    {
                        t = tt;
                        n = nn;
                        shape = s;
                    }
            }
            return shape is not null;
        }

        /// <summary>
        /// For shadows any hit will do, so this stops at the first one and needs neither its
        /// distance nor its normal. Glowing shapes let the light through.
        /// </summary>
        bool Blocked(Vector3 o, Vector3 d, float far)
        {
            var inv = Inverse(d);
            var stack = NodeStack();
            var count = 0;
            // As in Closest, Tree must run before large is read.
            stack[count++] = Tree();
            foreach (var s in large)
                if (!s.Glows && s.Hit(o, d, far, out _, out _)) return true;
            while (count > 0)
            {
                var node = stack[--count];
                if (!node.Touches(o, inv, far)) continue;
                if (node.Left is not null)
                {
                    if (count + 2 > stack.Length) stack = GrowStack();
                    stack[count++] = node.Left;
                    stack[count++] = node.Right!;
                    continue;
                }
                foreach (var s in node.Leaf)
                    if (!s.Glows && s.Hit(o, d, far, out _, out _)) return true;
            }
            return false;
        }

        /// <summary>
        /// The direction must have length 1, since t is used as a distance in metres for fog and
        /// Ball relies on it. The result is linear light and can exceed 1.
        /// </summary>
        public Vector3 Trace(Vector3 o, Vector3 d)
        {
            // A ray that hits nothing gets the sky colour without fog.
            if (!Closest(o, d, 1e5f, out var shape, out var t, out var n)) return Sky(d);
            var p = o + d * t;
            var albedo = shape!.Paint(p, n);
            if (shape.Glows) return albedo;
            // Stands in for light from all around: a surface facing up gets the full amount, a
            // wall 0.75 of it and an underside 0.5.
            var light = Ambient * (0.75f + 0.25f * n.Y);
            float sun = Vector3.Dot(n, SunDirection);
            // The start is lifted 1 mm off the surface, so rounding cannot make a surface shadow
            // itself.
            if (sun > 0 && (!SunCastsShadows || !Blocked(p + n * 1e-3f, SunDirection, 1e4f))) light += SunColour * sun;
            if (Lamp is { } lamp)
            {
                var toLamp = lamp - p;
                float dist = toLamp.Length();
                toLamp /= dist;
                float k = Vector3.Dot(n, toLamp);
                // The search stops 5 cm short of the lamp, so things right at it cast no shadow.
                // The light falls with distance: straight on it is 1.3 times LampColour at 1 m and
                // 0.52 at 2 m.
                if (k > 0 && !Blocked(p + n * 1e-3f, toLamp, dist - 0.05f)) light += LampColour * (k * 2.6f / (1 + dist * dist));
            }
            var colour = albedo * light;
            if (FogDistance < float.MaxValue)
            {
                // With a FogDistance of 160 a point at 16 m is about 10 per cent fog, one at 160 m
                // about 63.
                float f = 1 - MathF.Exp(-t / FogDistance);
                colour = Vector3.Lerp(colour, FogColour, f);
            }
            return colour;
        }
    }

    /// <summary>
    /// Takes a colour written as 0xRRGGBB and returns linear light, in which adding and scaling
    /// behave as they do for real light. The byte 0x80 becomes about 0.22, not 0.5.
    /// </summary>
    public static Vector3 Rgb(int rgb) => new(Lin((rgb >> 16) & 0xFF), Lin((rgb >> 8) & 0xFF), Lin(rgb & 0xFF));

    // Paints name their colours per ray: the 256 linear values are worked out once.
    static readonly float[] linear = [.. Enumerable.Range(0, 256).Select(c => MathF.Pow(c / 255f, 2.2f))];

    /// <summary>
    /// The index must lie in 0 to 255; Rgb ensures it by masking each byte.
    /// </summary>
    static float Lin(int c) => linear[c];

    /// <summary>A stable 0..1 value for integer coordinates.</summary>
    public static float Hash(int a, int b = 0, int c = 0)
    {
        // The products overflow for larger coordinates and are meant to wrap around, which would
        // throw in a checked build.
        unchecked
        {
            uint h = (uint)(a * 73856093) ^ (uint)(b * 19349663) ^ (uint)(c * 83492791);
            h ^= h >> 13;
            h *= 0x5bd1e995;
            h ^= h >> 15;
            // Keeps 24 bits, which a float holds exactly. Both ends can occur, so callers that
            // pick from an array take the remainder after scaling. Hash(0) is 0.
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    static float Noise(float x, float y)
    {
        // Floor and not a cast, so negative coordinates work too: -0.5 lies in cell -1 at fraction
        // 0.5.
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        // Eases the fraction so that the slope is zero at cell borders; plain fractions would
        // leave visible creases there.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(ix, iy), b = Hash(ix + 1, iy), c = Hash(ix, iy + 1), d = Hash(ix + 1, iy + 1);
        // Blends the four corner values; with both fractions at 1 everything cancels but d.
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    static float Fbm(float x, float y)
    {
        float s = 0, amp = 0.5f;
        // Adds four layers, each about twice as fine and half as strong, so the sum stays at or
        // below 0.9375. The factor 2.03 keeps the grids of the layers from lining up.
        for (int i = 0; i < 4; i++) { s += Noise(x, y) * amp; x *= 2.03f; y *= 2.03f; amp *= 0.5f; }
        return s;
    }

    /// <summary>A sky with a sun glow and soft clouds; the ground below the horizon in <paramref name="ground"/>.</summary>
    static Func<Vector3, Vector3> SkyOf(Vector3 top, Vector3 horizon, Vector3 ground, Vector3 sunDir, Vector3 sunGlow, float clouds)
    {
        return d =>
        {
            // Below the horizon the colour reaches ground at d.Y = -1/6, about 10 degrees down.
            // Returning here also keeps the power below from getting a negative base.
            if (d.Y < 0) return Vector3.Lerp(horizon, ground, MathF.Min(1, -d.Y * 6));
            var c = Vector3.Lerp(horizon, top, MathF.Pow(d.Y, 0.6f));
            float s = MathF.Max(0, Vector3.Dot(d, sunDir));
            // The high power makes a small bright disc, the low one a wide halo. Looking straight
            // at the sun adds 4.35 times sunGlow.
            c += sunGlow * (MathF.Pow(s, 400) * 4 + MathF.Pow(s, 12) * 0.35f);
            if (clouds > 0 && d.Y > 0.02f)
            {
                // clouds on a flat layer above, thinning out towards the horizon
                float k = 1 / (d.Y + 0.12f);
                // Follows the ray to a flat layer overhead, so the clouds shrink towards the
                // horizon. The 0.12 in k keeps that distance finite there.
                float n = Fbm(d.X * k * 1.6f + 11, d.Z * k * 1.6f + 5);
                // With clouds at 0.6, cover begins where the noise passes 0.5 and is full near
                // 0.79; a larger value lowers the threshold. The second factor fades clouds out
                // below d.Y = 0.2.
                float cover = Math.Clamp((n - (0.62f - clouds * 0.2f)) * 3.5f, 0, 1) * MathF.Min(1, d.Y * 5);
                c = Vector3.Lerp(c, Vector3.Lerp(new Vector3(1f, 0.98f, 0.95f), horizon, 0.25f), cover * 0.85f);
            }
            return c;
        };
    }

    /// <summary>
    /// A living room seen from its middle at a standing phone's height: a coffee table ahead (where the coin floats),
    /// a sofa under a big window, a bookcase, a plant, a floor lamp, a TV on a cabinet behind.
    /// </summary>
    public static World Room()
    {
        var w = new World { Eye = new Vector3(0, 1.35f, 0), Ambient = new Vector3(0.42f, 0.40f, 0.38f), SunCastsShadows = false };
        // Points away from the window wall, so the sides of the furniture that face a viewer
        // looking at the window get this light.
        w.SunDirection = Vector3.Normalize(new Vector3(0.2f, 0.6f, -1f));
        w.SunColour = new Vector3(0.35f, 0.33f, 0.3f);
        // Hangs 15 cm below the glowing ceiling disc added further down. Move the two together.
        w.Lamp = new Vector3(0, 2.55f, 0.3f);
        w.LampColour = new Vector3(1f, 0.9f, 0.75f);
        const float x0 = -3.2f, x1 = 3.2f, z0 = -3.4f, z1 = 3.6f, h = 2.8f;
        var outside = SkyOf(Rgb(0x4A8FE0), Rgb(0xCFE6FA), Rgb(0x7FAF6A), Vector3.Normalize(new Vector3(0.5f, 0.5f, 1f)), new Vector3(1, 0.9f, 0.7f), 0.6f);
        var wood = Rgb(0xB98A5C);

        // floor: planks running left to right with a little colour each
        w.Box(new Vector3(x0 - 1, -0.2f, z0 - 1), new Vector3(x1 + 1, 0, z1 + 1), (p, _) =>
        {
            int plank = (int)MathF.Floor(p.Z / 0.2f);
            float offset = Hash(plank) * 3;
            // Pieces are 1.4 m long; each plank is shifted by its own offset, so the joints of
            // neighbours do not line up.
            int piece = (int)MathF.Floor((p.X + offset) / 1.4f);
            float shade = 0.85f + 0.25f * Hash(plank, piece);
            float grain = 0.93f + 0.07f * MathF.Sin(p.X * 9 + Hash(plank, piece, 3) * 6 + MathF.Sin(p.X * 1.7f) * 2);
            float gapZ = p.Z / 0.2f - plank, gapX = (p.X + offset) / 1.4f - piece;
            // The fractions give real gaps of 8 mm between planks (0.04 of 0.2 m) and 11 mm
            // between pieces (0.008 of 1.4 m).
            bool gap = gapZ < 0.04f || gapX < 0.008f;
            return gap ? wood * 0.45f : wood * shade * grain;
        });
        // walls and ceiling (the room is the inside of these slabs)
        var paint = Rgb(0xEDE3D2);
        var accent = Rgb(0x9DB8A0);
        // The slabs lie outside the room's bounds because a Box can be hit only from outside: the
        // viewer stands in the space between them.
        w.Box(new Vector3(x0 - 0.2f, 0, z0 - 0.2f), new Vector3(x0, h, z1 + 0.2f), paint);
        w.Box(new Vector3(x1, 0, z0 - 0.2f), new Vector3(x1 + 0.2f, h, z1 + 0.2f), paint);
        w.Box(new Vector3(x0, 0, z0 - 0.2f), new Vector3(x1, h, z0), paint);
        // the wall ahead has the window: inside its frame the view goes out to the garden
        const float wx0 = -1.5f, wx1 = 1.5f, wy0 = 1.0f, wy1 = 2.45f;
        w.Box(new Vector3(x0, 0, z1), new Vector3(x1, h, z1 + 0.2f), (p, n) =>
        {
            // The window is painted on the wall, not cut into it. Only the side facing the room
            // shows it.
            if (n.Z < 0 && p.X > wx0 && p.X < wx1 && p.Y > wy0 && p.Y < wy1)
            {
                bool bar = MathF.Abs(p.X) < 0.03f || MathF.Abs(p.Y - 1.85f) < 0.025f
                    || p.X - wx0 < 0.06f || wx1 - p.X < 0.06f || p.Y - wy0 < 0.06f || wy1 - p.Y < 0.06f;
                if (bar) return Rgb(0xF6F6F2) * 0.9f;
                // Uses the same point as Eye above. If one changes the other must too, or the view
                // outside shifts against the room.
                var d = Vector3.Normalize(p - new Vector3(0, 1.35f, 0));
                // a hedge and trees outside, then sky
                float hedge = 0.05f + 0.05f * Fbm(d.X * 8, 1);
                // The view is lit like the wall it is painted on, so the factors 2.2 and 1.6 lift
                // it above the brightness of the room.
                if (d.Y < hedge) return Rgb(0x5E8F4A) * (0.9f + 0.2f * Fbm(d.X * 20, d.Y * 20)) * 2.2f;
                return outside(d) * 1.6f;
            }
            return accent;
        }, glows: false);
        w.Box(new Vector3(x0 - 1, h, z0 - 1), new Vector3(x1 + 1, h + 0.2f, z1 + 1), Rgb(0xF7F5F0));
        // skirting boards and the window sill
        var white = Rgb(0xF4F2EC);
        w.Box(new Vector3(x0, 0, z0), new Vector3(x0 + 0.02f, 0.1f, z1), white);
        w.Box(new Vector3(x1 - 0.02f, 0, z0), new Vector3(x1, 0.1f, z1), white);
        w.Box(new Vector3(x0, 0, z0), new Vector3(x1, 0.1f, z0 + 0.02f), white);
        w.Box(new Vector3(x0, 0, z1 - 0.02f), new Vector3(x1, 0.1f, z1), white);
        w.Box(new Vector3(wx0 - 0.1f, wy0 - 0.06f, z1 - 0.12f), new Vector3(wx1 + 0.1f, wy0, z1), white);
        // ceiling light
        w.Post(new Vector3(0, 2.7f, 0.3f), 0.28f, 0.1f, (_, _) => new Vector3(1.2f, 1.1f, 0.95f), glows: true);

        // rug under the coffee table, with stripes
        w.Box(new Vector3(-1.4f, 0, 0.9f), new Vector3(1.4f, 0.012f, 2.7f), (p, _) =>
        {
            float band = MathF.Abs(p.Z - 1.8f);
            if (MathF.Abs(p.X) > 1.28f || band > 0.78f) return Rgb(0xD8C9A8);
            // Testing the lowest bit also works for negative stripe numbers, so the colours keep
            // alternating across x = 0.
            return ((int)MathF.Floor(p.X / 0.22f) & 1) == 0 ? Rgb(0xC0533A) : Rgb(0xE4B04A);
        });
        // coffee table, legs down, top up
        var tableTop = Rgb(0x8A5A36);
        w.Box(new Vector3(-0.65f, 0.40f, 1.45f), new Vector3(0.65f, 0.45f, 2.15f), tableTop);
        // The legs stand on the rug, whose top is at 0.012, and end at the table's underside at
        // 0.40.
        foreach (var (lx, lz) in (ReadOnlySpan<(float, float)>)[(-0.58f, 1.52f), (0.58f, 1.52f), (-0.58f, 2.08f), (0.58f, 2.08f)])
            w.Box(new Vector3(lx - 0.03f, 0.012f, lz - 0.03f), new Vector3(lx + 0.03f, 0.40f, lz + 0.03f), tableTop * 0.8f);
        w.Box(new Vector3(-0.2f, 0.45f, 1.7f), new Vector3(0.15f, 0.48f, 1.95f), Rgb(0x2F5E8A)); // a book
        w.Post(new Vector3(0.35f, 0.45f, 1.75f), 0.05f, 0.1f, Rgb(0xF0F0F0)); // a mug

        // sofa under the window
        var sofa = Rgb(0x4F6D8F);
        w.Box(new Vector3(-1.3f, 0.1f, 2.75f), new Vector3(1.3f, 0.45f, 3.55f), sofa);
        w.Box(new Vector3(-1.3f, 0.45f, 3.3f), new Vector3(1.3f, 0.95f, 3.55f), sofa * 0.92f);
        w.Box(new Vector3(-1.5f, 0.1f, 2.75f), new Vector3(-1.3f, 0.68f, 3.55f), sofa * 0.85f);
        w.Box(new Vector3(1.3f, 0.1f, 2.75f), new Vector3(1.5f, 0.68f, 3.55f), sofa * 0.85f);
        w.Box(new Vector3(-1.0f, 0.45f, 3.1f), new Vector3(-0.55f, 0.8f, 3.28f), Rgb(0xE8C35A)); // cushions
        w.Box(new Vector3(0.55f, 0.45f, 3.1f), new Vector3(1.0f, 0.8f, 3.28f), Rgb(0xD86A4A));

        // bookcase on the left wall
        var shelf = Rgb(0xF0EBE0);
        w.Box(new Vector3(x0, 0, -1.6f), new Vector3(x0 + 0.38f, 2.1f, -0.2f), (p, n) =>
        {
            // Only the front, facing into the room, has books; the sides and top are plain.
            if (n.X <= 0.5f) return shelf;
            float fy = p.Y / 0.42f;
            int row = (int)MathF.Floor(fy);
            if (fy - row < 0.08f || p.Y > 2.05f || p.Z < -1.56f || p.Z > -0.24f) return shelf;
            // Adding 2 keeps the number positive along the case: the books are 7 cm wide, and z =
            // -1.6 gives number 5.
            int book = (int)MathF.Floor((p.Z + 2) / 0.07f);
            float top = 0.55f + 0.4f * Hash(book, row);
            // Above a book the back of the shelf shows in a darker tone. A book of 0.55 ends at
            // 0.63 of the row, as the board takes the first 0.08.
            if (fy - row > top + 0.08f) return shelf * 0.55f;
            int[] spines = [0xB8423A, 0x3A6EA8, 0xE0B040, 0x4E8E5A, 0x7A4A8A, 0xD88A3A, 0x2E3A4A];
            return Rgb(spines[(int)(Hash(book, row, 7) * spines.Length) % spines.Length]);
        });
        // a plant in the corner
        w.Post(new Vector3(x0 + 0.45f, 0, 2.9f), 0.22f, 0.45f, Rgb(0xC46A3E));
        // The first number is measured from the left wall, the other two are room coordinates.
        foreach (var (bx, by, bz, br) in (ReadOnlySpan<(float, float, float, float)>)[(0.45f, 0.85f, 2.9f, 0.35f), (0.3f, 1.15f, 2.85f, 0.28f), (0.6f, 1.2f, 3.05f, 0.26f)])
            w.Ball(new Vector3(x0 + bx, by, bz), br, (p, _) => Rgb(0x3F7F3A) * (0.75f + 0.5f * Fbm(p.X * 14, p.Y * 14 + p.Z * 9)));
        // floor lamp on the right
        w.Post(new Vector3(x1 - 0.5f, 0, 2.8f), 0.18f, 0.03f, Rgb(0x2A2A2A));
        w.Post(new Vector3(x1 - 0.5f, 0, 2.8f), 0.02f, 1.55f, Rgb(0x2A2A2A));
        w.Post(new Vector3(x1 - 0.5f, 1.5f, 2.8f), 0.22f, 0.3f, (_, _) => new Vector3(1.1f, 0.95f, 0.7f), glows: true);
        // a door and a picture on the right wall
        w.Box(new Vector3(x1 - 0.04f, 0, -1.9f), new Vector3(x1, 2.05f, -1.0f), (p, _) =>
        {
            // Two raised fields, from 0.2 to 0.9 and from 1.1 to 1.9 m high, centred on the door
            // at z = -1.45.
            bool panel = MathF.Abs(p.Y - 0.55f) < 0.35f || MathF.Abs(p.Y - 1.5f) < 0.4f;
            return Rgb(0xF4F1EA) * (panel && MathF.Abs(p.Z + 1.45f) < 0.32f ? 0.9f : 1f);
        });
        w.Ball(new Vector3(x1 - 0.06f, 1.0f, -1.1f), 0.035f, Rgb(0xD4AF37));
        w.Box(new Vector3(x1 - 0.03f, 1.25f, 0.3f), new Vector3(x1, 1.95f, 1.5f), (p, _) =>
        {
            if (p.Y < 1.3f || p.Y > 1.9f || p.Z < 0.35f || p.Z > 1.45f) return Rgb(0x3A2A1A);
            // a small sunset painting
            float v = (p.Y - 1.3f) / 0.6f;
            if (v < 0.35f + 0.08f * MathF.Sin(p.Z * 9)) return Rgb(0x35506A);
            var sun = new Vector2(p.Z - 0.9f, p.Y - 1.55f);
            return sun.Length() < 0.09f ? Rgb(0xFFE08A) : Vector3.Lerp(Rgb(0xF2A65A), Rgb(0x6A8FD0), v);
        });
        // TV on a low cabinet behind
        w.Box(new Vector3(-1.1f, 0, z0 + 0.02f), new Vector3(1.1f, 0.5f, z0 + 0.45f), Rgb(0x7A5436));
        w.Box(new Vector3(-0.9f, 0.9f, z0 + 0.02f), new Vector3(0.9f, 1.9f, z0 + 0.08f), (p, n) =>
            n.Z > 0.5f && MathF.Abs(p.X) < 0.86f && p.Y > 0.94f && p.Y < 1.86f ? Vector3.Lerp(Rgb(0x1A2A40), Rgb(0x3A6A9A), (p.Y - 0.94f)) * 0.6f : Rgb(0x111111));
        w.Post(new Vector3(-0.7f, 0.5f, z0 + 0.25f), 0.08f, 0.25f, Rgb(0xE0E6EE)); // a vase
        return w;
    }

    /// <summary>
    /// A street seen from the pavement: a road ahead with its markings, terraced shops and flats on both sides,
    /// trees, street lamps, a bench and parked cars; by day, or at dusk with lit windows.
    /// </summary>
    public static World Street(bool evening)
    {
        // The same direction drives the light, the shadows and the glow in the sky, so they agree.
        // In the evening it is nearly level, which makes long shadows.
        var sunDir = evening ? Vector3.Normalize(new Vector3(-0.8f, 0.12f, 0.5f)) : Vector3.Normalize(new Vector3(0.45f, 0.85f, 0.35f));
        var top = evening ? Rgb(0x2B3A78) : Rgb(0x3D7FD8);
        var horizon = evening ? Rgb(0xF2A36A) : Rgb(0xCFE5F8);
        var w = new World
        {
            Eye = new Vector3(0, 1.4f, 0),
            SunDirection = sunDir,
            SunColour = evening ? new Vector3(0.9f, 0.55f, 0.35f) : new Vector3(1.05f, 1f, 0.92f),
            Ambient = evening ? new Vector3(0.22f, 0.22f, 0.32f) : new Vector3(0.38f, 0.42f, 0.5f),
            FogDistance = 160,
            FogColour = horizon,
        };
        w.Sky = SkyOf(top, horizon, Rgb(0x808080), sunDir, evening ? new Vector3(1f, 0.6f, 0.3f) : new Vector3(1f, 0.95f, 0.8f), evening ? 0.35f : 0.55f);

        // pavement here, the road ahead along X, the far pavement
        const float nearEdge = 2f, farEdge = 9f;
        w.Box(new Vector3(-400, -0.3f, -400), new Vector3(400, 0, 400), (p, _) =>
        {
            if (p.Z > nearEdge && p.Z < farEdge)
            {
                float mid = (nearEdge + farEdge) / 2;
                // The middle line is painted for 3 m and left out for 3 m.
                bool dash = MathF.Abs(p.Z - mid) < 0.08f && ((int)MathF.Floor(p.X / 3f) & 1) == 0;
                // Crosses the road from x = 2 to 6 in bars 0.6 m wide, ending 0.3 m short of both
                // kerbs.
                bool crossing = MathF.Abs(p.X - 4f) < 2f && ((int)MathF.Floor(p.Z / 0.6f) & 1) == 0 && p.Z > nearEdge + 0.3f && p.Z < farEdge - 0.3f;
                bool edge = MathF.Abs(p.Z - nearEdge - 0.25f) < 0.06f || MathF.Abs(p.Z - farEdge + 0.25f) < 0.06f;
                if (dash || crossing || edge) return Rgb(0xEDEDE6);
                return Rgb(0x4A4D52) * (0.9f + 0.15f * Fbm(p.X * 3, p.Z * 3));
            }
            // paving slabs
            float gx = p.X / 0.6f - MathF.Floor(p.X / 0.6f), gz = p.Z / 0.6f - MathF.Floor(p.Z / 0.6f);
            var slab = Rgb(0xB9B4AA) * (0.92f + 0.1f * Hash((int)MathF.Floor(p.X / 0.6f), (int)MathF.Floor(p.Z / 0.6f)));
            return gx < 0.04f || gz < 0.04f ? slab * 0.75f : slab;
        });
        // kerbs
        w.Box(new Vector3(-400, 0, nearEdge - 0.15f), new Vector3(400, 0.12f, nearEdge), Rgb(0xD0CCC4));
        w.Box(new Vector3(-400, 0, farEdge), new Vector3(400, 0.12f, farEdge + 0.15f), Rgb(0xD0CCC4));
        // Only the top face gets paving slabs; on the narrow sides the pattern would smear.
        w.Box(new Vector3(-400, 0, -400), new Vector3(400, 0.12f, nearEdge - 0.15f), (p, n) => n.Y > 0.5f ? PavingAt(p) : Rgb(0xC8C4BC));
        w.Box(new Vector3(-400, 0, farEdge + 0.15f), new Vector3(400, 0.12f, 400), (p, n) => n.Y > 0.5f ? PavingAt(p) : Rgb(0xC8C4BC));

        // terraces on both sides, each house its own height and colour
        int[] facades = [0xE8D8B8, 0xC96F4A, 0xF2E6D0, 0x9FB7C9, 0xD9A35A, 0xB8C9A3, 0xE4B8A8, 0xA89484];
        int[] awnings = [0xD6453A, 0x2E7D5B, 0x2D5DA8, 0xE0A030, 0x7A4DB0];
        // For each side: the Z of the house fronts, the direction in which the houses extend away
        // from the road, and a number that gives the two sides different houses.
        foreach (var (front, dir, seed) in (ReadOnlySpan<(float, float, int)>)[(-4.5f, -1f, 1), (farEdge + 4.5f, 1f, 2)])
        {
            float x = -90;
            int i = 0;
            while (x < 90)
            {
                float width = 6 + 5 * Hash(i, seed);
                // Two to five floors, the ground floor included, and six only if Hash returns
                // exactly 1. Two floors make a height of 7.4 m.
                int floors = 2 + (int)(Hash(i, seed, 2) * 4);
                float height = floors * 3.2f + 1;
                var colour = Rgb(facades[(int)(Hash(i, seed, 3) * facades.Length) % facades.Length]);
                var awning = Rgb(awnings[(int)(Hash(i, seed, 4) * awnings.Length) % awnings.Length]);
                // Copies made for the Facade paint. It runs long after the loop has ended and
                // would otherwise see the final values of x and i. The 0.25 leaves a gap between
                // neighbours.
                float xa = x, xb = x + width - 0.25f;
                int lit = i;
                // Fewer than 100 houses fit on a side, so adding seed * 100 gives every house its
                // own number for its lit windows.
                w.Box(new Vector3(xa, 0, front), new Vector3(xb, height, front + dir * 12), (p, n) => Facade(p, n, xa, xb, height, colour, evening, lit + seed * 100));
                // cornice and the shop's awning
                w.Box(new Vector3(xa - 0.1f, height - 0.3f, front - dir * 0.25f), new Vector3(xb + 0.1f, height, front), colour * 0.8f);
                // Subtracting dir moves towards the road, so the awning reaches 1.1 m out over the
                // pavement on either side.
                w.Box(new Vector3(xa + 0.3f, 2.6f, front - dir * 1.1f), new Vector3(xb - 0.3f, 2.75f, front), (p, _) =>
                    ((int)MathF.Floor(p.X / 0.5f) & 1) == 0 ? awning : Rgb(0xF4F0E6));
                x += width;
                i++;
            }
        }

        // trees and lamps along the kerbs, a bench, parked cars
        for (int k = -8; k <= 8; k++)
        {
            // One tree every 9 m. Only k = 0 on the near side, at x = 2.5, falls under the rule
            // below, and the lamp that would follow it is left out too.
            float tx = k * 9 + 2.5f;
            foreach (float tz in (ReadOnlySpan<float>)[nearEdge - 1.0f, farEdge + 1.0f])
            {
                // none right beside the phone: its crown would shade the whole view
                if (MathF.Abs(tx) < 6 && tz < nearEdge) continue;
                w.Post(new Vector3(tx, 0, tz), 0.14f, 2.6f, Rgb(0x6A4A30));
                // Between 0.9 and 1.3. The crown's lower edge is at 1.9 * s, at most 2.47, so it
                // always covers the top of the 2.6 m trunk.
                float s = 0.9f + 0.4f * Hash(k, (int)tz);
                w.Ball(new Vector3(tx, 3.3f * s, tz), 1.4f * s, (p, _) => Rgb(0x4E8A3E) * (0.7f + 0.55f * Fbm(p.X * 3 + p.Z * 2, p.Y * 3)));
                // Halfway to the next tree, so the crowns do not swallow the lamps.
                float lx = tx + 4.5f;
                w.Post(new Vector3(lx, 0, tz), 0.06f, 4.2f, Rgb(0x2E3338));
                // Glows only in the evening; by day the globe is shaded like any other ball.
                w.Ball(new Vector3(lx, 4.3f, tz), 0.22f, (_, _) => evening ? new Vector3(1.4f, 1.1f, 0.6f) : Rgb(0xF4F0DC), glows: evening);
            }
        }
        // a bench behind the phone, facing the road
        var benchWood = Rgb(0x9A6A3E);
        w.Box(new Vector3(-1.0f, 0.42f, -1.6f), new Vector3(1.0f, 0.47f, -1.15f), benchWood);
        w.Box(new Vector3(-1.0f, 0.5f, -1.7f), new Vector3(1.0f, 0.85f, -1.62f), benchWood);
        foreach (float bx in (ReadOnlySpan<float>)[-0.9f, 0.9f]) w.Box(new Vector3(bx - 0.04f, 0, -1.6f), new Vector3(bx + 0.04f, 0.42f, -1.2f), Rgb(0x2E3338));
        int[] cars = [0xD0312D, 0xF4C20D, 0x2F6FD0, 0xE8E8E8, 0x3A3A3A];
        for (int k = -4; k <= 4; k++)
        {
            if (k == 0) continue;
            float cx = k * 11 - 3;
            // Even numbers park at the far kerb, odd ones at the near kerb; the bit test holds for
            // negative k as well.
            bool far = (k & 1) == 0;
            float cz = far ? farEdge - 1.2f : nearEdge + 1.2f;
            // Adding 8 keeps the index from going negative: k = -4 gives 4.
            var paint = Rgb(cars[(k + 8) % cars.Length]);
            w.Box(new Vector3(cx - 2.1f, 0.3f, cz - 0.9f), new Vector3(cx + 2.1f, 1.0f, cz + 0.9f), paint);
            // The roof takes the car's colour and the sides are dark glass.
            w.Box(new Vector3(cx - 1.1f, 1.0f, cz - 0.8f), new Vector3(cx + 1.0f, 1.55f, cz + 0.8f), (p, n) => n.Y > 0.5f ? paint : Rgb(0x28323C));
            foreach (float wx in (ReadOnlySpan<float>)[-1.4f, 1.4f])
                foreach (float wz in (ReadOnlySpan<float>)[-0.85f, 0.85f])
                    w.Box(new Vector3(cx + wx - 0.33f, 0, cz + wz - 0.12f), new Vector3(cx + wx + 0.33f, 0.6f, cz + wz + 0.12f), Rgb(0x1A1A1A));
        }
        return w;
    }

    static Vector3 PavingAt(Vector3 p)
    {
        // Floor makes the fraction run upwards on both sides of zero: x = -0.15 gives 0.75. The
        // joint is the first 4 per cent of a slab, 2.4 cm.
        float gx = p.X / 0.6f - MathF.Floor(p.X / 0.6f), gz = p.Z / 0.6f - MathF.Floor(p.Z / 0.6f);
        var slab = Rgb(0xB9B4AA) * (0.92f + 0.1f * Hash((int)MathF.Floor(p.X / 0.6f), (int)MathF.Floor(p.Z / 0.6f)));
        return gx < 0.04f || gz < 0.04f ? slab * 0.75f : slab;
    }

    /// <summary>A house front: a shop window and door below, rows of windows above.</summary>
    static Vector3 Facade(Vector3 p, Vector3 n, float xa, float xb, float height, Vector3 colour, bool evening, int seed)
    {
        // Only faces towards or away from the road get windows; the ends and the roof stay plain.
        if (MathF.Abs(n.Z) < 0.5f) return colour * 0.85f;
        float u = p.X - xa, width = xb - xa;
        if (p.Y < 2.6f)
        {
            // ground floor: door at one end, shop window across the rest
            if (u > 0.5f && u < 1.5f && p.Y < 2.2f) return Rgb(0x5A3A28);
            // Houses are at least 5.75 m wide here, so the shop window is never narrower than 3.35
            // m.
            if (u > 1.9f && u < width - 0.5f && p.Y > 0.5f && p.Y < 2.3f)
                return evening ? Rgb(0xFFD9A0) * 1.2f : Vector3.Lerp(Rgb(0x2A3A48), Rgb(0x7FA0B8), (p.Y - 0.5f) / 1.8f);
            return colour * 0.8f;
        }
        // Upper floors start at 2.9 m. Between 2.6 and 2.9 the floor number is -1 and the fraction
        // above 0.9, which falls through to plain wall.
        float fy = (p.Y - 2.9f) / 3.2f;
        int floor = (int)MathF.Floor(fy);
        float inFloor = fy - floor;
        // Whole columns of at least 2.2 m, stretched to fill the front: 5.75 m gives two, 10.75 m
        // gives four.
        int columns = Math.Max(1, (int)(width / 2.2f));
        float fx = u / width * columns;
        int col = (int)MathF.Floor(fx);
        float inCol = fx - col;
        // Keeps windows clear of the cornice. On a house 7.4 m high the first row spans 3.6 to 5.3
        // m; the next would start at 6.8, above the limit of 6.6.
        if (p.Y < height - 0.8f && inFloor > 0.22f && inFloor < 0.75f && inCol > 0.25f && inCol < 0.75f)
        {
            bool sill = inFloor < 0.26f;
            if (sill) return Rgb(0xF2F0EA);
            // Depends only on house, floor and column, so a whole window is lit or dark. A little
            // over half are lit.
            bool lit = evening && Hash(seed, floor, col) > 0.45f;
            if (lit) return Rgb(0xFFCF8A) * 1.3f;
            return Vector3.Lerp(Rgb(0x33475A), Rgb(0x9CB8D0), inFloor) * (evening ? 0.5f : 1f);
        }
        // Slight differences in patches of 25 cm keep the wall from looking flat.
        return colour * (0.95f + 0.06f * Hash((int)(p.X * 4), (int)(p.Y * 4)));
    }
}
