using System.Numerics;
using Raylib_cs;
using EngineColor = CoinWalk.Engine.Rendering.Color;

namespace CoinWalk.Engine.Raylib;

/// <summary>A loaded lighting shader (plain, skinned or instanced) with its uniform locations.</summary>
sealed class LitShader : IDisposable
{
    readonly int lightDir, lightColor, ambient, viewPos, fogColor, fogRange, emissive, unlit, uvScale;

    public LitShader(string vertex, string fragment, bool instanced)
    {
        Shader = Raylib_cs.Raylib.LoadShaderFromMemory(vertex, fragment);
        unsafe
        {
            if (instanced)
            {
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            }
            else
            {
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocation(Shader, "matModel");
                Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib_cs.Raylib.GetShaderLocation(Shader, "matNormal");
            }
        }
        lightDir = Loc("lightDir");
        lightColor = Loc("lightColor");
        ambient = Loc("ambient");
        viewPos = Loc("viewPos");
        fogColor = Loc("fogColor");
        fogRange = Loc("fogRange");
        emissive = Loc("emissive");
        unlit = Loc("unlit");
        uvScale = Loc("uvScale");
        Material = Raylib_cs.Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        SetMaterial(EngineColor.Black, false, Vector2.One);
    }

    public Shader Shader;

    /// <summary>A scratch material bound to this shader; colour and texture are set before each draw.</summary>
    public Material Material;

    public bool IsValid => Shader.Id != 0;

    int Loc(string name) => Raylib_cs.Raylib.GetShaderLocation(Shader, name);

    public void SetFrame(Vector3 lightDirection, Vector3 light, Vector3 ambientColor, Vector3 eye, Vector3 fog, Vector2 fogStartEnd)
    {
        Raylib_cs.Raylib.SetShaderValue(Shader, lightDir, lightDirection, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(Shader, lightColor, light, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(Shader, ambient, ambientColor, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(Shader, viewPos, eye, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(Shader, fogColor, fog, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(Shader, fogRange, fogStartEnd, ShaderUniformDataType.Vec2);
    }

    public void SetMaterial(EngineColor emissiveColor, bool isUnlit, Vector2 uv)
    {
        Raylib_cs.Raylib.SetShaderValue(Shader, emissive, emissiveColor.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(Shader, unlit, isUnlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValue(Shader, uvScale, uv, ShaderUniformDataType.Vec2);
    }

    public void Dispose()
    {
        Raylib_cs.Raylib.UnloadShader(Shader);
    }
}
