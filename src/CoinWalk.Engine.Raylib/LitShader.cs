/*
 * Wraps one GL shader program and the uniforms through which the renderer feeds it light, fog,
 * shadow and surface values. The constructor loads the program, resolves uniform locations once
 * and uploads neutral material values; the setters then write through those locations. GL keeps a
 * uniform with its program until it is written again, so what one draw sets also holds for the
 * next. FrameLight carries the per-frame values into SetFrame, while the material, specular,
 * emissive and night setters cover what differs between surfaces.
 */
using System.Numerics;
using Raylib_cs;
using EngineColor = CoinWalk.Engine.Rendering.Color;

namespace CoinWalk.Engine.Raylib;

/// <summary>The light of one frame as the lit shaders take it (colours already in linear light).</summary>
struct FrameLight
{
    public Vector3 Direction, Color, AmbientSky, AmbientGround, Eye, Fog;
    public Vector2 FogRange;
    public float Exposure;
    /// <summary>
    /// Goes through RaylibConvert.ToRaylib on upload, while the other fields are sent as they
    /// stand, so store the unconverted matrix here.
    /// </summary>
    public Matrix4x4 LightViewProjection;
    /// <summary>x: 0 off, 1 one tap, 2 four taps; y: texel size; z: normal offset; w: depth bias.</summary>
    public Vector4 ShadowParams;
}

/// <summary>A loaded lighting shader (plain, skinned or instanced) with its uniform locations.</summary>
sealed class LitShader : IDisposable
{
    /// <summary>
    /// Locations belong to this program alone. A name the program lacks gives -1, and GL ignores
    /// writes to -1, so shader variants with fewer uniforms can share the same setters.
    /// </summary>
    readonly int lightDir, lightColor, ambient, ambientGround, viewPos, fogColor, fogRange, emissive, unlit, uvScale, specular, exposure,
        lightVP, shadowParams, shadowMap, pointCount, pointPos, pointColor, nightEmissive, useMask;

    public LitShader(string vertex, string fragment, bool instanced)
    {
        Shader = Raylib_cs.Raylib.LoadShaderFromMemory(vertex, fragment);
        unsafe
        {
            if (instanced)
            {
                // raylib's instanced draw reads this slot as a vertex attribute fed with one
                // matrix per instance, hence the attribute lookup; a uniform location here would
                // send the transforms to the wrong place.
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            }
            else
            {
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocation(Shader, "matModel");
                Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib_cs.Raylib.GetShaderLocation(Shader, "matNormal");
            }
            // The mask rides on the height map's slot, which no model loader fills; the draw binds it there.
            Shader.Locs[(int)ShaderLocationIndex.MapHeight] = Raylib_cs.Raylib.GetShaderLocation(Shader, "maskMap");
        }
        lightDir = Loc("lightDir");
        lightColor = Loc("lightColor");
        ambient = Loc("ambient");
        ambientGround = Loc("ambientGround");
        viewPos = Loc("viewPos");
        fogColor = Loc("fogColor");
        fogRange = Loc("fogRange");
        emissive = Loc("emissive");
        unlit = Loc("unlit");
        uvScale = Loc("uvScale");
        specular = Loc("specular");
        exposure = Loc("exposure");
        lightVP = Loc("lightVP");
        shadowParams = Loc("shadowParams");
        shadowMap = Loc("shadowMap");
        pointCount = Loc("pointCount");
        pointPos = Loc("pointPos");
        pointColor = Loc("pointColor");
        nightEmissive = Loc("nightEmissive");
        useMask = Loc("useMask");
        // A shadow sampler left on unit 0 would share it with the colour texture, which GL refuses to draw.
        Raylib_cs.Raylib.SetShaderValue(Shader, shadowMap, Shaders.ShadowSlot, ShaderUniformDataType.Int);
        // The default material arrives with raylib's own shader, so the next line has to replace
        // it before anything is drawn with it.
        Material = Raylib_cs.Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        // GL starts uniforms at zero unless the source initialises them; this raises the texture
        // scale to (1, 1) and sets strength 0 with shininess 43.5.
        SetMaterial(EngineColor.Black, false, Vector2.One);
    }

    /// <summary>
    /// ModelCache copies this struct into model materials. The copies share the program and the
    /// location array, so uniforms set here also reach draws of those models.
    /// </summary>
    public Shader Shader;

    /// <summary>A scratch material bound to this shader; colour and texture are set before each draw.</summary>
    public Material Material;

    public bool IsValid => Shader.Id != 0;

    int Loc(string name) => Raylib_cs.Raylib.GetShaderLocation(Shader, name);

    public void SetFrame(in FrameLight f)
    {
        Raylib_cs.Raylib.SetShaderValue(Shader, lightDir, f.Direction, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(Shader, lightColor, f.Color, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(Shader, ambient, f.AmbientSky, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(Shader, ambientGround, f.AmbientGround, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(Shader, viewPos, f.Eye, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(Shader, fogColor, f.Fog, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(Shader, fogRange, f.FogRange, ShaderUniformDataType.Vec2);
        Raylib_cs.Raylib.SetShaderValue(Shader, exposure, f.Exposure, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValueMatrix(Shader, lightVP, RaylibConvert.ToRaylib(f.LightViewProjection));
        Raylib_cs.Raylib.SetShaderValue(Shader, shadowParams, f.ShadowParams, ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// Entry i of both spans describes the same light. The count must not exceed either length,
    /// because raylib reads through raw pointers without bounds checks.
    /// </summary>
    public unsafe void SetPointLights(ReadOnlySpan<Vector4> positions, ReadOnlySpan<Vector3> colors, int count)
    {
        Raylib_cs.Raylib.SetShaderValue(Shader, pointCount, count, ShaderUniformDataType.Int);
        // Arrays from an earlier call stay in the program; only the count just sent marks them as
        // unused.
        if (count == 0) return;
        fixed (Vector4* p = positions) Raylib_cs.Raylib.SetShaderValueV(Shader, pointPos, p, ShaderUniformDataType.Vec4, count);
        fixed (Vector3* c = colors) Raylib_cs.Raylib.SetShaderValueV(Shader, pointColor, c, ShaderUniformDataType.Vec3, count);
    }

    /// <summary>
    /// Leaves the night glow and mask flag alone; those change through SetNight. Omitting the last
    /// two arguments resets the highlight to strength 0.
    /// </summary>
    public void SetMaterial(EngineColor emissiveColor, bool isUnlit, Vector2 uv, float specularStrength = 0f, float smoothness = 0.5f)
    {
        Raylib_cs.Raylib.SetShaderValue(Shader, emissive, emissiveColor.ToVector3(), ShaderUniformDataType.Vec3);
        // Flags travel as floats, so the shader must not declare them as int: GL rejects a float
        // write to an int uniform.
        Raylib_cs.Raylib.SetShaderValue(Shader, unlit, isUnlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValue(Shader, uvScale, uv, ShaderUniformDataType.Vec2);
        Raylib_cs.Raylib.SetShaderValue(Shader, specular, new Vector2(specularStrength, Shininess(smoothness)), ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// Writes the same uniform as SetMaterial, so call it afterwards or its values are overwritten.
    /// </summary>
    public void SetSpecular(float strength, float smoothness) =>
        Raylib_cs.Raylib.SetShaderValue(Shader, specular, new Vector2(strength, Shininess(smoothness)), ShaderUniformDataType.Vec2);

    /// <summary>The night glow as it shows now (already scaled by the scene's night), and whether a mask texture is bound.</summary>
    public void SetNight(Vector3 glow, bool masked)
    {
        Raylib_cs.Raylib.SetShaderValue(Shader, nightEmissive, glow, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(Shader, useMask, masked ? 1f : 0f, ShaderUniformDataType.Float);
    }

    public void SetEmissive(Vector3 color) => Raylib_cs.Raylib.SetShaderValue(Shader, emissive, color, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Squaring keeps low smoothness near the broad end of the exponent range: 0 gives 6, 0.5 gives
    /// 6 + 150 × 0.25 = 43.5, and 1 gives 156. Input outside 0 to 1 is clamped first.
    /// </summary>
    static float Shininess(float smoothness) => 6f + 150f * Math.Clamp(smoothness, 0f, 1f) * Math.Clamp(smoothness, 0f, 1f);

    /// <summary>
    /// Call only when no model still draws with this shader, since their copies point at the
    /// program and location array freed here.
    /// </summary>
    public void Dispose()
    {
        Raylib_cs.Raylib.UnloadShader(Shader);
    }
}
