namespace CoinWalk.Engine.Raylib;

/// <summary>GLSL 330 sources: lit meshes (one directional light, ambient, emissive, linear fog), skinned and instanced variants, and the sky.</summary>
static class Shaders
{
    public const int MaxBones = 128;

    const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emissive;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            // The mirrored view turns every visible face into a GL back face; a face seen from behind is a "front" one.
            if (gl_FrontFacing) n = -n;
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 lit = mix(base.rgb * (ambient + lightColor * diffuse), base.rgb, unlit) + emissive;
            float dist = length(viewPos - fragPos);
            float fog = fogRange.y > fogRange.x ? clamp((dist - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
            finalColor = vec4(mix(lit, fogColor, fog), base.a);
        }
        """;

    public static readonly string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvScale;
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvScale;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public static string Fragment => LitFragment;

    public static readonly string SkinnedVertex = $$"""
        #version 330
        #define MAX_BONES {{MaxBones}}
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvScale;
        uniform mat4 boneMatrices[MAX_BONES];
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            ivec4 ids = ivec4(vertexBoneIds);
            mat4 skin = vertexBoneWeights.x * boneMatrices[ids.x] + vertexBoneWeights.y * boneMatrices[ids.y]
                      + vertexBoneWeights.z * boneMatrices[ids.z] + vertexBoneWeights.w * boneMatrices[ids.w];
            float total = vertexBoneWeights.x + vertexBoneWeights.y + vertexBoneWeights.z + vertexBoneWeights.w;
            if (total < 0.001) skin = mat4(1.0);
            vec4 p = skin * vec4(vertexPosition, 1.0);
            fragPos = vec3(matModel * p);
            fragTexCoord = vertexTexCoord * uvScale;
            fragNormal = normalize(vec3(matNormal * (skin * vec4(vertexNormal, 0.0))));
            fragColor = vertexColor;
            gl_Position = mvp * p;
        }
        """;

    // Instance matrices arrive through the model-matrix slot as a per-instance attribute.
    public static readonly string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec2 uvScale;
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPos = vec3(instanceTransform * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvScale;
            mat3 nm = transpose(inverse(mat3(instanceTransform)));
            fragNormal = normalize(nm * vertexNormal);
            fragColor = vertexColor;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    // A full-screen pass: each pixel's view ray picks the gradient colour (or the panorama texel).
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 invViewProj;
        out vec3 viewDir;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            vec2 ndc = gl_Position.xy / gl_Position.w;
            // The view ray of each corner; interpolated across the screen and normalised per pixel.
            vec4 nearP = invViewProj * vec4(ndc, -1.0, 1.0);
            vec4 farP = invViewProj * vec4(ndc, 1.0, 1.0);
            viewDir = farP.xyz / farP.w - nearP.xyz / nearP.w;
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 viewDir;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform float usePanorama;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(viewDir);
            vec3 c;
            if (usePanorama > 0.5) {
                float u = atan(dir.x, dir.z) / 6.2831853 + 0.5;
                float v = acos(clamp(dir.y, -1.0, 1.0)) / 3.1415927;
                c = texture(texture0, vec2(u, v)).rgb;
            } else if (dir.y >= 0.0) {
                c = mix(skyHorizon, skyTop, pow(dir.y, 0.6));
            } else {
                c = mix(skyHorizon, skyGround, pow(-dir.y, 0.4));
            }
            finalColor = vec4(c, 1.0);
        }
        """;
}
