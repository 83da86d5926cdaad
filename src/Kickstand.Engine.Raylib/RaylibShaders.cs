namespace Kickstand.Engine.Raylib;

/// <summary>GLSL 3.30 sources: the one lit surface shader, the sky, and the sun's depth pass.</summary>
internal static class RaylibShaders
{
    // Lighting is worked out per vertex (flat-shaded low-poly shapes lose nothing by it) and the
    // vertex outputs are kept few: a software rasterizer pays for every one of them, per vertex in
    // clipping and set-up and per pixel in interpolation.
    /// <summary>One shadow-map lookup, shared by the lit shaders.</summary>
    const string ShadowTap = """
        float shadowTap(sampler2DShadow map, vec3 p)
        {
            vec2 edge = min(p.xy, 1.0 - p.xy);
            float inside = min(edge.x, edge.y);
            if (inside <= 0.0 || p.z >= 1.0) return 1.0;
            // One filtered compare: the driver blends four depth tests for a soft edge.
            float lit = texture(map, p);
            // Fade out towards the border of the box instead of stopping hard.
            return mix(1.0, lit, clamp(inside * 14.0, 0.0, 1.0));
        }
        """;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightRotation;
        uniform vec2 uvScale;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform float unlit;
        uniform float gloss;
        out vec2 fragTexCoord;
        out vec3 fragAmbient;     // vertex colour times ambient light
        out vec3 fragSun;         // vertex colour times direct sunlight, before shadow
        out vec2 fragAlphaFog;
        #ifdef SHADOWS
        out vec3 fragSunSpace;    // position in the sun's frame, for the shadow maps
        #endif
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragTexCoord = vertexTexCoord * uvScale;
            if (unlit > 0.5)
            {
                fragAmbient = vertexColor.rgb;
                fragSun = vec3(0.0);
            }
            else
            {
                float ndl = max(dot(n, -sunDir), 0.0);
                // The highlight rides on the sun term, so shadow hides it too.
                float spec = 0.0;
                #ifndef MATTE
                if (gloss > 0.0 && ndl > 0.0)
                {
                    vec3 h = normalize(normalize(viewPos - world.xyz) - sunDir);
                    spec = pow(max(dot(n, h), 0.0), 8.0 + gloss * 88.0) * gloss * 4.0;
                }
                #endif
                fragAmbient = vertexColor.rgb * mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                fragSun = vertexColor.rgb * sunColor * (ndl + spec);
            }
            float dist = length(world.xyz - viewPos);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fragAlphaFog = vec2(vertexColor.a, fog * fog * (3.0 - 2.0 * fog));
            #ifdef SHADOWS
            // Pushed out along the normal by about a shadow texel, so lit faces do not shadow themselves.
            fragSunSpace = (lightRotation * vec4(world.xyz + n * 0.09, 1.0)).xyz;
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragAmbient;
        in vec3 fragSun;
        in vec2 fragAlphaFog;
        #ifdef SHADOWS
        in vec3 fragSunSpace;
        #endif
        uniform sampler2D texture0;
        uniform sampler2DShadow shadowMap;
        uniform sampler2DShadow shadowMapDynamic;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform float shadowOn;
        uniform vec3 shadowScaleS;
        uniform vec3 shadowOffsetS;
        uniform vec3 shadowScaleD;
        uniform vec3 shadowOffsetD;
        out vec4 finalColor;

        """ + ShadowTap + """

        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord) * colDiffuse;
            float shade = 1.0;
            #ifdef SHADOWS
            if (shadowOn > 0.5 && dot(fragSun, fragSun) > 0.0)
                shade = min(shadowTap(shadowMap, fragSunSpace * shadowScaleS + shadowOffsetS),
                            shadowTap(shadowMapDynamic, fragSunSpace * shadowScaleD + shadowOffsetD));
            #endif
            vec3 color = tex.rgb * (fragAmbient + fragSun * shade);
            finalColor = vec4(mix(color, fogColor, fragAlphaFog.y), tex.a * fragAlphaFog.x);
        }
        """;

    // For merged flat-shaded scenery: corners are shared between faces, so the face normal comes from
    // the screen-space change of the world position, and the light is worked out per pixel. Built
    // with and without TEXTURED: untextured scenery then reads and interpolates no UVs at all.
    // Every lit shader is also built with and without SHADOWS: the software rasterizer runs both sides
    // of a branch, so scenery out of reach of the shadow maps is drawn by shaders without the lookups.
    // For the same reason MATTE builds leave the highlight out, for surfaces without gloss (all the
    // maps' scenery): its pow and normalizations cost every pixel whether gloss is zero or not.
    public const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        #ifdef TEXTURED
        in vec2 vertexTexCoord;
        out vec2 fragTexCoord;
        #endif
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec2 uvScale;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        out vec3 fragWorld;
        out vec4 fragColor;
        out float fragFog;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            #ifdef TEXTURED
            fragTexCoord = vertexTexCoord * uvScale;
            #endif
            fragColor = vertexColor;
            float fog = clamp((length(world.xyz - viewPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fragFog = fog * fog * (3.0 - 2.0 * fog);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FlatFragment = """
        #version 330
        in vec3 fragWorld;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        #endif
        in vec4 fragColor;
        in float fragFog;
        uniform sampler2D texture0;
        uniform sampler2DShadow shadowMap;
        uniform sampler2DShadow shadowMapDynamic;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform vec3 viewPos;
        uniform float unlit;
        uniform float gloss;
        uniform float shadowOn;
        uniform mat4 lightRotation;
        uniform vec3 shadowScaleS;
        uniform vec3 shadowOffsetS;
        uniform vec3 shadowScaleD;
        uniform vec3 shadowOffsetD;
        out vec4 finalColor;

        """ + ShadowTap + """

        void main()
        {
            #ifdef TEXTURED
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            #else
            vec4 albedo = colDiffuse * fragColor;
            #endif
            vec3 toEye = viewPos - fragWorld;
            vec3 n = normalize(cross(dFdx(fragWorld), dFdy(fragWorld)));
            // Only front faces get here, so the normal faces the eye.
            if (dot(n, toEye) < 0.0) n = -n;
            vec3 color;
            if (unlit > 0.5)
            {
                color = albedo.rgb;
            }
            else
            {
                float ndl = max(dot(n, -sunDir), 0.0);
                float shade = 1.0;
                #ifdef SHADOWS
                if (shadowOn > 0.5 && ndl > 0.0)
                {
                    vec3 l = (lightRotation * vec4(fragWorld + n * 0.09, 1.0)).xyz;
                    shade = min(shadowTap(shadowMap, l * shadowScaleS + shadowOffsetS),
                                shadowTap(shadowMapDynamic, l * shadowScaleD + shadowOffsetD));
                }
                #endif
                float spec = 0.0;
                #ifndef MATTE
                if (gloss > 0.0 && ndl > 0.0)
                    spec = pow(max(dot(n, normalize(normalize(toEye) - sunDir)), 0.0), 8.0 + gloss * 88.0) * gloss * 4.0;
                #endif
                color = albedo.rgb * (mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + sunColor * ndl * shade) + sunColor * spec * shade;
            }
            finalColor = vec4(mix(color, fogColor, fragFog), albedo.a);
        }
        """;

    // Drawn as a screen-filling rectangle; the view ray comes from the pixel through the inverse view-projection.
    public const string SkyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform mat4 invViewProj;
        uniform vec2 resolution;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec4 far = invViewProj * vec4(ndc, 1.0, 1.0);
            vec4 near = invViewProj * vec4(ndc, -1.0, 1.0);
            vec3 dir = normalize(far.xyz / far.w - near.xyz / near.w);
            float up = dir.y;
            vec3 color = up >= 0.0
                ? mix(skyHorizon, skyTop, pow(clamp(up, 0.0, 1.0), 0.55))
                : mix(skyHorizon, skyGround, clamp(-up * 6.0, 0.0, 1.0));
            float s = max(dot(dir, -sunDir), 0.0);
            color += sunColor * (pow(s, 900.0) * 1.6 + pow(s, 24.0) * 0.22);
            finalColor = vec4(color, 1.0);
        }
        """;

    /// <summary>Inserts preprocessor definitions after the version line.</summary>
    public static string With(string source, string define) => source.Replace("#version 330\n", "#version 330\n#define " + define + "\n");

    // The sky is drawn after the opaque world, at the far plane, so only uncovered pixels pay for it.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w, p.w);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
