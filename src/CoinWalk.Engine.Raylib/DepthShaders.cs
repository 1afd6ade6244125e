/*
 * Compiles four depth vertex shaders against one shared fragment shader and wraps each in a
 * material; construction and disposal both need the window's GL context, so dispose before the
 * window closes.
 */
using Raylib_cs;

namespace CoinWalk.Engine.Raylib;

/// <summary>The depth-only shaders of the shadow pass (plain, instanced, skinned), each with a material to draw with.</summary>
sealed class DepthShaders : IDisposable
{
    public Material Plain, Instanced, Skinned, SkinnedOneBone;

    public DepthShaders()
    {
        Plain = Make(Shaders.DepthVertex, instanced: false);
        Instanced = Make(Shaders.DepthInstancedVertex, instanced: true);
        Skinned = Make(Shaders.DepthSkinnedVertex, instanced: false);
        SkinnedOneBone = Make(Shaders.DepthSkinnedOneBoneVertex, instanced: false);
    }

    /// <summary>
    /// One zero shader id makes the whole set invalid, even if the other three compiled.
    /// </summary>
    public bool IsValid => Plain.Shader.Id != 0 && Instanced.Shader.Id != 0 && Skinned.Shader.Id != 0 && SkinnedOneBone.Shader.Id != 0;

    static unsafe Material Make(string vertex, bool instanced)
    {
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(vertex, Shaders.DepthFragment);
        // raylib's instanced drawing takes the per-instance matrix from a vertex attribute, found
        // through the model-matrix slot; without this the slot would not point at
        // instanceTransform.
        if (instanced) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        var material = Raylib_cs.Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return material;
    }

    public void Dispose()
    {
        Raylib_cs.Raylib.UnloadShader(Plain.Shader);
        Raylib_cs.Raylib.UnloadShader(Instanced.Shader);
        Raylib_cs.Raylib.UnloadShader(Skinned.Shader);
        Raylib_cs.Raylib.UnloadShader(SkinnedOneBone.Shader);
    }
}
