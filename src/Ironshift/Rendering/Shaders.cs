namespace Ironshift.Rendering;

/// <summary>What a lighting-shader build does beyond plain lit vertex colour.</summary>
[Flags]
enum LitFeatures
{
    None = 0,
    /// <summary>Moving parts: the world matrix, the colour and the dissolve height come per instance.</summary>
    Instanced = 1,
    /// <summary>One lookup in the colour texture.</summary>
    Textured = 2,
    /// <summary>A second lookup, in a glow map added after the light.</summary>
    GlowMap = 4,
    /// <summary>The colour texture's alpha is glow (1 none, 0 the most): no second lookup.</summary>
    GlowAlpha = 8,
    /// <summary>Fragments above a height are cut away, with a glowing rim along the edge.</summary>
    Dissolve = 16,
    /// <summary>Instanced parts drawn as a screen-door pattern: only the share of pixels in the instance's fade.</summary>
    Dither = 32,
    All = 63,
}

/// <summary>
/// The game's shaders. One lighting shader built per set of <see cref="LitFeatures"/>, so that each
/// batch pays only for what it shows: the ground and plain-coloured parts sample no texture, and
/// only what glows looks up glow. Light and fog are worked out per vertex, which is what this
/// software renderer affords, and folded into the lit colour and the fog's share, so a fragment is at
/// most a lookup and two multiply-adds. Every value a vertex hands on costs the renderer's triangle
/// setup, which runs on the main thread, so they are kept few: the fog's colour is a uniform. Baked
/// static chunks are already in world space with their colours in the vertices; instanced parts
/// carry their colour and dissolve height in the spare last column of each matrix.
/// </summary>
static class Shaders
{
    /// <summary>First of the four attribute locations of the instance matrix (clear of the mesh's own).</summary>
    public const int InstanceLocation = 8;

    public static string LitVertex(LitFeatures f) => Header(f) + """
        in vec3 vertexPosition;
        #ifdef USES_UV
        in vec2 vertexTexCoord;
        out vec2 uv;
        #endif
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        layout(location = 8) in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec3 shade;
        #ifndef GOURAUD
        out float fogAmount;
        #endif
        #ifdef DISSOLVE
        out float worldY;
        flat out float cut;
        #endif
        #ifdef DITHER
        flat out float shown;
        #endif
        void main() {
        #ifdef INSTANCED
            mat4 m = instanceTransform;
            vec4 extra = vec4(m[0].w, m[1].w, m[2].w, m[3].w);
            m[0].w = 0.0; m[1].w = 0.0; m[2].w = 0.0; m[3].w = 1.0;
            vec3 tint = vertexColor.rgb * extra.rgb;
            vec3 wp = (m * vec4(vertexPosition, 1.0)).xyz;
            mat3 r = mat3(m);
            // inverse transpose of rotation × scale: divide by the squared scale of each axis
            vec3 s2 = vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2]));
            vec3 n = normalize(r * (vertexNormal / max(s2, vec3(1e-8))));
        #ifdef DISSOLVE
            cut = extra.w;
        #endif
        #ifdef DITHER
            shown = extra.w;
        #endif
        #else
            // baked chunks: world space, unit normals, colours in the vertices
            vec3 tint = vertexColor.rgb;
            vec3 wp = vertexPosition;
            vec3 n = vertexNormal;
        #endif
            float sun = max(dot(n, -sunDir), 0.0);
            vec3 amb = mix(ambientGround, ambientSky, 0.5 + 0.5 * n.y);
            // walls darken towards the ground they stand on
            float contact = mix(1.0, mix(0.62, 1.0, clamp(wp.y / 1.6, 0.0, 1.0)), 1.0 - abs(n.y));
            vec3 light = (amb + sunColor * sun) * contact;
            float d = length(wp - viewPos) * fogDensity;
            float fog = clamp(1.0 - exp(-d * d), 0.0, 1.0);
        #ifdef GOURAUD
            shade = mix(tint * light, fogColor, fog);
        #else
            shade = tint * light * (1.0 - fog);
            fogAmount = fog;
        #endif
        #ifdef DISSOLVE
            worldY = wp.y;
        #endif
        #ifdef USES_UV
            uv = vertexTexCoord;
        #endif
            gl_Position = mvp * vec4(wp, 1.0);
        }
        """;

    public static string LitFragment(LitFeatures f) => Header(f) + """
        #ifdef USES_UV
        in vec2 uv;
        #endif
        #ifdef TEXTURED
        uniform sampler2D texture0;
        #endif
        #ifdef GLOW_MAP
        uniform sampler2D emissionMap;
        #endif
        #ifdef GLOW_ALPHA
        uniform float glowScale;
        #endif
        in vec3 shade;
        #ifndef GOURAUD
        in float fogAmount;
        uniform vec3 fogColor;
        #endif
        #ifdef DISSOLVE
        in float worldY;
        flat in float cut;
        #endif
        #ifdef DITHER
        flat in float shown;
        #endif
        out vec4 finalColor;
        void main() {
        #ifdef DITHER
            // a 4×4 ordered pattern: the share 'shown' of each block of pixels is drawn
            ivec2 q = ivec2(gl_FragCoord.xy) & 3;
            const int bayer[16] = int[16](0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5);
            if ((float(bayer[q.y * 4 + q.x]) + 0.5) / 16.0 >= shown) discard;
        #endif
        #ifdef DISSOLVE
            if (worldY > cut) discard;
        #endif
        #ifdef GOURAUD
            finalColor = vec4(shade, 1.0);
        #else
        #ifdef KEEP
            float keep = 1.0 - fogAmount;
        #endif
        #ifdef TEXTURED
            vec4 t = texture(texture0, uv);
            vec3 c = t.rgb * shade;
        #else
            vec3 c = shade;
        #endif
        #ifdef GLOW_MAP
            c += texture(emissionMap, uv).rgb * keep;
        #endif
        #ifdef GLOW_ALPHA
            c += t.rgb * ((1.0 - t.a) * glowScale * keep);
        #endif
        #ifdef DISSOLVE
            // a glowing rim along a dissolve's edge
            float rim = clamp(1.0 - (cut - worldY) / 0.12, 0.0, 1.0) * step(cut, 1e5);
            c = mix(c, vec3(1.0, 0.55, 0.15) * (1.6 * keep), rim);
        #endif
            finalColor = vec4(c + fogColor * fogAmount, 1.0);
        #endif
        }
        """;

    static string Header(LitFeatures f)
    {
        var s = new System.Text.StringBuilder("#version 330\n");
        if (f.HasFlag(LitFeatures.Instanced)) s.Append("#define INSTANCED\n");
        if (f.HasFlag(LitFeatures.Textured)) s.Append("#define TEXTURED\n");
        if (f.HasFlag(LitFeatures.GlowMap)) s.Append("#define GLOW_MAP\n#define GLOW\n");
        if (f.HasFlag(LitFeatures.GlowAlpha)) s.Append("#define GLOW_ALPHA\n#define GLOW\n");
        if (f.HasFlag(LitFeatures.Dissolve)) s.Append("#define DISSOLVE\n");
        if (f.HasFlag(LitFeatures.Dither)) s.Append("#define DITHER\n");
        // what is added after the light fades into the haze too
        if ((f & (LitFeatures.GlowMap | LitFeatures.GlowAlpha | LitFeatures.Dissolve)) != 0) s.Append("#define KEEP\n");
        if (f.HasFlag(LitFeatures.Textured) || f.HasFlag(LitFeatures.GlowMap)) s.Append("#define USES_UV\n");
        if ((f & (LitFeatures.Textured | LitFeatures.GlowMap | LitFeatures.GlowAlpha | LitFeatures.Dissolve)) == 0) s.Append("#define GOURAUD\n");
        return s.ToString();
    }

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 uv;
        // depth pinned to the far plane: the sky draws after the scene, behind everything
        void main() { uv = vertexTexCoord; gl_Position = (mvp * vec4(vertexPosition, 1.0)).xyww; }
        """;

    public const string SkyFragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(texture0, uv).rgb * colDiffuse.rgb, 1.0); }
        """;

    /// <summary>Particles and blob shadows: texture × vertex colour, fogged.</summary>
    public const string QuadVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        uniform float fogDensity;
        out vec2 uv;
        out vec4 col;
        out float fog;
        void main() {
            uv = vertexTexCoord; col = vertexColor;
            float d = length(vertexPosition - viewPos) * fogDensity;
            fog = clamp(1.0 - exp(-d * d), 0.0, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string QuadFragment = """
        #version 330
        in vec2 uv;
        in vec4 col;
        in float fog;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        uniform int fogMode;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, uv) * col;
            if (fogMode == 0) c.rgb = mix(c.rgb, fogColor, fog);      // smoke, dust
            else if (fogMode == 1) c.a *= 1.0 - fog;                  // shadows
            else c.rgb *= 1.0 - fog;                                  // added light
            finalColor = c;
        }
        """;
}
