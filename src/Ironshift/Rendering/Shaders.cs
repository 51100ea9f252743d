namespace Ironshift.Rendering;

/// <summary>
/// The game's shaders. One lighting shader, in two builds: instanced (moving parts; the colour and
/// the dissolve height ride in the spare bottom row of each instance matrix) and plain (baked static
/// chunks; the colour is in the vertices). Light and fog are worked out per vertex, which is what
/// this software renderer affords; the dissolve cut is per fragment.
/// </summary>
static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform vec4 colDiffuse;
        uniform float cutHeight;
        #endif
        uniform mat4 mvp;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform float fogDensity;
        out vec2 uv;
        out vec3 tint;
        out vec3 light;
        out float fog;
        out float worldY;
        flat out float cut;
        void main() {
        #ifdef INSTANCED
            mat4 m = instanceTransform;
            vec4 extra = vec4(m[0].w, m[1].w, m[2].w, m[3].w);
            m[0].w = 0.0; m[1].w = 0.0; m[2].w = 0.0; m[3].w = 1.0;
            tint = vertexColor.rgb * extra.rgb;
            cut = extra.w;
        #else
            mat4 m = matModel;
            tint = vertexColor.rgb * colDiffuse.rgb;
            cut = cutHeight;
        #endif
            vec4 wp = m * vec4(vertexPosition, 1.0);
            mat3 r = mat3(m);
            // inverse transpose of rotation × scale: divide by the squared scale of each axis
            vec3 s2 = vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2]));
            vec3 n = normalize(r * (vertexNormal / max(s2, vec3(1e-8))));
            float sun = max(dot(n, -sunDir), 0.0);
            vec3 amb = mix(ambientGround, ambientSky, 0.5 + 0.5 * n.y);
            // walls darken towards the ground they stand on
            float contact = mix(1.0, mix(0.62, 1.0, clamp(wp.y / 1.6, 0.0, 1.0)), 1.0 - abs(n.y));
            light = (amb + sunColor * sun) * contact;
            float d = length(wp.xyz - viewPos) * fogDensity;
            fog = clamp(1.0 - exp(-d * d), 0.0, 1.0);
            worldY = wp.y;
            uv = vertexTexCoord;
            gl_Position = mvp * wp;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec2 uv;
        in vec3 tint;
        in vec3 light;
        in float fog;
        in float worldY;
        flat in float cut;
        uniform sampler2D texture0;
        uniform sampler2D emissionMap;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main() {
            if (worldY > cut) discard;
            vec3 c = tint * texture(texture0, uv).rgb * light + texture(emissionMap, uv).rgb;
            // a glowing rim along a dissolve's edge
            float rim = clamp(1.0 - (cut - worldY) / 0.12, 0.0, 1.0);
            c = mix(c, vec3(1.0, 0.55, 0.15) * 1.6, rim * step(cut, 1e5));
            finalColor = vec4(mix(c, fogColor, fog), 1.0);
        }
        """;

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

    public static string Instanced(string source) => source.Replace("#version 330\n", "#version 330\n#define INSTANCED\n");
}
