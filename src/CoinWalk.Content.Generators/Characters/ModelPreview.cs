/*
 * Rasterises glTF meshes into a Canvas on the CPU. Draw picks the visible mesh nodes and builds
 * their matrices, DrawPrimitive skins and projects the vertices, and Triangle fills pixels against
 * the depth buffer. Canvas, depth buffer and material cache live as long as the instance and Draw
 * does not clear them, so several calls compose one scene and a fresh image needs a new instance.
 * Set camera and light before the Draw call they should affect.
 */
using System.Numerics;
using CoinWalk.Content.Generators.Media;
using SharpGLTF.Schema2;
using StbImageSharp;

namespace CoinWalk.Content.Generators.Characters;

/// <summary>
/// A small software renderer for generated models: it reads a GLB back, poses it at a clip time, skins the
/// meshes on the CPU and draws them lit and depth-tested. The content build uses it for the avatar icons; tests
/// use it to look at poses without a window.
/// </summary>
public sealed class ModelPreview
{
    readonly Canvas canvas;
    readonly float[] depth;
    readonly Dictionary<Material, (Vector4 Color, ImageResult? Image)> materialCache = [];

    public Vector3 CameraPosition { get; set; } = new(0, 1.1f, 4.5f);
    public Vector3 CameraTarget { get; set; } = new(0, 0.9f, 0);
    public float FieldOfViewDegrees { get; set; } = 35f;
    /// <summary>
    /// Used as given in the dot product, so a new value has to be unit length to keep the light
    /// between 0.35 and 1; its sign does not matter because Triangle takes the absolute value.
    /// </summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, 0.8f, 0.6f));

    public ModelPreview(int width, int height, Vector4? background = null)
    {
        canvas = new Canvas(width, height, background ?? Canvas.Rgb(200, 215, 235));
        depth = new float[width * height];
        Array.Fill(depth, float.MaxValue);
    }

    public Canvas Canvas => canvas;

    /// <summary>
    /// Draws every visible mesh of the model posed by the named animation at time t, moved by offset (glTF
    /// space). Parts whose node extras say "default": false are skipped unless listed in <paramref name="show"/>.
    /// </summary>
    public void Draw(ModelRoot model, string? animation, float time, Vector3 offset, ISet<string>? show = null, ISet<string>? hide = null)
    {
        // A name that matches no animation ends up as null, the same as passing none, and raises
        // no error.
        var anim = animation is null ? null : model.LogicalAnimations.FirstOrDefault(a => a.Name == animation);
        foreach (var node in model.LogicalNodes.Where(n => n.Mesh is not null))
        {
            bool defaultVisible = node.Extras?["default"]?.GetValue<bool>() ?? true;
            // A name in show wins over both the node's default and hide.
            bool visible = show?.Contains(node.Name) == true || (defaultVisible && hide?.Contains(node.Name) != true);
            if (!visible) continue;
            Matrix4x4[] jointMatrices;
            if (node.Skin is { } skin)
            {
                jointMatrices = new Matrix4x4[skin.JointsCount];
                for (int j = 0; j < skin.JointsCount; j++)
                {
                    var (joint, inverseBind) = skin.GetJoint(j);
                    // System.Numerics uses row vectors, so the inverse bind matrix acts first and
                    // the posed joint second. The mesh node's own transform is left out for
                    // skinned meshes, as glTF requires.
                    jointMatrices[j] = inverseBind * joint.GetWorldMatrix(anim, time);
                }
            }
            else jointMatrices = [node.GetWorldMatrix(anim, time)];
            foreach (var prim in node.Mesh!.Primitives) DrawPrimitive(prim, jointMatrices, node.Skin is not null, offset);
        }
    }

    void DrawPrimitive(MeshPrimitive prim, Matrix4x4[] joints, bool skinned, Vector3 offset)
    {
        var pos = prim.GetVertexAccessor("POSITION").AsVector3Array();
        var nrm = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
        var uv = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
        var ji = skinned ? prim.GetVertexAccessor("JOINTS_0").AsVector4Array() : null;
        var jw = skinned ? prim.GetVertexAccessor("WEIGHTS_0").AsVector4Array() : null;
        int n = pos.Count;
        var wp = new Vector3[n];
        var wn = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            Matrix4x4 m;
            if (skinned)
            {
                var j = ji![i];
                var w = jw![i];
                // The weights are used as read, so the four have to sum to 1; any other sum would
                // also scale the translation and shift the vertex.
                m = joints[(int)j.X] * w.X + joints[(int)j.Y] * w.Y + joints[(int)j.Z] * w.Z + joints[(int)j.W] * w.W;
            }
            else m = joints[0];
            wp[i] = Vector3.Transform(pos[i], m) + offset;
            wn[i] = nrm is null ? Vector3.UnitY : Vector3.Normalize(Vector3.TransformNormal(nrm[i], m));
        }
        var (color, image) = MaterialOf(prim.Material);
        var view = Matrix4x4.CreateLookAt(CameraPosition, CameraTarget, Vector3.UnitY);
        // Focal length in pixels from the vertical angle; dividing by 360 instead of 180 halves
        // the angle too. With 35 degrees and height 512 it is 256 / tan(17.5°), about 812, so one
        // unit at distance 4.5 covers about 180 pixels.
        float f = canvas.Height / 2f / MathF.Tan(FieldOfViewDegrees * MathF.PI / 360f);
        var screen = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var v = Vector3.Transform(wp[i], view);
            // View space looks down -Z, so negating makes distance ahead positive. Points behind
            // the camera are still projected below, and Triangle rejects them by this z.
            float z = -v.Z;
            // engine space is left-handed: +X is to the right of a camera looking down -Z at the model's front
            screen[i] = new Vector3(canvas.Width / 2f - f * v.X / z, canvas.Height / 2f - f * v.Y / z, z);
        }
        foreach (var (a, b, c) in prim.GetTriangleIndices())
            Triangle(screen[a], screen[b], screen[c], wn[a], wn[b], wn[c],
                uv is null ? default : uv[a], uv is null ? default : uv[b], uv is null ? default : uv[c], color, image);
    }

    static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    static float ToSrgb(float c) => c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(MathF.Min(c, 1), 1 / 2.4f) - 0.055f;

    (Vector4, ImageResult?) MaterialOf(Material? m)
    {
        if (m is null) return (new Vector4(0.8f, 0.8f, 0.8f, 1), null);
        // The cache spares decoding the image again for each primitive; a material changed after
        // its first use keeps its old colour and image here.
        if (materialCache.TryGetValue(m, out var cached)) return cached;
        var ch = m.FindChannel("BaseColor");
        var color = ch?.Color ?? Vector4.One;
        ImageResult? image = null;
        if (ch?.Texture?.PrimaryImage?.Content is { } content && !content.IsEmpty)
            image = ImageResult.FromMemory(content.Content.ToArray(), ColorComponents.RedGreenBlueAlpha);
        return materialCache[m] = (color, image);
    }

    void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Vector2 ua, Vector2 ub, Vector2 uc, Vector4 color, ImageResult? image)
    {
        // A triangle with any corner at distance 0.05 or less is dropped whole, not clipped.
        if (a.Z <= 0.05f || b.Z <= 0.05f || c.Z <= 0.05f) return;
        // Twice the signed area. Dividing by it cancels the sign, so both windings give positive
        // weights inside and no face is culled.
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-6f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(canvas.Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(canvas.Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Barycentric weights at the pixel centre. For a (0,0), b (4,0), c (0,4) the area
                // is 16, and pixel (1,1) samples (1.5,1.5): w0 = (6.25 - 2.25) / 16 = 0.25, w1 =
                // w2 = 0.375.
                float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                float w2 = 1 - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int i = y * canvas.Width + x;
                // On equal depth the earlier triangle stays, so draw order decides between
                // coincident surfaces.
                if (z >= depth[i]) continue;
                depth[i] = z;
                var nrm = Vector3.Normalize(na * w0 + nb * w1 + nc * w2);
                var col = color;
                if (image is not null)
                {
                    var uv = ua * w0 + ub * w1 + uc * w2;
                    // Subtracting the floor repeats the texture: -0.25 becomes 0.75, column 48 of
                    // 64. The remainder catches a tiny negative value whose fraction rounds up to
                    // 1.
                    int tx = (int)((uv.X - MathF.Floor(uv.X)) * image.Width) % image.Width;
                    int ty = (int)((uv.Y - MathF.Floor(uv.Y)) * image.Height) % image.Height;
                    int ti = (ty * image.Width + tx) * 4;
                    col *= new Vector4(ToLinear(image.Data[ti] / 255f), ToLinear(image.Data[ti + 1] / 255f), ToLinear(image.Data[ti + 2] / 255f), 1);
                }
                // both sides lit so thin parts read from behind too
                float light = 0.35f + 0.65f * MathF.Abs(Vector3.Dot(nrm, LightDirection));
                canvas.Blend(x, y, new Vector4(ToSrgb(col.X * light), ToSrgb(col.Y * light), ToSrgb(col.Z * light), 1));
            }
    }
}
