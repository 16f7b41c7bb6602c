namespace Wormline.Desktop.Rendering;

/// <summary>GLSL sources of our own. Matrices arrive in System.Numerics layout (row vectors), so the shaders
/// multiply a row vector by the matrix: <c>v * M</c>.</summary>
static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 uModel;
        uniform mat4 uNormalMatrix;
        uniform mat4 uViewProj;
        uniform mat4 uLightViewProj;
        uniform vec4 uTexST;
        out vec3 vWorld;
        out vec3 vNormal;
        out vec2 vUv;
        out vec4 vColor;
        out vec4 vLight;
        void main()
        {
            vec4 world = vec4(vertexPosition, 1.0) * uModel;
            vWorld = world.xyz;
            vNormal = (vec4(vertexNormal, 0.0) * uNormalMatrix).xyz;
            // Main texture scale and offset, as the material sets them.
            vUv = vertexTexCoord * uTexST.xy + uTexST.zw;
            vColor = vertexColor;
            vLight = world * uLightViewProj;
            gl_Position = world * uViewProj;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 vWorld;
        in vec3 vNormal;
        in vec2 vUv;
        in vec4 vColor;
        in vec4 vLight;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 uColor;
        uniform float uUnlit;
        uniform vec3 uToSun;
        uniform vec3 uSunColor;
        uniform vec3 uSky;
        uniform vec3 uGround;
        uniform float uRim;
        uniform vec3 uCamPos;
        uniform vec3 uFogColor;
        uniform vec2 uFog;
        uniform float uShadowOn;
        uniform float uShadowTexel;
        out vec4 finalColor;

        float sunVisibility(vec3 n)
        {
        #ifdef NO_SUN_SHADOWS
            return 1.0;
        #else
            if (uShadowOn < 0.5) return 1.0;
            vec3 p = vLight.xyz / vLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float slope = 1.0 - clamp(dot(n, uToSun), 0.0, 1.0);
            float bias = uShadowTexel * (1.5 + 3.0 * slope);
            // A 3 x 3 grid of taps a texel and a quarter apart, the corners weighted less: the edge fades over
            // about three texels instead of stepping along the texel grid (the sawtooth on long walls).
            float lit = 0.0;
            float weight = 0.0;
            for (int y = -1; y <= 1; y++)
            {
                for (int x = -1; x <= 1; x++)
                {
                    float w = (x == 0 ? 2.0 : 1.0) * (y == 0 ? 2.0 : 1.0);
                    vec2 at = p.xy + vec2(float(x), float(y)) * (1.25 * uShadowTexel);
                    lit += (p.z - bias > texture(texture1, at).r) ? 0.0 : w;
                    weight += w;
                }
            }
            return lit / weight;
        #endif
        }

        void main()
        {
            vec4 albedo = texture(texture0, vUv) * uColor * vColor;
            vec3 rgb = albedo.rgb;
            if (uUnlit < 0.5)
            {
                vec3 n = normalize(vNormal);
                // The view mirrors z, so the engine's front faces reach OpenGL as its back faces.
                if (gl_FrontFacing) n = -n;
                vec3 v = normalize(uCamPos - vWorld);
                float ndl = max(dot(n, uToSun), 0.0);
                vec3 ambient = mix(uGround, uSky, n.y * 0.5 + 0.5);
                float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * uRim;
                rgb = albedo.rgb * (ambient + uSunColor * ndl * sunVisibility(n)) + uSky * rim;
            }
            float dist = length(uCamPos - vWorld);
            float fog = clamp((dist - uFog.x) / max(uFog.y - uFog.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(rgb, uFogColor, fog), albedo.a);
        }
        """;

    /// <summary>The lit shader for frames without sun shadows. A software rasteriser runs both sides of a branch, so
    /// the uniform switch alone still paid for the nine taps, and on an unbound sampler at that (about twice the
    /// shading cost); compiled without them, a shadowless frame costs less than a shadowed one.</summary>
    public static readonly string LitFragmentNoShadows = LitFragment.Replace("#version 330", "#version 330\n#define NO_SUN_SHADOWS");

    /// <summary>An outline round a mesh's silhouette: its back faces pushed out along their normals by a fixed number
    /// of pixels on the screen (uPixels: the push in clip units, x and y), drawn behind the mesh in one flat colour.</summary>
    public const string OutlineVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 uModel;
        uniform mat4 uNormalMatrix;
        uniform mat4 uViewProj;
        uniform vec2 uPixels;
        void main()
        {
            vec4 world = vec4(vertexPosition, 1.0) * uModel;
            vec4 clip = world * uViewProj;
            vec3 n = normalize((vec4(vertexNormal, 0.0) * uNormalMatrix).xyz);
            vec4 ahead = (world + vec4(n * 0.01, 0.0)) * uViewProj;
            vec2 dir = ahead.xy / ahead.w - clip.xy / clip.w;
            float len = length(dir);
            dir = len > 1e-7 ? dir / len : vec2(0.0);
            clip.xy += dir * uPixels * clip.w;
            gl_Position = clip;
        }
        """;

    public const string OutlineFragment = """
        #version 330
        uniform vec4 uColor;
        out vec4 finalColor;
        void main() { finalColor = uColor; }
        """;

    /// <summary>
    /// Must transform positions just as LitVertex computes vLight, or the stored depths would not
    /// match those the lit shader compares them with.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 uModel;
        uniform mat4 uLightViewProj;
        void main() { gl_Position = vec4(vertexPosition, 1.0) * uModel * uLightViewProj; }
        """;

    /// <summary>
    /// The colour carries no information: the depth that the shadow test reads comes from
    /// gl_Position.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
