/*
 * Builds the GLSL text that SceneShader compiles. Fragment joins a version line, one define per
 * requested feature, the Common block and the main function of the shader kind; InstancedVertex is
 * the vertex stage for all of them. The pieces are tied by name: the vertex outputs must match the
 * inputs in Common, and the uniforms must match the names SceneShader looks up. A feature that is
 * left out turns its function into one that returns the colour unchanged, so the main functions
 * call it without a condition.
 */
namespace Vantiro.Engine.Raylib;

/// <summary>GLSL 330 sources of the scene's shaders (they run on software GL too).</summary>
internal static class ShaderSources
{
    /// <summary>Shared by every mesh shader: one model matrix per instance, lighting done in engine world space.</summary>
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 viewProj;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec3 fragLocal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragLocal = vertexPosition;
            mat3 m = mat3(instanceTransform);
            // Inverse-transpose of rotation × scale without an inverse: divide by the squared axis scales.
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragPosition = world.xyz;
            fragNormal = m * (vertexNormal / max(s2, vec3(1e-8)));
            gl_Position = viewProj * world;
        }
        """;

    /// <summary>
    /// Has no version line or main of its own and must follow the defines it tests. Some values to
    /// check changes against: one unit under water mixes in 33% of the water colour, five units
    /// 86%; fog from 10 to 30 is half strength at 20; softClip leaves 0.8 as it is and turns 1.0
    /// into about 0.93; pow40 multiplies the powers 8, 16 and 16. In shade, diffuse is 1 facing the
    /// light, 0.1 side-on and 0 facing away, and the step removes highlights from faces turned
    /// away.
    /// </summary>
    private const string Common = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec3 fragLocal;
        uniform vec4 baseColor;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float waterLevel;
        uniform vec3 waterColor;
        out vec4 finalColor;

        // Under the water's surface things fade into the water's colour with depth. Software GL runs both sides
        // of a branch for every pixel, so meshes wholly above the water use a variant without it.
        vec3 underwater(vec3 c)
        {
        #ifdef UNDERWATER
            float below = waterLevel - fragPosition.y;
            return below > 0.0 ? mix(c, waterColor, 1.0 - exp(-below * 0.4)) : c;
        #else
            return c;
        #endif
        }

        // Bold diagonal bands in the mesh's own space, so they turn with it: a dark colour gets light bands, a
        // light one dark bands. Edges are smoothed over one pixel's worth of the pattern.
        vec3 stripes(vec3 c)
        {
        #ifdef STRIPES
            float t = (fragLocal.x + fragLocal.y + fragLocal.z) * 2.2;
            float tri = abs(fract(t) - 0.5) * 2.0;
            float w = max(fwidth(t) * 2.0, 1e-4);
            float band = smoothstep(0.5 - w, 0.5 + w, tri);
            float lum = dot(c, vec3(0.299, 0.587, 0.114));
            vec3 ink = lum < 0.45 ? mix(c, vec3(1.0), 0.55) : c * 0.35;
            return mix(c, ink, band);
        #else
            return c;
        #endif
        }

        float fogAmount(float d)
        {
            return fogRange.y > fogRange.x ? clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
        }

        // Bright colours roll off towards white instead of clipping flat: k + (1 - k)(1 - e^-x) above k. e^x is
        // taken to its x^4 term, within 0.6/255 of the exponential and much cheaper than one per channel.
        vec3 softClip(vec3 c)
        {
            const float k = 0.8;
            vec3 x = max(c - k, 0.0) * (1.0 / (1.0 - k));
            vec3 e = 1.0 + x * (1.0 + x * (0.5 + x * ((1.0 / 6.0) + x * (1.0 / 24.0))));
            return min(c, vec3(k)) + (1.0 - k) * (1.0 - 1.0 / e);
        }

        // Whole powers by squaring: exact, where pow() costs a logarithm and an exponential per pixel.
        float pow40(float x)
        {
            float x2 = x * x;
            float x4 = x2 * x2;
            float x8 = x4 * x4;
            float x16 = x8 * x8;
            return x8 * x16 * x16;
        }

        float pow120(float x)
        {
            float p = pow40(x);
            return p * p * p;
        }

        // The highlight's base, max(n · h, 0): raise it to the shininess with pow40 or pow120.
        float halfway(vec3 n, vec3 v)
        {
            return max(dot(n, normalize(lightDir + v)), 0.0);
        }

        vec3 shade(vec3 albedo, vec3 n, float highlightPower, float specStrength)
        {
            float ndl = dot(n, lightDir);
            // A little wrap keeps the side away from the light coloured rather than grey.
            float diffuse = max(ndl, 0.0) * 0.8 + (ndl * 0.5 + 0.5) * 0.2;
            // Sky above, ground below: faces turned up catch a little more of the ambient light.
            vec3 ambient = ambientColor * (0.9 + 0.1 * n.y);
            float highlight = highlightPower * specStrength * step(0.0, ndl);
            return softClip(albedo * (ambient + lightColor * diffuse) + lightColor * highlight);
        }

        """;

    /// <summary>
    /// The order matters: stripes change the surface colour before lighting so that the bands are
    /// lit too, the water tints the lit result, and fog comes last because it lies between the
    /// surface and the eye. Interpolated normals get shorter than 1, hence the normalize. Alpha
    /// passes through unchanged.
    /// </summary>
    private const string LitMain = """
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toEye = viewPos - fragPosition;
            vec3 c = underwater(shade(stripes(baseColor.rgb), n, pow40(halfway(n, normalize(toEye))), 0.22));
            finalColor = vec4(mix(c, fogColor, fogAmount(length(toEye))), baseColor.a);
        }
        """;

    /// <summary>
    /// Same order as the lit version without light or normals, so unlit things still take stripes,
    /// water tint and fog.
    /// </summary>
    private const string UnlitMain = """
        void main()
        {
            float d = length(viewPos - fragPosition);
            finalColor = vec4(mix(underwater(stripes(baseColor.rgb)), fogColor, fogAmount(d)), baseColor.a);
        }
        """;

    /// <summary>
    /// Calls neither underwater nor stripes, so those features don't change its look. The blend k
    /// runs from 0 at distance 6 through 0.5 at 25.5 to 1 at 45, where the colour is deepColor, the
    /// sheen is gone and the surface is opaque. Nearer, alpha starts at the base colour's and rises
    /// towards grazing angles with the cube of rim: 0.5 gives 0.125. In wave, an x of 3 folds to
    /// 0.1416, which has the same sine and lies where the series is accurate.
    /// </summary>
    private const string WaterMain = """
        uniform vec4 deepColor;
        uniform float time;

        // sin folded into [-pi/2, pi/2] and taken to its x^9 term: within 4e-6, a third of software GL's sin.
        float wave(float x)
        {
            x -= 6.2831853 * floor(x * 0.15915494 + 0.5);
            x = abs(x) > 1.5707963 ? sign(x) * 3.1415927 - x : x;
            float x2 = x * x;
            return x * (1.0 + x2 * (-1.0 / 6.0 + x2 * (1.0 / 120.0 + x2 * (-1.0 / 5040.0 + x2 * (1.0 / 362880.0)))));
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toEye = viewPos - fragPosition;
            float d = length(toEye);
            vec3 v = toEye / max(d, 1e-4);
            float rim = 1.0 - max(dot(n, v), 0.0);
            float fresnel = rim * rim * rim;
            vec3 c = shade(baseColor.rgb, n, pow120(halfway(n, v)), 0.5);
            // With the depth of the view the water turns to its fog colour, so it meets the background softly.
            float k = smoothstep(6.0, 45.0, d);
            // Two crossing swells drift over the surface, so rising water reads as water and not as haze.
            vec2 p = fragPosition.xz;
            float crest = wave(dot(p, vec2(0.8, 0.6)) * 3.1 + wave(p.y * 0.9 + time * 0.7) * 1.4 + time * 1.6);
            float sheen = smoothstep(0.88, 1.0, crest) * (0.55 + 0.45 * wave(dot(p, vec2(-0.5, 0.85)) * 1.3 - time * 0.9));
            c = mix(c, deepColor.rgb, k) + vec3((fresnel * 0.12 + sheen * 0.22) * (1.0 - k));
            float a = mix(baseColor.a, 1.0, max(k, fresnel * 0.5));
            finalColor = vec4(mix(c, fogColor, fogAmount(d)), a);
        }
        """;

    // Each feature is a #define in the fragment source; a new one is a flag and a line here.
    private static readonly (ShaderFeatures Feature, string Define)[] Defines =
    [
        (ShaderFeatures.Underwater, "UNDERWATER"),
        (ShaderFeatures.Stripes, "STRIPES"),
    ];

    /// <summary>The fragment shader of <paramref name="kind"/> with <paramref name="features"/> compiled in.</summary>
    public static string Fragment(ShaderKind kind, ShaderFeatures features)
    {
        // GLSL wants the version directive before any other code, so the defines can't go in front
        // of it.
        var text = new System.Text.StringBuilder("#version 330\n");
        foreach (var (feature, define) in Defines)
        {
            // Both flags set give two define lines, and None gives none.
            if ((features & feature) != 0)
            {
                text.Append("#define ").Append(define).Append('\n');
            }
        }

        // Kinds other than Unlit and Water get the lit main function.
        text.Append(Common).Append(kind switch
        {
            ShaderKind.Unlit => UnlitMain,
            ShaderKind.Water => WaterMain,
            _ => LitMain,
        });
        return text.ToString();
    }
}

/// <summary>Optional parts of a scene shader, each compiled in or left out.</summary>
[Flags]
internal enum ShaderFeatures
{
    /// <summary>
    /// Each flag is a bit of its own, so that sets combine with the or operator and can serve as
    /// part of the renderer's shader key.
    /// </summary>
    None = 0,

    /// <summary>Fade into the water's colour below its surface.</summary>
    Underwater = 1 << 0,

    /// <summary>Bold diagonal stripes over the colour (materials marked <c>stripes</c>).</summary>
    Stripes = 1 << 1,
}
