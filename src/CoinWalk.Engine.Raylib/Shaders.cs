/*
 * Holds GLSL source text only; compiling it and setting uniforms is left to the caller. Meshes
 * have plain, skinned and instanced vertex stages, each in a lit and a depth-only form. The depth
 * pass has to run first, because LitFragment projects each point through lightVP and compares it
 * with the resulting shadow map, so both forms must place a vertex identically. The sky stage
 * returns early for a panorama, and otherwise layers stars, sun, moon and then clouds over a
 * gradient, so clouds cover the rest. The edge filter reads a finished picture from texture0 and
 * therefore comes after the scene.
 */
namespace CoinWalk.Engine.Raylib;

/// <summary>GLSL 330 sources: lit meshes (sun with shadow map, hemisphere ambient, lamps, highlights, filmic curve, fog), their depth-only variants, the sky and the edge filter.</summary>
static class Shaders
{
    /// <summary>
    /// Length of the boneMatrices array in the skinned vertex stages, pasted in as MAX_BONES. A
    /// mesh's bone ids must stay within 0 to 127, since the shaders index the array without a
    /// check. Each matrix is 16 floats, so the palette takes 2048 uniform components of the
    /// driver's vertex limit; weigh that before raising it.
    /// </summary>
    public const int MaxBones = 128;

    /// <summary>
    /// Length of pointPos and pointColor in LitFragment. The loop there runs to pointCount without
    /// clamping, so whoever uploads the lamps must keep the count between 0 and 8. Each pointPos.w
    /// is the lamp's reach and must not be zero, because the falloff divides by its square: (1 -
    /// d²/r²)², which is 0.75² = 0.5625 at half the reach and 0 from the full reach on. The facing
    /// term never drops below 0.15, so surfaces turned away from a lamp still catch a little of it.
    /// </summary>
    public const int MaxPointLights = 8;

    /// <summary>The slot the shadow map is bound to (above every material map slot raylib uses).</summary>
    public const int ShadowSlot = 14;

    // Colours arrive as authored (sRGB); lighting is done in linear light, then a filmic curve and the sRGB
    // encoding. Fog mixes in display space so it meets the sky's horizon colour exactly.
    public static readonly string LitFragment = $$"""
        #version 330
        #define MAX_POINT_LIGHTS {{MaxPointLights}}
        in vec3 fragPos;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2DShadow shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 emissive;
        uniform vec3 nightEmissive;
        uniform float useMask;
        uniform sampler2D maskMap;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float unlit;
        uniform vec2 specular;
        uniform float exposure;
        uniform mat4 lightVP;
        uniform vec4 shadowParams;
        uniform int pointCount;
        uniform vec4 pointPos[MAX_POINT_LIGHTS];
        uniform vec3 pointColor[MAX_POINT_LIGHTS];
        out vec4 finalColor;

        vec3 filmic(vec3 x)
        {
            // A fitted ACES curve: soft shoulder for the sun, a little contrast in the mid-tones.
            return clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0);
        }

        float sunShadow(vec3 n, float ndl)
        {
            // Normal offset and a slope-scaled bias keep acne off surfaces that face the sun at a grazing angle.
            vec3 p = fragPos + n * shadowParams.z * (1.5 - ndl);
            vec4 ls = lightVP * vec4(p, 1.0);
            vec3 c = ls.xyz / ls.w * 0.5 + 0.5;
            vec2 edge = abs(c.xy - 0.5) * 2.0;
            float far = max(edge.x, edge.y);
            if (far >= 1.0 || c.z >= 1.0) return 1.0;
            float ref = c.z - shadowParams.w;
            float s;
            if (shadowParams.x < 1.5) {
                s = texture(shadowMap, vec3(c.xy, ref));
            } else {
                float t = shadowParams.y * 1.25;
                s = texture(shadowMap, vec3(c.xy + vec2(-t, -t), ref));
                s += texture(shadowMap, vec3(c.xy + vec2(t, -t), ref));
                s += texture(shadowMap, vec3(c.xy + vec2(-t, t), ref));
                s += texture(shadowMap, vec3(c.xy + vec2(t, t), ref));
                s *= 0.25;
            }
            // Fades out towards the edge of the shadowed area instead of stopping at a line.
            return mix(s, 1.0, smoothstep(0.8, 1.0, far));
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float dist = length(viewPos - fragPos);
            float fog = fogRange.y > fogRange.x ? clamp((dist - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
            // red: gloss, green: where the night glow shows
            vec2 mask = useMask > 0.5 ? texture(maskMap, fragTexCoord).rg : vec2(1.0);
            vec3 glow = emissive + nightEmissive * mask.y;
            if (unlit > 0.5) {
                finalColor = vec4(mix(base.rgb + glow, fogColor, fog), base.a);
                return;
            }
            vec3 albedo = pow(base.rgb, vec3(2.2));
            vec3 n = normalize(fragNormal);
            // The mirrored view turns every visible face into a GL back face; a face seen from behind is a "front" one.
            if (gl_FrontFacing) n = -n;
            vec3 l = -lightDir;
            float ndl = dot(n, l);
            float diffuse = max(ndl, 0.0);
            float shadow = 1.0;
            if (shadowParams.x > 0.5 && diffuse > 0.0) shadow = sunShadow(n, diffuse);
            vec3 amb = mix(ambientGround, ambient, n.y * 0.5 + 0.5);
            vec3 light = amb + lightColor * (diffuse * shadow);
            vec3 v = (viewPos - fragPos) / max(dist, 1e-4);
            vec3 extra = vec3(0.0);
            for (int i = 0; i < pointCount; i++) {
                vec3 d = pointPos[i].xyz - fragPos;
                float r = pointPos[i].w;
                float d2 = dot(d, d);
                float fall = clamp(1.0 - d2 / (r * r), 0.0, 1.0);
                light += pointColor[i] * (fall * fall * max(dot(n, d * inversesqrt(max(d2, 1e-4))), 0.15));
            }
            float gloss = specular.x * mask.x;
            if (gloss > 0.0) {
                vec3 h = normalize(l + v);
                float fres = pow(1.0 - max(dot(n, v), 0.0), 4.0);
                extra = lightColor * (pow(max(dot(n, h), 0.0), specular.y) * gloss * shadow * diffuse * 2.0);
                // What a glossy surface mirrors: the sky above, the ground below.
                extra += mix(ambientGround, ambient * 1.6, reflect(-v, n).y * 0.5 + 0.5) * (gloss * (0.08 + 0.6 * fres));
            }
            vec3 lit = albedo * light + extra + pow(glow, vec3(2.2));
            vec3 display = pow(filmic(lit * exposure), vec3(1.0 / 2.2));
            finalColor = vec4(mix(display, fogColor, fog), base.a);
        }
        """;

    // Depth only: what the sun sees.
    public const string DepthFragment = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Only the clip position matters here, so no world position or normal is computed. The texture
    /// coordinate is passed on because DepthFragment declares it as an input, but that stage
    /// ignores it and no texture is sampled: a mesh with transparent texels casts the shadow of its
    /// whole geometry.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main() { fragTexCoord = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The instance matrix is applied before mvp, so mvp must not already contain a per-object
    /// placement. A mat4 attribute fills four consecutive locations, here 12 to 15, which are the
    /// last of the 16 that OpenGL guarantees; nothing else in this shader may use them. The
    /// multiplication order matches InstancedVertex, so an instance's shadow lines up with its lit
    /// surface.
    /// </summary>
    public const string DepthInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        layout(location = 12) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main() { fragTexCoord = vertexTexCoord; gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Shadow counterpart of SkinnedVertex, built from the same FourBones snippet so the shadow
    /// follows the same pose. Ids (3, 7, 0, 0) with weights (0.75, 0.25, 0, 0) give 0.75 of matrix
    /// 3 plus 0.25 of matrix 7. A vertex whose weights sum to almost nothing gets the identity and
    /// stays in its bind position instead of collapsing to a point.
    /// </summary>
    public static readonly string DepthSkinnedVertex = DepthSkinned(FourBones);

    /// <summary>
    /// Use it for meshes drawn with SkinnedOneBoneVertex. Mixing it with the four-bone lit stage
    /// would put the shadow in a slightly different pose from the surface, which shows as false
    /// self-shadowing around the joints.
    /// </summary>
    public static readonly string DepthSkinnedOneBoneVertex = DepthSkinned(OneBone);

    /// <summary>
    /// Pastes a skinning snippet into the start of main. The snippet must declare a mat4 named skin
    /// and may read only the bone attributes and boneMatrices declared above it. The doubled dollar
    /// sign makes {{ }} the insertion marks, so GLSL's own single braces need no escaping. Skinning
    /// happens before mvp, so the bone matrices must map mesh space to mesh space. Both snippets
    /// are constants, which means the static fields calling this do not depend on declaration
    /// order.
    /// </summary>
    static string DepthSkinned(string skin) => $$"""
        #version 330
        #define MAX_BONES {{MaxBones}}
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        uniform mat4 mvp;
        uniform mat4 boneMatrices[MAX_BONES];
        out vec2 fragTexCoord;
        void main()
        {
        {{skin}}
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * (skin * vec4(vertexPosition, 1.0));
        }
        """;

    // How a vertex's skin matrix is made: its four weighted bones, or (a small avatar's coarse mesh) its strongest
    // bone only, one palette read instead of four.
    const string FourBones = """
            ivec4 ids = ivec4(vertexBoneIds);
            mat4 skin = vertexBoneWeights.x * boneMatrices[ids.x] + vertexBoneWeights.y * boneMatrices[ids.y]
                      + vertexBoneWeights.z * boneMatrices[ids.z] + vertexBoneWeights.w * boneMatrices[ids.w];
            float total = vertexBoneWeights.x + vertexBoneWeights.y + vertexBoneWeights.z + vertexBoneWeights.w;
            if (total < 0.001) skin = mat4(1.0);
        """;

    /// <summary>
    /// Reads only the x slot and does not search for the largest weight, so the mesh data must
    /// store each vertex's strongest bone first. The matrix is used at full strength: a weight of
    /// 0.4 moves the vertex just as far as 1.0 would. Below 0.001 the vertex keeps its bind
    /// position, even if the other slots carry weight.
    /// </summary>
    const string OneBone = """
            mat4 skin = vertexBoneWeights.x < 0.001 ? mat4(1.0) : boneMatrices[int(vertexBoneIds.x)];
        """;

    // A screen-space edge filter (after the FXAA idea: blend along the edge found from the luma around a pixel).
    public const string FxaaFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 rgbM = texture(texture0, uv).rgb;
            float lNW = luma(texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb);
            float lNE = luma(texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb);
            float lSW = luma(texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb);
            float lSE = luma(texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb);
            float lM = luma(rgbM);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            if (lMax - lMin < max(0.0312, lMax * 0.125)) { finalColor = vec4(rgbM, 1.0); return; }
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcp, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = luma(b);
            finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
        }
        """;

    /// <summary>
    /// Writes the four outputs LitFragment reads. fragPos is in world space because the fragment
    /// stage compares it with viewPos and the lamp positions and projects it through lightVP. The
    /// normal goes in with w = 0 so that translation cannot affect it. uvScale repeats the texture,
    /// for example (4, 4) for four tiles each way when the texture wraps; it has to be set, since a
    /// GLSL uniform starts at zero and would reduce the whole mesh to one texel.
    /// </summary>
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

    /// <summary>
    /// The one fragment stage for the plain, skinned and instanced lit vertex stages, steered by
    /// uniforms. An unlit value above 0.5 skips lighting, exposure and the filmic curve but keeps
    /// glow and fog. shadowParams.x picks no shadow up to 0.5, one sample below 1.5 and four
    /// averaged samples from there on; z pushes the lookup along the normal, by half its value
    /// facing the sun and by 1.5 times at a grazing angle; w is the depth bias. Fog is off unless
    /// fogRange.y exceeds x: with 20 to 60, a distance of 30 gives 0.25.
    /// </summary>
    public static string Fragment => LitFragment;

    /// <summary>
    /// Lit stage blending four bones per vertex; pair it with DepthSkinnedVertex in the shadow pass
    /// so both passes deform the mesh alike.
    /// </summary>
    public static readonly string SkinnedVertex = LitSkinned(FourBones);

    /// <summary>
    /// Cheaper lit stage that follows a single bone, so joints bend rigidly instead of smoothly.
    /// Its shadow pass partner is DepthSkinnedOneBoneVertex.
    /// </summary>
    public static readonly string SkinnedOneBoneVertex = LitSkinned(OneBone);

    /// <summary>
    /// Same snippet contract as DepthSkinned, with the outputs LitFragment needs added. The skinned
    /// position p feeds both fragPos and gl_Position, so lighting and shape agree. Bone weights
    /// should add up to 1: the perspective divide cancels a smaller sum in gl_Position, but fragPos
    /// drops w and would shift towards the world origin, upsetting fog, lamps and shadows. Normals
    /// use the skin matrix itself, not its inverse transpose as InstancedVertex does, which is
    /// exact for rotation and uniform scale but not for bones stretched along one axis.
    /// </summary>
    static string LitSkinned(string skin) => $$"""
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
        {{skin}}
            vec4 p = skin * vec4(vertexPosition, 1.0);
            fragPos = vec3(matModel * p);
            fragTexCoord = vertexTexCoord * uvScale;
            fragNormal = normalize(vec3(matNormal * (skin * vec4(vertexNormal, 0.0))));
            fragColor = vertexColor;
            gl_Position = mvp * p;
        }
        """;

    // Instance matrices arrive through the model-matrix slot as a per-instance attribute, at a fixed location in
    // every instanced shader: raylib leaves the per-instance divisor on the mesh's vertex array after a draw, so a
    // location that meant a normal in another shader would stay broken.
    public static readonly string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 12) in mat4 instanceTransform;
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

    // Gradient dome with the sun's disc and glow, drifting clouds from a tiling noise picture, and at night stars
    // and a moon. Colours are display (sRGB) values.
    public const string SkyFragment = """
        #version 330
        in vec3 viewDir;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform float usePanorama;
        uniform sampler2D texture0;
        uniform sampler2D clouds;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec4 skyParams;
        uniform float skyTime;
        out vec4 finalColor;
        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }
        void main()
        {
            vec3 dir = normalize(viewDir);
            vec3 c;
            if (usePanorama > 0.5) {
                float u = atan(dir.x, dir.z) / 6.2831853 + 0.5;
                float v = acos(clamp(dir.y, -1.0, 1.0)) / 3.1415927;
                finalColor = vec4(texture(texture0, vec2(u, v)).rgb, 1.0);
                return;
            }
            if (dir.y >= 0.0) {
                c = mix(skyHorizon, skyTop, pow(dir.y, 0.6));
            } else {
                c = mix(skyHorizon, skyGround, pow(-dir.y, 0.4));
            }
            float up = max(dir.y, 0.0);
            float toSun = max(dot(dir, sunDir), 0.0);
            // skyParams: x clouds, y stars, z sun disc (0/1), w moon (0/1)
            if (skyParams.y > 0.0 && dir.y > 0.0) {
                vec3 q = floor(dir * 260.0);
                float h = hash(q);
                float star = smoothstep(1.0 - 0.004 * skyParams.y, 1.0, h) * smoothstep(0.0, 0.25, up);
                c += vec3(star * (0.6 + 0.4 * hash(q + 7.0)));
            }
            if (skyParams.z > 0.5) {
                c += sunColor * (pow(toSun, 8.0) * 0.25 + pow(toSun, 64.0) * 0.35);
                c = mix(c, vec3(1.0, 0.98, 0.9), smoothstep(0.9994, 0.9997, toSun));
            }
            if (skyParams.w > 0.5) {
                // a sun under the horizon has the moon opposite it
                float toMoon = max(dot(dir, sunDir.y < 0.0 ? -sunDir : sunDir), 0.0);
                float m = smoothstep(0.99935, 0.99955, toMoon);
                c += vec3(0.10, 0.12, 0.16) * pow(toMoon, 40.0);
                c = mix(c, vec3(0.92, 0.93, 0.86), m);
            }
            if (skyParams.x > 0.0 && dir.y > 0.0) {
                vec2 uv = dir.xz / (dir.y + 0.12) * 0.18 + vec2(skyTime * 0.004, skyTime * 0.0015);
                float n = texture(clouds, uv).r * 0.65 + texture(clouds, uv * 2.7 + 0.37).r * 0.35;
                float cover = smoothstep(1.0 - skyParams.x, 1.15 - skyParams.x * 0.55, n) * smoothstep(0.0, 0.18, dir.y);
                vec3 lit = mix(skyHorizon * 0.85 + vec3(0.12), vec3(1.0), 0.55) + sunColor * pow(toSun, 6.0) * 0.35;
                vec3 shade = mix(lit, lit * 0.72, smoothstep(0.55, 1.0, n));
                c = mix(c, shade, cover * 0.92);
            }
            finalColor = vec4(c, 1.0);
        }
        """;
}
